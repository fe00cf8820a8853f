using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.UI;

/// <summary>The calls of <see cref="DocumentedCalls"/> behave as documented on the real panel.</summary>
public sealed class DocumentedCallsTests : IDisposable
{
    private readonly PanelFixture _f = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
        App.ResetQuitRequests();
    }

    public static TheoryData<string> PromptCalls => ["box one button", "box two buttons", "panel ok", "panel retry close"];

    [Theory]
    [MemberData(nameof(PromptCalls))]
    public void APromptWithoutCallbacksShowsItsButtonsAndAPressOnlyHidesIt(string call)
    {
        bool oneButton = call is "box one button" or "panel ok";
        switch (call)
        {
            case "box one button": DocumentedCalls.BoxOneButton(_f.MsgBox); break;
            case "box two buttons": DocumentedCalls.BoxTwoButtons(_f.MsgBox); break;
            case "panel ok": DocumentedCalls.PanelOk(_f.Panel); break;
            default: DocumentedCalls.PanelRetryClose(_f.Panel); break;
        }

        Assert.True(_f.MsgBoxShown);
        Assert.Equal(("T", "M", ""), (_f.Title, _f.Message, _f.Detail));
        Assert.Equal((oneButton, !oneButton, !oneButton), (_f.OkShown, _f.RetryShown, _f.CloseShown));

        if (oneButton) _f.PressOk();
        else _f.PressRetry();
        Assert.False(_f.MsgBoxShown);
        Assert.Equal(0, App.QuitRequests);
    }

    [Fact]
    public void TheStepReportsLogAndPromptAsDocumented()
    {
        DocumentedCalls.Info();
        var answer = DocumentedCalls.Error();
        Assert.Equal(("错误", "E"), (_f.Title, _f.Message));
        _f.PressRetry();
        Assert.True(_f.Host.Run(answer, TimeSpan.FromSeconds(1)));

        DocumentedCalls.Fatal();
        Assert.Equal(("严重错误", "F"), (_f.Title, _f.Message));
        Assert.True(_f.OkShown);

        Assert.Equal([new LogLine(LogLevel.Info, "I"), new LogLine(LogLevel.Error, "E")], _log.Lines);
    }

    [Fact]
    public void ErrorItemsWorkAsDocumented()
    {
        var item = DocumentedCalls.Item();
        Assert.Equal("E2", item.Error);
        Assert.True(_f.Host.Run(item.Task));
        Assert.Null(DocumentedCalls.DefaultItem());
    }
}
