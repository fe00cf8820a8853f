namespace Tarnik.Player;

/// <summary>The Player cannot run: a folder it needs cannot be written, or its settings cannot be put in place. The message is one line for the user.</summary>
public sealed class PlayerStartException(string message, Exception inner = null) : Exception(message, inner);
