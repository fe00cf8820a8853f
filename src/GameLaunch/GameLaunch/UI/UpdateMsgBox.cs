using Tarnik.Engine.UI;

namespace Tarnik.GameLaunch;

/// <summary>
/// The prompt of the update panel: a title, a message and either one confirm button or a retry
/// and a close button. Its widgets are set in the scene; it remembers the callbacks of the
/// current prompt and runs the one of the pressed button, at most once.
/// </summary>
[Serializable]
public class UpdateMsgBox
{
    /// <summary>Background of the box; never touched by code.</summary>
    public Image backGroundBg;

    /// <summary>Visibility of the whole box: opacity 1 shown, 0 invisible.</summary>
    public CanvasGroup canvasGroup;

    public Text title;

    public Text msg;

    /// <summary>The cause under the message, smaller; empty when the prompt gives none. Optional.</summary>
    public Text detail;

    public Button okBtn;

    public Button tryBtn;

    public Button closeBtn;

    private Action _onOk;

    private Action _onTry;

    private Action _onClose;

    /// <summary>True while a prompt is shown.</summary>
    internal bool IsShown => canvasGroup != null && canvasGroup.Alpha > 0f;

    /// <summary>Wires the buttons and makes the box invisible; the panel calls it when it wakes.</summary>
    public void OnAwake()
    {
        okBtn.AddListener(OnOK);
        tryBtn.AddListener(OnTry);
        closeBtn.AddListener(OnClose);
        canvasGroup.Alpha = 0f;
    }

    /// <summary>Shows a prompt with the confirm button only; the detail line is emptied.</summary>
    public void Show(string titleTex, string msgTex, Action onOk) => ShowWithDetail(titleTex, msgTex, "", onOk);

    /// <summary>Shows a prompt with the confirm button only and <paramref name="detailTex"/> under the message.</summary>
    public void ShowWithDetail(string titleTex, string msgTex, string detailTex, Action onOk)
    {
        ShowTexts(titleTex, msgTex, detailTex);
        _onOk = onOk;
        okBtn.SceneObject.SetActive(true);
        tryBtn.SceneObject.SetActive(false);
        closeBtn.SceneObject.SetActive(false);
    }

    /// <summary>Shows a prompt with the retry and the close button; the detail line is emptied.</summary>
    public void Show(string titleTex, string msgTex, Action onRetry, Action onClose) => ShowWithDetail(titleTex, msgTex, "", onRetry, onClose);

    /// <summary>Shows a prompt with the retry and the close button and <paramref name="detailTex"/> under the message.</summary>
    public void ShowWithDetail(string titleTex, string msgTex, string detailTex, Action onRetry, Action onClose)
    {
        ShowTexts(titleTex, msgTex, detailTex);
        _onTry = onRetry;
        _onClose = onClose;
        okBtn.SceneObject.SetActive(false);
        tryBtn.SceneObject.SetActive(true);
        closeBtn.SceneObject.SetActive(true);
    }

    private void ShowTexts(string titleTex, string msgTex, string detailTex)
    {
        canvasGroup.Alpha = 1f;
        title.Content = titleTex;
        msg.Content = msgTex;
        if (detail != null) detail.Content = detailTex ?? "";
    }

    private void OnOK() => Answer(ref _onOk);

    private void OnTry() => Answer(ref _onTry);

    private void OnClose() => Answer(ref _onClose);

    // The field is cleared before the callback runs, so the callback may show the next prompt.
    private void Answer(ref Action field)
    {
        var callback = field;
        field = null;
        canvasGroup.Alpha = 0f;
        callback?.Invoke();
    }
}
