using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>Tells a host when the start-up has instantiated the start object, so that it can follow the object's first frame.</summary>
internal static class StartObjectWatch
{
    /// <summary>Raised on the main thread with the new start object.</summary>
    internal static event Action<SceneObject> Instantiated;

    internal static SceneObject Report(SceneObject startObject)
    {
        Instantiated?.Invoke(startObject);
        return startObject;
    }
}
