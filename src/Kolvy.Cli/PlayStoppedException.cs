namespace Kolvy.Cli;

/// <summary>A run that cannot start or go on as asked; the message is the one line the user sees.</summary>
public sealed class PlayStoppedException(string message, Exception? inner = null) : Exception(message, inner);
