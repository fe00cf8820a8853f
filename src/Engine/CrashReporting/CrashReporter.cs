using System.Runtime.CompilerServices;

namespace Tarnik.Engine.CrashReporting;

/// <summary>
/// The crash-reporting service: once initialised with an application identifier and armed,
/// it writes one crash record per unhandled error under <see cref="CrashRecord.FolderPath"/>.
/// </summary>
public static class CrashReporter
{
    private static readonly object s_lock = new();
    private static readonly ConditionalWeakTable<GameLoop, object> s_watchedLoops = new();
    private static bool s_processHandlersInstalled;
    private static volatile string s_appId;

    /// <summary>Whether the service writes its own progress lines to the log.</summary>
    public static bool DebugMode { get; private set; }

    /// <summary>The application identifier given to <see cref="Init"/>, or null before it.</summary>
    public static string AppId => s_appId;

    /// <summary>Switches the service's debug mode on or off.</summary>
    public static void SetDebugMode(bool enabled) => DebugMode = enabled;

    /// <summary>Initialises the service with the application identifier written into every record.</summary>
    public static void Init(string appId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appId);
        s_appId = appId;
        if (DebugMode) Log.Info("CrashReporter: initialised for " + appId);
    }

    /// <summary>
    /// Arms the handler for unhandled errors: those of the current thread's game loop, of any
    /// thread of the process, and unobserved task errors. Calling it again arms a new loop only.
    /// </summary>
    public static void EnableUnhandledErrorHandler()
    {
        if (s_appId == null)
            throw new InvalidOperationException("The crash reporter must be initialised before its handler is enabled.");

        lock (s_lock)
        {
            if (!s_processHandlersInstalled)
            {
                AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                    Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()), "AppDomain");
                TaskScheduler.UnobservedTaskException += (_, e) => Report(e.Exception, "TaskScheduler");
                s_processHandlersInstalled = true;
            }

            var loop = GameLoop.Current;
            if (loop != null && !s_watchedLoops.TryGetValue(loop, out _))
            {
                loop.UnhandledError += e => Report(e, "GameLoop");
                s_watchedLoops.Add(loop, null);
            }
        }
        if (DebugMode) Log.Info("CrashReporter: unhandled error handler enabled");
    }

    /// <summary>Writes a record for <paramref name="error"/>; never throws, since it runs inside error handlers.</summary>
    private static void Report(Exception error, string source)
    {
        try
        {
            string path = CrashRecord.Write(s_appId, source, error);
            if (DebugMode) Log.Info("CrashReporter: record written to " + path);
        }
        catch (Exception e)
        {
            Log.Error("CrashReporter: the crash record could not be written: " + e.Message);
        }
    }
}
