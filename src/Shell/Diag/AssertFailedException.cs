namespace Vantor;

/// <summary>Raised by a failed <see cref="Debuger.Assert(bool)"/>; a calling script sees it as a Lua error.</summary>
public sealed class AssertFailedException(string message) : Exception(message);
