using Tarnik.Engine;

namespace HotFixtureC;

/// <summary>A start component whose code calls into the dependency assemblies.</summary>
public sealed class HotDepStart : HotFixtureA.HotBase
{
    protected override void OnFirstFrame() => Log.Info("HotDepStart: " + HotDepBeta.Shout.Loud(message));
}
