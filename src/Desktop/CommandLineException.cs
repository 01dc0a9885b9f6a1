namespace Desktop;

/// <summary>A wrong command line; the message says what was wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message);
