using System.Text.Json;

namespace Tarnik.GameLaunch;

/// <summary>Short descriptions of errors for prompts; the full error with its stack belongs in the log.</summary>
internal static class ErrorText
{
    /// <summary>
    /// The error's kind and message, where it arose when it is a JSON error whose message does not
    /// say it already, and the messages of its causes that add something. No stack.
    /// </summary>
    public static string Describe(Exception e)
    {
        string text = e.GetType().Name + ": " + e.Message;
        if (e is JsonException { Path: not null } json && !e.Message.Contains("Path:", StringComparison.Ordinal))
            text += $" Path: {json.Path} | LineNumber: {json.LineNumber} | BytePositionInLine: {json.BytePositionInLine}.";
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text;
    }
}
