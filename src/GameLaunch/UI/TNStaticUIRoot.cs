using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.UI;

/// <summary>
/// Root of the game's screen hierarchy: the UI camera, the canvas scaler, seven fixed layers and a
/// pool of empty rectangle nodes that UI code takes and returns instead of creating and destroying
/// nodes. Its object is kept across scene loads once it wakes in play.
/// </summary>
public class TNStaticUIRoot : Component
{
    public UiCamera uiCamera;

    public CanvasScaler canvasScaler;

    private readonly Queue<UiRect> m_Pool = new();

    /// <summary>Pool bound: a node is still pooled while the pool holds this many or fewer.</summary>
    public const int EmptyPoolCoumtLimit = 50;

    // Set in the scene: the node that new empty nodes are cloned from.
    private UiRect Templete;

    /// <summary>Parking layer: the parent of every pooled node.</summary>
    public UiRect uiLayer_TempHide;

    public UiRect uiLayer_Background;

    public UiRect uiLayer_MiniPanel;

    public UiRect uiLayer_FullPanel;

    public UiRect uiLayer_Popup;

    public UiRect uiLayer_FixedLoading;

    public UiRect uiLayer_Top;

    /// <summary>The root that woke last, or null.</summary>
    public static TNStaticUIRoot Instance { get; private set; }

    /// <summary>Stores the template of empty nodes as the scene does.</summary>
    internal void SetTemplete(UiRect template) => Templete = template;

    protected override void OnWake()
    {
        Instance = this;
        if (App.IsPlaying) SceneObject.KeepAcrossLoads();
    }

    /// <summary>
    /// Hands out an empty node: the oldest pooled one, still under the parking layer, or else a
    /// new copy of the template placed under the parking layer by its local placement.
    /// </summary>
    public UiRect GetEmpty()
    {
        while (m_Pool.Count > 0)
        {
            var pooled = m_Pool.Dequeue();
            // A node destroyed while parked is of no use to the caller.
            if (Component.IsAlive(pooled)) return pooled;
        }
        var copy = SceneObject.Instantiate(Templete.SceneObject, uiLayer_TempHide.SceneObject);
        return copy.GetComponent<UiRect>();
    }

    /// <summary>
    /// Takes a node back: parks it under the parking layer (keeping its world position, and
    /// activating it if it was moved while inactive) and queues it; destroys it instead when the
    /// pool is already over <see cref="EmptyPoolCoumtLimit"/>. Null or destroyed nodes are ignored.
    /// </summary>
    public void PutEmpty(UiRect rtf)
    {
        if (!Component.IsAlive(rtf)) return;
        if (m_Pool.Count > EmptyPoolCoumtLimit)
        {
            SceneObject.Destroy(rtf.SceneObject);
            return;
        }
        if (rtf.SceneObject.Parent != uiLayer_TempHide.SceneObject)
        {
            rtf.SetParent(uiLayer_TempHide, keepWorldPosition: true);
            if (!rtf.SceneObject.ActiveSelf) rtf.SceneObject.SetActive(true);
        }
        m_Pool.Enqueue(rtf);
    }
}
