namespace Tarnik.DevServer;

/// <summary>The dev content server cannot start: a missing content folder, a bad port or one already taken.</summary>
public sealed class DevServerException : Exception
{
    public DevServerException(string message) : base(message) { }

    public DevServerException(string message, Exception inner) : base(message, inner) { }
}
