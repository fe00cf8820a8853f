using Tarnik.Engine;

namespace HotFixtureA;

/// <summary>Base of the hot components: logs its wake with the values of its fields.</summary>
public abstract class HotBase : Component
{
    public string message;

    protected override void OnWake() => Log.Info($"{GetType().Name} woke: {Greeting.For(message)}");
}

public static class Greeting
{
    public static string For(string name) => "你好, " + name;
}
