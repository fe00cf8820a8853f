using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.Player.Tests.Scene;

/// <summary>The sample game started from its start template in a headless host, and its nodes found by name.</summary>
internal static class SampleGame
{
    /// <summary>Instantiates the start template as the scene of <paramref name="host"/> and runs its first two frames; returns the start object.</summary>
    public static SceneObject Start(HeadlessHost host)
    {
        // The template names its component by type; the game's assembly must be loaded to resolve it.
        Assert.NotNull(typeof(Tarnik.Sample.Game.GameStart).Assembly);
        var node = System.Text.Json.JsonSerializer.Deserialize<ObjectTemplateNode>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "HFInit.prefab.json")), TemplateJson.Model);
        SceneObject game = null;
        host.LoadScene(() => game = new ObjectTemplate("HFInit", node).Instantiate());
        host.RunFrames(2);
        return game;
    }

    public static SceneObject Find(SceneObject root, string name) =>
        Walk(root, name) ?? throw new InvalidOperationException($"no '{name}' in the sample's scene");

    private static SceneObject Walk(SceneObject obj, string name) =>
        obj.Name == name ? obj : obj.Children.Select(c => Walk(c, name)).FirstOrDefault(found => found != null);
}

/// <summary>A clock that moves only when the test advances it.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public void Advance(TimeSpan by) => _ticks += by.Ticks;
}
