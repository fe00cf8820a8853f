using System.Reflection;

namespace Tarnik.Engine;

/// <summary>
/// Keeps an error that escapes <see cref="Component.OnFrame"/> on every frame from flooding the log.
/// The first of each error is reported in full (stack and crash record); repeats are summed into one
/// line with "(×N)" at most once a second of loop time; a component whose per-frame call throws the
/// same error on <see cref="FramesBeforeDisable"/> calls in a row is disabled. A call that returns, or
/// throws another error, ends the streak; frames in which the component is not called leave it as it is.
/// </summary>
internal sealed class FrameErrorPolicy(GameLoop loop)
{
    /// <summary>Per-frame calls in a row that throw the same error before the component is disabled.</summary>
    public const int FramesBeforeDisable = 60;

    private const double SecondsBetweenLines = 1;

    private readonly Dictionary<ErrorSignature, Repeats> _seen = new();
    private readonly List<Repeats> _unlogged = new();

    /// <summary>Handles <paramref name="error"/> thrown by the per-frame call of <paramref name="component"/>.</summary>
    public void Report(Component component, Exception error)
    {
        var signature = ErrorSignature.Of(error);
        if (!_seen.TryGetValue(signature, out var repeats))
        {
            _seen.Add(signature, new Repeats(signature, loop.Time.SinceStart));
            loop.ReportUnhandled(error);
        }
        else if (repeats.Count++ == 0)
        {
            _unlogged.Add(repeats);
        }
        Count(component, signature);
    }

    /// <summary>Writes the summary lines that are due; the loop calls it once per frame.</summary>
    public void LogDueRepeats()
    {
        double now = loop.Time.SinceStart;
        for (int i = _unlogged.Count - 1; i >= 0; i--)
        {
            var repeats = _unlogged[i];
            if (now - repeats.LastLine < SecondsBetweenLines) continue;
            Log.Error($"Unhandled exception (×{repeats.Count}): {repeats.Signature}");
            repeats.Count = 0;
            repeats.LastLine = now;
            _unlogged.RemoveAt(i);
        }
    }

    private void Count(Component component, ErrorSignature signature)
    {
        var streak = component.FrameErrorStreak;
        if (streak == null || streak.Signature != signature)
            component.FrameErrorStreak = streak = new ErrorStreak(signature);
        if (++streak.Calls < FramesBeforeDisable) return;
        component.FrameErrorStreak = null;
        component.Enabled = false;
        Log.Error($"Disabled {component.GetType().FullName} on '{component.SceneObject.Name}': its OnFrame threw the same error on {FramesBeforeDisable} frames in a row: {signature}");
        loop.ReportDisabled(component, $"{signature.Type.FullName}: {signature.Message}");
    }

    private sealed class Repeats(ErrorSignature signature, double firstLine)
    {
        public ErrorSignature Signature { get; } = signature;

        /// <summary>Repeats since the last line.</summary>
        public int Count { get; set; }

        public double LastLine { get; set; } = firstLine;
    }
}

/// <summary>What makes two errors "the same": type, message and the method that threw.</summary>
internal readonly record struct ErrorSignature(Type Type, string Message, MethodBase Thrower)
{
    public static ErrorSignature Of(Exception e) => new(e.GetType(), e.Message, e.TargetSite);

    public override string ToString() =>
        Thrower == null ? $"{Type.FullName}: {Message}" : $"{Type.FullName}: {Message} (thrown in {Thrower.DeclaringType?.FullName}.{Thrower.Name})";
}

/// <summary>The error a component's per-frame call has thrown on its last calls in a row.</summary>
internal sealed class ErrorStreak(ErrorSignature signature)
{
    public ErrorSignature Signature { get; } = signature;

    public int Calls { get; set; }
}
