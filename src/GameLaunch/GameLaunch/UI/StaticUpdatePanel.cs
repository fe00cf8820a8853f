using System.Globalization;
using Tarnik.Engine;
using Tarnik.Engine.UI;

namespace Tarnik.GameLaunch;

/// <summary>
/// The update panel: background, spinner, progress bar with its text, tip, version label and
/// the message box. It registers itself as <see cref="StaticUiHelper.UpdateLoading"/> when it wakes.
/// </summary>
public class StaticUpdatePanel : Component
{
    /// <summary>When true, every show type acts as <see cref="StaticUpdatePanelShowType.Circle"/> at the next show.</summary>
    public static bool IsDisableProgressState;

    /// <summary>Background; never touched by code.</summary>
    public Image backGroundBg;

    /// <summary>The progress bar: its handle size is the filled fraction.</summary>
    public Scrollbar scrollbar;

    /// <summary>The progress text.</summary>
    public Text percent;

    public Text tip;

    public Text version;

    /// <summary>The spinner.</summary>
    public SceneObject waitCircle;

    public UpdateMsgBox msgBox = new();

    // Last percentage written, so that repeating the same value formats nothing.
    private int _lastPercent;
    private string _lastPercentText;

    /// <summary>The progress bar's handle size (0 to 1).</summary>
    public float Progress => scrollbar.Size;

    protected override void OnWake()
    {
        StaticUiHelper.SetContext(this);
        scrollbar.Size = 0f;
        percent.Content = "%0";
        msgBox.OnAwake();
        waitCircle.SetActive(false);
        scrollbar.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed() => StaticUiHelper.SetContext(null);

    /// <summary>Activates the panel with <paramref name="tipTex"/> and turns on what <paramref name="showType"/> selects.</summary>
    public void Show(string tipTex, StaticUpdatePanelShowType showType)
    {
        SceneObject.SetActive(true);
        SetTip(tipTex);
        if (IsDisableProgressState) showType = StaticUpdatePanelShowType.Circle;
        switch (showType)
        {
            case StaticUpdatePanelShowType.Circle:
                CircleActive(true);
                ProgressActive(false);
                break;
            case StaticUpdatePanelShowType.Progress:
                CircleActive(false);
                ProgressActive(true);
                break;
            case StaticUpdatePanelShowType.Both:
                CircleActive(true);
                ProgressActive(true);
                break;
        }
    }

    /// <summary>Shows the progress bar when <paramref name="showProgress"/> is true and progress is not disabled, otherwise the spinner.</summary>
    public void ShowProgressOrCircle(string tipTex, bool showProgress) =>
        Show(tipTex, showProgress && !IsDisableProgressState ? StaticUpdatePanelShowType.Progress : StaticUpdatePanelShowType.Circle);

    /// <summary>Deactivates the panel; spinner, bar and texts keep their state.</summary>
    public void Hide() => SceneObject.SetActive(false);

    public void CircleActive(bool active) => waitCircle.SetActive(active);

    public void ProgressActive(bool active) => scrollbar.SceneObject.SetActive(active);

    public void SetTip(string tipTex) => tip.Content = tipTex;

    /// <summary>Version label = "ver:" followed directly by <paramref name="versionTex"/>.</summary>
    public void SetVersion(string versionTex) => version.Content = "ver:" + versionTex;

    /// <summary>Empties the tip and sets the progress to 0.</summary>
    public void Reset()
    {
        SetTip("");
        SetProgress(0f);
    }

    /// <summary>Sets the bar and writes the fraction as a truncated, unclamped percentage ("66%").</summary>
    public void SetProgress(float percentVale)
    {
        scrollbar.Size = percentVale;
        percent.Content = PercentText(percentVale);
    }

    /// <summary>Sets the bar and writes <paramref name="percentText"/> unchanged.</summary>
    public void SetProgress(float percentVale, string percentText)
    {
        scrollbar.Size = percentVale;
        percent.Content = percentText;
    }

    /// <summary>Sets the bar to <paramref name="curSize"/> / <paramref name="fullSize"/>; the text shows the sizes ("512KB/2048KB") or the percentage.</summary>
    public void SetProgress(long curSize, long fullSize, bool showDetail, string sizeDetailStr, string fullSizeDetailStr)
    {
        float fraction = (float)curSize / (float)fullSize;
        scrollbar.Size = fraction;
        percent.Content = showDetail
            ? string.Concat(
                curSize.ToString(CultureInfo.InvariantCulture), sizeDetailStr, "/",
                fullSize.ToString(CultureInfo.InvariantCulture), fullSizeDetailStr)
            : PercentText(fraction);
    }

    /// <summary>Sets the bar to <paramref name="curSize"/> / <paramref name="fullSize"/>; the text shows the sizes ("3.1MB/20.0MB") or the percentage.</summary>
    public void SetProgress(double curSize, double fullSize, bool showDetail, string sizeDetailStr, string fullSizeDetailStr)
    {
        float fraction = (float)(curSize / fullSize);
        scrollbar.Size = fraction;
        percent.Content = showDetail
            ? string.Concat(
                curSize.ToString("#0.0", CultureInfo.CurrentCulture), sizeDetailStr, "/",
                fullSize.ToString("#0.0", CultureInfo.CurrentCulture), fullSizeDetailStr)
            : PercentText(fraction);
    }

    /// <summary>Shows a prompt with one confirm button in the message box.</summary>
    public void MsgBoxOk(string titleTex, string msgTex, Action onOk) => msgBox.Show(titleTex, msgTex, onOk);

    /// <summary>Shows a prompt with a retry and a close button in the message box.</summary>
    public void MsgBoxRetryClose(string titleTex, string msgTex, Action onTry, Action onClose) =>
        msgBox.Show(titleTex, msgTex, onTry, onClose);

    /// <summary>Destroys the panel's scene object; <see cref="StaticUiHelper.UpdateLoading"/> becomes null.</summary>
    public void Destroy() => SceneObject.Destroy(SceneObject);

    // Fraction × 100 in single precision, truncated toward zero; neither clamped nor rounded.
    private string PercentText(float fraction)
    {
        float scaled = fraction * 100f;
        int value = (int)scaled;
        if (_lastPercentText == null || value != _lastPercent)
        {
            _lastPercent = value;
            _lastPercentText = value.ToString(CultureInfo.InvariantCulture) + "%";
        }
        return _lastPercentText;
    }
}
