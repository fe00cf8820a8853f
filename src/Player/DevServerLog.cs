#if DEV_LAUNCH
using Microsoft.Extensions.Logging;

namespace Tarnik.Player;

/// <summary>Writes the embedded dev content server's log lines to the Player's log.</summary>
internal sealed class DevServerLog : ILoggerProvider, ILogger
{
    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        string line = "dev server: " + formatter(state, exception);
        if (logLevel >= LogLevel.Error) Engine.Log.Error(exception == null ? line : line + " " + exception.Message);
        else Engine.Log.Info(line);
    }

    public void Dispose()
    {
    }
}
#endif
