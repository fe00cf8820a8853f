using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// Brings the start object into the scene; the start-up ends here and the game's code takes over.
/// Errors while the object is made belong to the start-up: a component type or field that does
/// not resolve raises as it is, and an error in one of its wakes, which the engine reports without
/// raising, destroys the object before its first frame and raises <see cref="WakeFailedException"/>.
/// A game that leaves the update panel up is told (<see cref="ForgottenPanelWarning"/>).
/// </summary>
/// <remarks>
/// A component added to the returned object gets its first frame in the same frame as the start
/// object's own components, after them.
/// </remarks>
internal static class StartObject
{
    /// <summary>Number of start objects brought into the scene in this process.</summary>
    public static int Count { get; private set; }

    /// <summary>Raised on the main thread with each new start object, so a host can follow its first frame.</summary>
    internal static event Action<SceneObject> Instantiated;

    /// <summary>Runs <paramref name="instantiate"/>, which makes the start object, watching the wakes it causes.</summary>
    /// <exception cref="WakeFailedException">A wake failed; the object is destroyed and the engine has logged the error.</exception>
    public static SceneObject Instantiate(Func<SceneObject> instantiate)
    {
        var loop = GameLoop.Current ?? throw new InvalidOperationException("No game loop runs on this thread.");
        Exception wakeError = null;
        void Note(Exception e) => wakeError ??= e;
        loop.UnhandledError += Note;
        SceneObject obj;
        try
        {
            obj = instantiate();
        }
        finally
        {
            loop.UnhandledError -= Note;
        }
        if (wakeError != null)
        {
            SceneObject.DestroyImmediate(obj);
            throw new WakeFailedException(wakeError);
        }
        ForgottenPanelWarning.Watch(loop);
        Count++;
        Instantiated?.Invoke(obj);
        return obj;
    }

    /// <summary>A wake of the start object failed; the inner exception is the error, already logged by the engine.</summary>
    internal sealed class WakeFailedException(Exception error)
        : Exception("A component of the start object failed in its wake.", error);
}
