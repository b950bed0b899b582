namespace Lumawisp.Desktop;

/// <summary>The program cannot start with the folders it was given; it prints the message and exits with code 2.</summary>
public sealed class StartupException(string message) : Exception(message);
