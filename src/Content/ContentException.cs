namespace Tarnik.Content;

/// <summary>Bad input to a content tool: a missing file, a malformed value or an unusable assembly.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string message, Exception inner) : base(message, inner) { }
}
