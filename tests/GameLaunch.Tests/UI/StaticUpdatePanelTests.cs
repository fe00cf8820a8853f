/*
 * Checks StaticUpdatePanel through the texts and active flags that PanelFixture exposes:
 * registration on waking and destruction, the spinner and bar choice, progress texts, and the
 * message box. Each test gets a newly built panel, drives it through its public methods and reads
 * the widgets back. Two pieces of state are static: the holder StaticUiHelper.UpdateLoading, and
 * the switch IsDisableProgressState, which the fixture sets to false both when it is built and
 * when it is disposed.
 */
using System.Globalization;
using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.UI;

public class StaticUpdatePanelTests : IDisposable
{
    private readonly PanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void WakingRegistersThePanelAndHidesSpinnerBarAndMessageBox()
    {
        Assert.Same(_f.Panel, StaticUiHelper.UpdateLoading);
        // Waking writes "%0" with the sign in front, whereas Reset and SetProgress(0) write "0%".
        Assert.Equal("%0", _f.PercentText);
        Assert.Equal(0f, _f.Panel.Progress);
        Assert.False(_f.SpinnerShown);
        Assert.False(_f.BarShown);
        Assert.False(_f.MsgBoxShown);
        Assert.True(_f.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ResetEmptiesTheTipAndWritesZeroPercent()
    {
        _f.Panel.SetTip("启动游戏");
        _f.Panel.SetProgress(0.5f);

        _f.Panel.Reset();

        Assert.Equal("", _f.Tip);
        Assert.Equal("0%", _f.PercentText);
        Assert.Equal(0f, _f.Panel.Progress);
    }

    /// <summary>
    /// None and undefined values such as 7 or -1 leave spinner and bar as they were; the other
    /// types set both. With progress disabled, the type no longer matters and the result is the
    /// spinner without the bar.
    /// </summary>
    [Theory]
    // progress disabled, show type, spinner and bar before, spinner and bar after
    [InlineData(false, StaticUpdatePanelShowType.None, true, false, true, false)]
    [InlineData(false, StaticUpdatePanelShowType.None, false, true, false, true)]
    [InlineData(false, StaticUpdatePanelShowType.Circle, false, true, true, false)]
    [InlineData(false, StaticUpdatePanelShowType.Progress, true, false, false, true)]
    [InlineData(false, StaticUpdatePanelShowType.Both, false, false, true, true)]
    [InlineData(false, (StaticUpdatePanelShowType)7, true, true, true, true)]
    [InlineData(false, (StaticUpdatePanelShowType)(-1), false, false, false, false)]
    [InlineData(true, StaticUpdatePanelShowType.None, false, true, true, false)]
    [InlineData(true, StaticUpdatePanelShowType.Circle, false, true, true, false)]
    [InlineData(true, StaticUpdatePanelShowType.Progress, false, true, true, false)]
    [InlineData(true, StaticUpdatePanelShowType.Both, false, true, true, false)]
    [InlineData(true, (StaticUpdatePanelShowType)7, false, true, true, false)]
    public void ShowActivatesThePanelSetsTheTipAndAppliesTheShowType(
        bool disabled, StaticUpdatePanelShowType type, bool spinnerBefore, bool barBefore, bool spinner, bool bar)
    {
        // Hidden first, so that the check below proves that Show activates the panel. The spinner
        // and bar flags can still be set while their parent is inactive.
        _f.Panel.Hide();
        _f.Panel.CircleActive(spinnerBefore);
        _f.Panel.ProgressActive(barBefore);
        StaticUpdatePanel.IsDisableProgressState = disabled;

        _f.Panel.Show("检查更新", type);

        Assert.True(_f.Panel.SceneObject.ActiveSelf);
        Assert.Equal("检查更新", _f.Tip);
        Assert.Equal((spinner, bar), (_f.SpinnerShown, _f.BarShown));
    }

    /// <summary>
    /// The bar needs both conditions, asked for and not disabled. In the other three cases the
    /// spinner takes its place, so exactly one of the two is shown.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, true, false)]
    public void ShowProgressOrCircleShowsTheBarOnlyWhenAskedAndAllowed(bool disabled, bool showProgress, bool spinner, bool bar)
    {
        StaticUpdatePanel.IsDisableProgressState = disabled;

        _f.Panel.ShowProgressOrCircle("下载中", showProgress);

        Assert.Equal("下载中", _f.Tip);
        Assert.Equal((spinner, bar), (_f.SpinnerShown, _f.BarShown));
    }

    [Fact]
    public void CircleAndProgressActiveIgnoreTheProgressSwitch()
    {
        // The switch limits Show and ShowProgressOrCircle; these two setters act on the widgets
        // directly whatever it says.
        StaticUpdatePanel.IsDisableProgressState = true;

        _f.Panel.CircleActive(true);
        _f.Panel.ProgressActive(true);
        Assert.True(_f.SpinnerShown && _f.BarShown);

        _f.Panel.CircleActive(false);
        _f.Panel.ProgressActive(false);
        Assert.False(_f.SpinnerShown || _f.BarShown);
    }

    [Fact]
    public void HideKeepsSpinnerBarAndTextsForTheNextShow()
    {
        _f.Panel.Show("tip", StaticUpdatePanelShowType.Both);
        _f.Panel.SetProgress(0.25f);
        _f.Panel.SetVersion("7");

        _f.Panel.Hide();

        Assert.False(_f.Panel.SceneObject.ActiveSelf);
        // These flags are each widget's own, so they remain true although the hidden panel keeps
        // both off the screen.
        Assert.True(_f.SpinnerShown && _f.BarShown);
        Assert.Equal(("tip", "25%", "ver:7", 0.25f), (_f.Tip, _f.PercentText, _f.VersionText, _f.Panel.Progress));

        // None is used because it doesn't touch spinner or bar: what shows now is what was kept
        // through Hide.
        _f.Panel.Show("tip", StaticUpdatePanelShowType.None);
        Assert.True(_f.Panel.SceneObject.ActiveInHierarchy && _f.SpinnerShown && _f.BarShown);
    }

    /// <summary>
    /// The text is cut toward zero and not clamped, while the bar is held within 0 to 1. So 0.999
    /// shows "99%", 1.2 shows "120%" on a full bar, and -0.009, which is -0.9 percent, shows "0%".
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0%")]
    [InlineData(0.5f, 0.5f, "50%")]
    [InlineData(0.999f, 0.999f, "99%")]
    [InlineData(0.6666667f, 0.6666667f, "66%")]
    [InlineData(0.07f, 0.07f, "7%")]
    [InlineData(1f, 1f, "100%")]
    [InlineData(1.2f, 1f, "120%")]
    [InlineData(-0.5f, 0f, "-50%")]
    [InlineData(-0.009f, 0f, "0%")]
    public void SetProgressTruncatesTheTextAndClampsTheBar(float fraction, float bar, string text)
    {
        _f.Panel.SetProgress(fraction);

        Assert.Equal(bar, _f.Panel.Progress);
        Assert.Equal(text, _f.PercentText);
    }

    /// <summary>
    /// The caller's text must not be used as a format string: "{0}%" has to appear literally.
    /// </summary>
    [Theory]
    [InlineData("已下载 12%")]
    [InlineData("")]
    [InlineData("{0}%")]
    public void SetProgressWithTextWritesTheTextUnchanged(string text)
    {
        _f.Panel.SetProgress(0.5f, text);

        Assert.Equal(0.5f, _f.Panel.Progress);
        Assert.Equal(text, _f.PercentText);
    }

    /// <summary>
    /// The sizes are divided as real numbers, since 2 / 3 in integers would be 0 and not 66%. Sizes
    /// beyond 32 bits must work, and a null unit adds nothing to the text. At 3 of 2 the bar stops
    /// at 1 while the text says "150%".
    /// </summary>
    [Theory]
    [InlineData(512L, 2048L, true, "KB", "KB", 0.25f, "512KB/2048KB")]
    [InlineData(512L, 2048L, true, null, null, 0.25f, "512/2048")]
    [InlineData(12345678901L, 98765432100L, true, "B", " B", 0.125f, "12345678901B/98765432100 B")]
    [InlineData(2L, 3L, false, "KB", "KB", 0.6666667f, "66%")]
    [InlineData(3L, 2L, false, "KB", "KB", 1f, "150%")]
    public void IntegerSizeFormShowsSizesOrPercentage(long cur, long full, bool detail, string unit, string fullUnit, float bar, string text)
    {
        _f.Panel.SetProgress(cur, full, detail, unit, fullUnit);

        // Compared to six decimals because the ratio of the large sizes is just under 0.125, about
        // 0.124999999.
        Assert.Equal(bar, _f.Panel.Progress, 6);
        Assert.Equal(text, _f.PercentText);
    }

    /// <summary>
    /// Sizes are rounded to one decimal, midpoints upward here (1.25 gives "1.3"), but the
    /// percentage is still cut: 2 of 3 gives "66%". The decimal sign follows the current culture, a
    /// comma for de-DE, and no thousands separators are added.
    /// </summary>
    [Theory]
    [InlineData("", 3.14159, 20.0, true, "3.1MB/20.0MB")]
    [InlineData("", 1.25, 2.0, true, "1.3MB/2.0MB")]
    [InlineData("", 0.04, 1234567.0, true, "0.0MB/1234567.0MB")]
    [InlineData("de-DE", 3.14159, 20.0, true, "3,1MB/20,0MB")]
    [InlineData("", 2.0, 3.0, false, "66%")]
    public void RealSizeFormShowsSizesInTheCurrentCultureOrPercentage(string culture, double cur, double full, bool detail, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            _f.Panel.SetProgress(cur, full, detail, "MB", "MB");
        }
        finally
        {
            // Restored even when the call throws, so the culture can't leak into other tests on
            // this thread.
            CultureInfo.CurrentCulture = saved;
        }

        // The expected bar value takes the same cast to float as the ratio, which allows an exact
        // comparison.
        Assert.Equal((float)(cur / full) > 1f ? 1f : (float)(cur / full), _f.Panel.Progress);
        Assert.Equal(text, _f.PercentText);
    }

    [Theory]
    [InlineData("1.0.3", "ver:1.0.3")]
    [InlineData("", "ver:")]
    public void SetVersionPrefixesVer(string version, string shown)
    {
        _f.Panel.SetVersion(version);
        Assert.Equal(shown, _f.VersionText);
    }

    [Fact]
    public void MessageBoxOperationsChangeOnlyTheMessageBox()
    {
        // Leaves the spinner off and the bar on, a state the message box calls below must not
        // disturb.
        _f.Panel.Show("tip", StaticUpdatePanelShowType.Progress);

        _f.Panel.MsgBoxOk("标题", "内容", null);
        Assert.True(_f.MsgBoxShown && _f.OkShown);
        Assert.Equal(("标题", "内容"), (_f.Title, _f.Message));

        // The second box follows the first without a press in between, so it has to hide the OK
        // button the first one showed.
        _f.Panel.MsgBoxRetryClose("错误", "下载失败", null, null);
        Assert.True(_f.MsgBoxShown && _f.RetryShown && _f.CloseShown && !_f.OkShown);

        Assert.True(_f.Panel.SceneObject.ActiveSelf);
        Assert.Equal((false, true), (_f.SpinnerShown, _f.BarShown));
    }

    [Fact]
    public void DestroyUnregistersThePanelAtTheEndOfTheFrame()
    {
        _f.Panel.Destroy();
        // Destroy is deferred; the registration is cleared when this frame ends.
        _f.Host.Step();

        Assert.Null(StaticUiHelper.UpdateLoading);
        Assert.True(_f.Panel.IsDestroyed);
    }

    [Fact]
    public void ALaterPanelReplacesTheRegistrationAndAnyDestroyedPanelClearsIt()
    {
        // Outside a scene build the new panel wakes before CreatePanel returns, so it is
        // registered at once and the check needs no frame.
        var second = PanelFixture.CreatePanel();
        Assert.Same(second, StaticUiHelper.UpdateLoading);

        // Destroying the earlier panel clears the holder too: it does not check which panel it holds.
        _f.Panel.Destroy();
        _f.Host.Step();
        Assert.Null(StaticUiHelper.UpdateLoading);
    }

    [Fact]
    public void FramesAndRepeatedProgressAllocateNothingWhileNothingChanges()
    {
        // Warm-up: first calls and changed texts may allocate, so they are done before the
        // measurement starts.
        _f.Panel.Show("下载中", StaticUpdatePanelShowType.Both);
        _f.Panel.SetProgress(0.42f);
        _f.Panel.SetProgress(512L, 2048L, false, "KB", "KB");
        _f.Host.RunFrames(5);

        // The counter covers the current thread, which is enough because the panel calls and the
        // frames run on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Both forms yield 25% (512 / 2048 = 0.25), the text already shown, so no new string
            // is needed. Two different percentages would change the text in each round and could
            // allocate.
            _f.Panel.SetProgress(512L, 2048L, false, "KB", "KB");
            _f.Panel.SetProgress(0.25f);
            _f.Host.Step();
        }
        // Read before the asserts, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("25%", _f.PercentText);
    }
}
