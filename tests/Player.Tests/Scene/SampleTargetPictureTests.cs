/*
 * Starts the sample game with or without the target's picture in the hot content, begins a round
 * by clicking the start button, and compares the target's rotation before and after half a second
 * on a manual clock. Content, screen size and remote config are set before the game starts.
 * HotContentCollection, which keeps classes using the static content from running in parallel, is
 * defined here as well.
 */
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Xunit;

namespace Tarnik.Player.Tests.Scene;

/// <summary>The sample's target shows the bundle's picture, turning, when the bundle carries it; a plain disc that does not turn otherwise.</summary>
[Collection(HotContentCollection.Name)]
public sealed class SampleTargetPictureTests : IDisposable
{
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Created inside the test, because its parameter decides the content first; still null if the
    /// test fails before that.
    /// </summary>
    private HeadlessHost _host;

    public void Dispose()
    {
        _host?.Dispose();
        HotContent.UseFiles(new Dictionary<string, string>());
        Tarnik.GameLaunch.RemoteConfig.HybridConfigRemote = null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTargetsPictureTurnsAsTimePasses(bool bundleHasPicture)
    {
        string png = Path.Combine(AppContext.BaseDirectory, "Assets", "Images", "spinner.png");
        HotContent.UseFiles(bundleHasPicture
            ? new Dictionary<string, string> { [Tarnik.Sample.Game.GameStart.TargetPicture] = png }
            : new Dictionary<string, string>());
        App.ScreenWidth = 1280;
        App.ScreenHeight = 720;
        Tarnik.GameLaunch.RemoteConfig.HybridConfigRemote = new Tarnik.GameLaunch.HybridConfig { version = 1 };
        _host = new HeadlessHost(_clock);
        var game = SampleGame.Start(_host);
        var target = SampleGame.Find(game, "Target").GetComponent<UiRect>();
        SampleGame.Find(game, "StartButton").GetComponent<Button>().Click(); // the target shows during a round
        _host.Step();
        // Read after a step with the round already running, so the difference below comes from the
        // clock's advance alone.
        float before = target.Rotation;

        _clock.Advance(TimeSpan.FromSeconds(0.5));
        _host.Step();

        var image = target.GetComponent<Image>();
        Assert.Equal(bundleHasPicture ? "bundle:" + Tarnik.Sample.Game.GameStart.TargetPicture : null, image.Picture);
        if (bundleHasPicture) Assert.True(target.Rotation - before > 10, $"the picture turned by {target.Rotation - before}°");
        else Assert.Equal(before, target.Rotation);
    }
}

/// <summary>Tests that set the process-wide hot content run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class HotContentCollection
{
    /// <summary>
    /// xUnit groups classes by this string, so every class that calls HotContent.UseFiles should
    /// name it in its Collection attribute.
    /// </summary>
    public const string Name = "Hot content";
}
