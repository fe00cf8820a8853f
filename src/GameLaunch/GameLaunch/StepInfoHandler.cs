using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// Reports the progress and failures of the start-up steps: progress lines to the log, retryable
/// errors as a retry/close prompt the step waits on, fatal errors as a prompt whose only button quits.
/// </summary>
public sealed class StepInfoHandler
{
    /// <summary>The one step reporter.</summary>
    public static readonly StepInfoHandler Instance = new();

    private StepInfoHandler()
    {
    }

    /// <summary>Writes <paramref name="info"/> to the log at information level.</summary>
    public void StepInfo(string info) => Log.Info(info);

    /// <summary>
    /// Logs <paramref name="error"/>, shows the retry prompt and completes with true when the
    /// player chose retry, or false when the player chose close (the application is then asked to quit).
    /// Fails when no update panel is registered.
    /// </summary>
    public Task<bool> StepError(string error) => StepError(error, "");

    /// <summary>
    /// As <see cref="StepError(string)"/>, with <paramref name="detail"/>, the cause in a few words,
    /// shown under the error and logged on a line of its own after it.
    /// </summary>
    public async Task<bool> StepError(string error, string detail)
    {
        LogError(error, detail);
        var item = ErrorItem.Create(error);
        ShowErrorUI(item, detail);
        return await item.Task;
    }

    /// <summary>
    /// Shows the fatal prompt, whose OK button quits the application, and returns at once.
    /// Writes nothing to the log.
    /// </summary>
    /// <exception cref="InvalidOperationException">No update panel is registered.</exception>
    public void StepFatalError(string error) => StepFatalError(error, "");

    /// <summary>As <see cref="StepFatalError(string)"/>, with <paramref name="detail"/> shown under the message.</summary>
    /// <exception cref="InvalidOperationException">No update panel is registered.</exception>
    public void StepFatalError(string error, string detail) =>
        RegisteredPanel().msgBox.ShowWithDetail("严重错误", error, detail, App.Quit);

    /// <summary>
    /// Writes <paramref name="error"/> to the log at error level as it stands and, when there is
    /// one, <paramref name="cause"/> on a line of its own: "原因: {cause}".
    /// </summary>
    internal static void LogError(string error, string cause)
    {
        Log.Error(error);
        if (!string.IsNullOrEmpty(cause)) Log.Error(CauseLine(cause));
    }

    /// <summary>The log line of the cause of an error, written after the error's own line.</summary>
    internal static string CauseLine(string cause) => "原因: " + cause;

    private void ShowErrorUI(ErrorItem eItem, string detail) =>
        RegisteredPanel().msgBox.ShowWithDetail("错误", eItem.Error, detail,
            () => eItem.SetResult(true),
            () =>
            {
                eItem.SetResult(false);
                App.Quit();
            });

    private static StaticUpdatePanel RegisteredPanel() =>
        StaticUiHelper.UpdateLoading ?? throw new InvalidOperationException("No update panel is registered to show the prompt.");

    /// <summary>One retryable error: its text and the answer the waiting step receives.</summary>
    public struct ErrorItem
    {
        // Shared by every copy of the item; a default item has none.
        private TaskCompletionSource<bool> _tsc;

        /// <summary>The error text shown in the prompt.</summary>
        public string Error { get; set; }

        /// <summary>Completes with the player's answer; null on a default item.</summary>
        public readonly Task<bool> Task => _tsc?.Task;

        /// <summary>A new item with a fresh completion source.</summary>
        public static ErrorItem Create(string error) => new()
        {
            // The waiting step resumes through the main-thread context, not inside the click.
            _tsc = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously),
            Error = error,
        };

        /// <summary>Completes the task with <paramref name="result"/> (first answer wins); does nothing on a default item.</summary>
        public readonly void SetResult(bool result) => _tsc?.TrySetResult(result);
    }
}
