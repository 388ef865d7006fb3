namespace Halyard.Client.Options;

/// <summary>A command line the client cannot run with; the message is the one line shown to the user.</summary>
public sealed class ClientOptionsError(string message) : Exception(message);
