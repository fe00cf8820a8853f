using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Steps;

public class StepInfoHandlerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in order, so the scene is built before the capture starts and
    /// whatever it logs stays out of the lines compared below.
    /// </summary>
    private readonly PanelFixture _f = new();
    private readonly LogCapture _log = Log.Capture();

    private static StepInfoHandler Steps => StepInfoHandler.Instance;

    public void Dispose()
    {
        // The capture ends before the scene is torn down, the reverse of the order in which they
        // were made.
        _log.Dispose();
        _f.Dispose();
        App.ResetQuitRequests();
    }

    [Fact]
    public void StepInfoWritesOneInformationLineAndShowsNothing()
    {
        Steps.StepInfo("加载配置 Dev_Setting.xml");

        Assert.Equal([new LogLine(LogLevel.Info, "加载配置 Dev_Setting.xml")], _log.Lines);
        Assert.False(_f.MsgBoxShown);
    }

    [Fact]
    public void StepErrorLogsTheErrorShowsTheRetryPromptAndWaits()
    {
        var answer = Steps.StepError("下载失败: hf.ab");
        // Frames alone must not complete the task; it stays pending until a button is pressed.
        _f.Host.RunFrames(3);

        Assert.Equal([new LogLine(LogLevel.Error, "下载失败: hf.ab")], _log.Lines);
        Assert.True(_f.MsgBoxShown);
        Assert.Equal(("错误", "下载失败: hf.ab"), (_f.Title, _f.Message));
        Assert.Equal((false, true, true), (_f.OkShown, _f.RetryShown, _f.CloseShown));
        Assert.False(answer.IsCompleted);
    }

    [Theory]
    [InlineData(null, new[] { "获取hf.ab失败!, 是否重新获取?" })]
    [InlineData("", new[] { "获取hf.ab失败!, 是否重新获取?" })]
    [InlineData("HTTP/1.1 500 Internal Server Error", new[] { "获取hf.ab失败!, 是否重新获取?", "原因: HTTP/1.1 500 Internal Server Error" })]
    public void StepErrorWithADetailLogsTheErrorExactlyAndTheDetailOnALineOfItsOwn(string detail, string[] errors)
    {
        var answer = Steps.StepError("获取hf.ab失败!, 是否重新获取?", detail);

        Assert.Equal(errors, _log.Errors);
        Assert.Equal(("错误", "获取hf.ab失败!, 是否重新获取?", detail ?? ""), (_f.Title, _f.Message, _f.Detail));
        Assert.Equal((false, true, true), (_f.OkShown, _f.RetryShown, _f.CloseShown));
        Assert.False(answer.IsCompleted);
    }

    [Fact]
    public void StepFatalErrorWithADetailShowsItAndLogsNothing()
    {
        Steps.StepFatalError("获取远程hybrid.bin 失败!", "HTTP/1.1 404 Not Found");

        Assert.Empty(_log.Lines);
        Assert.Equal(("严重错误", "获取远程hybrid.bin 失败!", "HTTP/1.1 404 Not Found"), (_f.Title, _f.Message, _f.Detail));
        Assert.Equal((true, false, false), (_f.OkShown, _f.RetryShown, _f.CloseShown));
    }

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 1)]
    public void TheButtonPressedAnswersTheStep(bool retry, bool expected, int quits)
    {
        var answer = Steps.StepError("e");

        if (retry) _f.PressRetry();
        else _f.PressClose();

        // Run steps the host until the task ends or the second is over. A plain wait would block
        // the thread that has to deliver the answer.
        Assert.Equal(expected, _f.Host.Run(answer, TimeSpan.FromSeconds(1)));
        Assert.Equal(quits, App.QuitRequests);
        Assert.False(_f.MsgBoxShown);
    }

    [Fact]
    public void APlayerTapOnRetryAnswersTrue()
    {
        var answer = Steps.StepError("e");

        // Unlike PressRetry, which calls Click directly, the tap goes through the pointer module,
        // so the button must also be reachable on screen.
        _f.Tap(_f.MsgBox.tryBtn);

        Assert.True(_f.Host.Run(answer, TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void CloseAsksToQuitAndTheStepThenResumesWithFalse()
    {
        var answer = Steps.StepError("e");
        // Nullable so that a quit event that never fires leaves null, which Assert.False rejects
        // as well.
        bool? completedWhenQuitting = null;
        void OnQuit() => completedWhenQuitting = answer.IsCompleted;
        App.QuitRequested += OnQuit;
        try
        {
            _f.PressClose();
        }
        finally
        {
            // The event is static; a handler left on it would run in later tests.
            App.QuitRequested -= OnQuit;
        }

        // The step resumes through the main-thread context, after the quit request.
        Assert.False(completedWhenQuitting);
        Assert.False(_f.Host.Run(answer, TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void StepFatalErrorShowsOnlyOkLogsNothingAndOkQuits()
    {
        Steps.StepFatalError("非编辑器下，一定需要走Hybrid更新!");

        Assert.Empty(_log.Lines);
        Assert.True(_f.MsgBoxShown);
        Assert.Equal(("严重错误", "非编辑器下，一定需要走Hybrid更新!"), (_f.Title, _f.Message));
        Assert.Equal((true, false, false), (_f.OkShown, _f.RetryShown, _f.CloseShown));
        Assert.Equal(0, App.QuitRequests);

        _f.PressOk();
        Assert.Equal(1, App.QuitRequests);
        // Click is called directly, so it works even if the box is no longer shown; the second
        // press must not ask to quit again.
        _f.PressOk();
        Assert.Equal(1, App.QuitRequests);
    }

    [Fact]
    public void WithoutAPanelStepErrorFailsItsTaskAndStepFatalErrorRaises()
    {
        _f.Panel.Destroy();
        // Destroy takes effect at the end of the frame, so the panel stays registered until this
        // step.
        _f.Host.Step();
        Assert.Null(StaticUiHelper.UpdateLoading);

        var answer = Steps.StepError("e");
        // The error is logged before the missing panel is noticed, and the exception travels in
        // the task. StepFatalError has no task to carry it and throws to its caller.
        Assert.True(answer.IsFaulted);
        Assert.IsType<InvalidOperationException>(answer.Exception!.InnerException);
        Assert.Equal([new LogLine(LogLevel.Error, "e")], _log.Lines);

        Assert.Throws<InvalidOperationException>(() => Steps.StepFatalError("f"));
    }

    [Fact]
    public void TwoRetryableErrorsInARowShowThePromptTwiceAndEachPressAnswersOnlyItsOwnItem()
    {
        var first = Steps.StepError("第一次失败");
        _f.PressRetry();
        Assert.True(_f.Host.Run(first, TimeSpan.FromSeconds(1)));

        var second = Steps.StepError("第二次失败");
        Assert.True(_f.MsgBoxShown);
        Assert.Equal("第二次失败", _f.Message);
        _f.PressClose();

        Assert.False(_f.Host.Run(second, TimeSpan.FromSeconds(1)));
        Assert.True(_f.Host.Run(first)); // still true: the close answered only the second item
        Assert.Equal(1, App.QuitRequests);
        Assert.Equal(["第一次失败", "第二次失败"], _log.Errors);
    }

    [Fact]
    public void ASecondPromptShownBeforeAnyPressTakesTheButtonsFromTheFirst()
    {
        var first = Steps.StepError("一");
        var second = Steps.StepError("二");
        Assert.Equal("二", _f.Message);

        // The buttons now belong to the second prompt. The first task stays pending, so a step
        // awaiting it would go on waiting.
        _f.PressRetry();
        _f.Host.RunFrames(2);

        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(_f.Host.Run(second));
        Assert.False(first.IsCompleted);
    }

    [Fact]
    public void AStepThatRetriesAsksAgainAfterEachFailureUntilItSucceeds()
    {
        int attempts = 0;
        async Task<bool> DownloadWithRetries()
        {
            // Attempts 1 and 2 fail and ask; on the third, 3 < 3 is false and the step succeeds.
            // That makes two prompts for three attempts.
            while (++attempts < 3)
                if (!await Steps.StepError("下载失败"))
                    return false;
            return true;
        }

        var step = DownloadWithRetries();
        for (int i = 0; i < 2; i++)
        {
            // The step resumes during a host frame, not inside the click, so the next prompt is
            // not up yet when PressRetry returns.
            _f.Host.RunUntil(() => _f.MsgBoxShown, TimeSpan.FromSeconds(1));
            _f.PressRetry();
        }

        Assert.True(_f.Host.Run(step, TimeSpan.FromSeconds(1)));
        Assert.Equal(3, attempts);
        Assert.Equal(0, App.QuitRequests);
    }

    [Fact]
    public void ErrorItemsShareTheirCompletionAndADefaultItemIgnoresResults()
    {
        var item = StepInfoHandler.ErrorItem.Create("e");
        // Copying the item copies its reference to the completion, so both complete the same task.
        // The first result wins: the copy's true stays and the later false is ignored.
        var copy = item;
        copy.SetResult(true);
        item.SetResult(false);

        Assert.Equal("e", item.Error);
        Assert.True(item.Task.IsCompletedSuccessfully);
        Assert.True(_f.Host.Run(item.Task));

        // A default item never went through Create, so it has no completion and SetResult has
        // nothing to complete.
        var none = default(StepInfoHandler.ErrorItem);
        none.SetResult(true);
        Assert.Null(none.Task);
    }
}
