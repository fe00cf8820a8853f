using Xunit;

namespace Tarnik.Player.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void DefaultsOpenAWindowOf1280By720WithoutDemo()
    {
        var options = PlayerOptions.Parse([]);
        Assert.Equal((false, null, 1280, 720, DemoMode.None), (options.Headless, options.DataPath, options.Width, options.Height, options.Demo));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var options = PlayerOptions.Parse(["--headless", "--data", "rel/dir", "--size", "1920x1080", "--demo", "fatal"]);
        Assert.True(options.Headless);
        Assert.Equal(Path.GetFullPath("rel/dir"), options.DataPath);
        Assert.Equal((1920, 1080), (options.Width, options.Height));
        Assert.Equal(DemoMode.Fatal, options.Demo);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--data")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "axb")]
    [InlineData("--demo", "other")]
    public void BadInputIsRejectedWithAMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
