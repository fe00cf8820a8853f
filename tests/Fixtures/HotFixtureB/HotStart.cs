using Tarnik.Engine;

namespace HotFixtureB;

/// <summary>The start component of the test bundle: reports its first frame with its fields.</summary>
public sealed class HotStart : HotFixtureA.HotBase
{
    public int count;

    protected override void OnFirstFrame() => Log.Info($"HotStart first frame: {message} x{count}");
}
