/*
 * Checks two components that set themselves up when added: StaticCanvasAdapter, which picks the
 * scaler's match value from the screen's shape as it wakes, and TouchInputOverride, which brings
 * the input components it relies on.
 */
using Tarnik.Engine;
using Tarnik.Engine.UI;
using Xunit;

namespace Tarnik.GameLaunch.Tests.UI;

public class CanvasAdapterTests
{
    /// <summary>
    /// The limit itself counts as not wider: 1920 * 9 equals 1080 * 16 (17280) and gives 0, while
    /// 1921 * 9 = 17289 is above it and gives 1.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1921, 1080, 1f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(2560, 1440, 0f)]
    [InlineData(2048, 1536, 0f)]
    [InlineData(1080, 2340, 0f)]
    public void WiderThanSixteenByNineScalesByHeightOtherwiseByWidth(int width, int height, float match)
    {
        // The size must be set before the scene loads, because the adapter reads it on waking.
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        using var host = new HeadlessHost();
        CanvasScaler scaler = null;
        host.LoadScene(() =>
        {
            var canvas = new SceneObject("Canvas");
            scaler = canvas.AddComponent<CanvasScaler>();
            // Starts at neither expected value, so the adapter must have written the result.
            scaler.MatchWidthOrHeight = 0.5f;
            canvas.AddComponent<StaticCanvasAdapter>();
        });

        Assert.Equal(match, scaler.MatchWidthOrHeight);

        // The choice is made once.
        App.ScreenWidth = height;
        // Swapping the sides turns 2340x1080 into 1080x2340, which would give 0 if the choice were
        // made again.
        App.ScreenHeight = width;
        host.RunFrames(2);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void WithoutACanvasScalerTheWakeReportsAClearError()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        new SceneObject("Canvas").AddComponent<StaticCanvasAdapter>();

        Assert.Contains(log.Errors, e => e.Contains("needs a CanvasScaler"));
    }

    [Fact]
    public void TouchInputOverrideBringsThePointerInputModule()
    {
        using var host = new HeadlessHost();
        var events = new SceneObject("EventSystem");

        events.AddComponent<TouchInputOverride>();

        Assert.NotNull(events.GetComponent<PointerInputModule>());
        Assert.NotNull(events.GetComponent<EventSystem>());
    }
}
