using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.UI;

/// <summary>A game that leaves the update panel up after its start is told, once, which call hides it.</summary>
public sealed class ForgottenPanelWarningTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly PanelFixture _scene;
    private readonly LogCapture _log = Log.Capture();

    public ForgottenPanelWarningTests() => _scene = new PanelFixture(clock: _clock);

    public void Dispose()
    {
        _log.Dispose();
        _scene.Dispose();
    }

    private sealed class HidesThePanel : Component
    {
        protected override void OnFirstFrame() => StaticUiHelper.UpdateLoading.Hide();
    }

    /// <summary>When the game hides the panel (seconds after the start object's first frame; null: never), and the warnings after 10 s.</summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0.0, 0)]
    [InlineData(4.5, 0)]
    public void OneWarningWhenThePanelStillShowsFiveSecondsAfterTheStart(double? hideAfter, int warnings)
    {
        _scene.Panel.Show("启动游戏", StaticUpdatePanelShowType.Circle);
        _scene.Host.Step();
        StartObject.Instantiate(() => new SceneObject("HFInit"));
        for (double t = 0; t <= 10; t += 0.25)
        {
            _scene.Host.Step();
            if (hideAfter is double at && t >= at) _scene.Panel.Hide();
            Assert.True(t >= ForgottenPanelWarning.DelaySeconds || _log.Warnings.Count == 0, $"warned at {t} s");
            _clock.AdvanceSeconds(0.25);
        }

        Assert.Equal(warnings, _log.Warnings.Count);
        if (warnings > 0) Assert.Contains("StaticUiHelper.UpdateLoading.Hide()", _log.Warnings[0]);
    }

    [Fact]
    public void AStartComponentThatHidesThePanelInItsFirstFrameIsNotWarned()
    {
        _scene.Panel.Show("启动游戏", StaticUpdatePanelShowType.Circle);
        StartObject.Instantiate(() =>
        {
            var start = new SceneObject("HFInit");
            start.AddComponent<HidesThePanel>();
            return start;
        });
        for (int i = 0; i < 30; i++)
        {
            _scene.Host.Step();
            _clock.AdvanceSeconds(0.5);
        }

        Assert.Empty(_log.Warnings);
        Assert.False(_scene.Panel.SceneObject.ActiveSelf);
    }
}
