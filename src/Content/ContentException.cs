namespace Tarnik.Content;

/// <summary>Bad input to a content tool: a missing file, a malformed value or an unusable assembly.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) => Problems = [message];

    public ContentException(string message, Exception inner) : base(message, inner) => Problems = [message];

    /// <summary>One exception for several problems found together; the message holds one problem a line.</summary>
    public ContentException(IReadOnlyList<string> problems) : base(string.Join(Environment.NewLine, problems)) => Problems = problems;

    /// <summary>Each problem on its own, at least one.</summary>
    public IReadOnlyList<string> Problems { get; }
}
