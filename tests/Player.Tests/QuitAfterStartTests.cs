using Tarnik.Engine;
using Xunit;

namespace Tarnik.Player.Tests;

/// <summary>A headless smoke run fails, rather than passes, when a component keeps throwing until the loop disables it.</summary>
public sealed class QuitAfterStartTests
{
    private sealed class Broken : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("broken on every frame");
    }

    [Fact]
    public void AComponentDisabledForAnErrorOnEveryFrameEndsTheRunWith1()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var quit = new SceneObject("QuitAfterStart").AddComponent<QuitAfterStart>();
        var broken = new SceneObject("Game").AddComponent<Broken>();
        int quitsBefore = App.QuitRequests;

        for (int i = 0; i < FrameErrorPolicyFrames && quit.ExitCode == null; i++) host.Step();

        Assert.False(broken.Enabled);
        Assert.Equal(1, quit.ExitCode);
        Assert.Equal(quitsBefore + 1, App.QuitRequests);
        Assert.Contains(log.Infos, l => l.StartsWith("headless: ") && l.Contains("Broken on 'Game' was disabled for an error on every frame; quitting with 1"));
    }

    // The loop's limit, and one frame more: the run must have ended by then.
    private const int FrameErrorPolicyFrames = 61;
}
