using Xunit;

namespace Tarnik.GameLaunch.Tests.UI;

public class UpdateMsgBoxTests : IDisposable
{
    private readonly PanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UpdateMsgBox Box => _f.MsgBox;

    [Fact]
    public void BeforeAnyShowTheBoxIsInvisibleAndButtonsRunNothing()
    {
        Assert.False(_f.MsgBoxShown);

        _f.PressOk();
        _f.PressRetry();
        _f.PressClose();

        Assert.Equal(0f, Box.canvasGroup.Alpha);
    }

    [Fact]
    public void OneButtonShowShowsTextsAndOnlyTheConfirmButton()
    {
        Box.Show("严重错误", "找不到资源", () => { });

        Assert.True(_f.MsgBoxShown);
        Assert.Equal(("严重错误", "找不到资源"), (_f.Title, _f.Message));
        Assert.Equal((true, false, false), (_f.OkShown, _f.RetryShown, _f.CloseShown));
    }

    [Fact]
    public void TwoButtonShowShowsTextsAndRetryAndClose()
    {
        Box.Show("错误", "下载失败", () => { }, () => { });

        Assert.True(_f.MsgBoxShown);
        Assert.Equal(("错误", "下载失败"), (_f.Title, _f.Message));
        Assert.Equal((false, true, true), (_f.OkShown, _f.RetryShown, _f.CloseShown));
    }

    [Fact]
    public void ConfirmRunsOnceAndHidesTheBoxLeavingButtonsAsTheyAre()
    {
        int ok = 0;
        Box.Show("t", "m", () => ok++);

        _f.PressOk();
        Assert.Equal(1, ok);
        Assert.False(_f.MsgBoxShown);
        Assert.Equal((true, false, false), (_f.OkShown, _f.RetryShown, _f.CloseShown));

        // Raising the alpha by hand shows the box without a Show call, so the press meets a
        // callback already used: the count stays 1, yet the box hides again.
        Box.canvasGroup.Alpha = 1f;
        _f.PressOk();
        Assert.Equal(1, ok);
        Assert.False(_f.MsgBoxShown);
    }

    [Fact]
    public void RetryRunsOnceAndLeavesCloseSetUntilTheNextTwoButtonShow()
    {
        int retry = 0, close = 0, ok = 0;
        Box.Show("t", "m", () => retry++, () => close++);

        _f.PressRetry();
        // The second press finds the retry callback gone, and the unused close callback stays set.
        _f.PressRetry();
        Assert.Equal((1, 0), (retry, close));

        // A one-button prompt does not touch the retry and close callbacks.
        Box.Show("t", "m", () => ok++);
        // This runs the close callback of the first prompt, which is still waiting, so close goes
        // from 0 to 1 while ok stays 0.
        _f.PressClose();
        Assert.Equal((1, 1, 0), (retry, close, ok));

        int retry2 = 0, close2 = 0;
        // A new two-button prompt replaces both callbacks, so the old counters stay at 1 and the
        // new ones rise.
        Box.Show("t", "m", () => retry2++, () => close2++);
        _f.PressRetry();
        _f.PressClose();
        Assert.Equal((1, 1, 1, 1), (retry, close, retry2, close2));

        // Nor does a two-button prompt touch the confirm callback.
        _f.PressOk();
        Assert.Equal(1, ok);
    }

    [Fact]
    public void ShowWithoutCallbackOnlyHidesOnPress()
    {
        Box.Show("t", "m", null);
        _f.PressOk();
        Assert.False(_f.MsgBoxShown);

        Box.Show("t", "m", null, null);
        _f.PressClose();
        Assert.False(_f.MsgBoxShown);
    }

    [Fact]
    public void ACallbackMayShowTheNextPrompt()
    {
        int second = 0;
        // The inner Show runs while the first press is still being handled. The box must therefore
        // hide and drop the old callback before calling it, or the second prompt would vanish or
        // lose its own callback.
        Box.Show("第一", "one", () => Box.Show("第二", "two", () => second++));

        _f.PressOk();
        Assert.True(_f.MsgBoxShown);
        Assert.Equal(("第二", "two"), (_f.Title, _f.Message));

        _f.PressOk();
        Assert.Equal(1, second);
        Assert.False(_f.MsgBoxShown);
    }

    [Fact]
    public void PointerPressesReachOnlyTheVisibleBox()
    {
        int ok = 0;
        Box.Show("t", "m", () => ok++);

        _f.Tap(Box.okBtn);
        Assert.Equal(1, ok);
        Assert.False(_f.MsgBoxShown);

        // The invisible box takes no presses, so a fresh callback stays waiting.
        Box.Show("t", "m", () => ok++);
        Box.canvasGroup.Alpha = 0f;
        _f.Tap(Box.okBtn);
        Assert.Equal(1, ok);
    }
}
