namespace Halyard;

/// <summary>
/// A Lua error seen from C#: the script's own message and the Lua stack traceback at the point it was raised.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string traceback)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        Traceback = traceback;
    }

    /// <summary>The error text as the script raised it (with its chunk name and line).</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or empty when the error came before anything ran (syntax errors).</summary>
    public string Traceback { get; }

    internal const string TracebackHeading = "stack traceback:";

    /// <summary>Splits what the traceback message handler produced back into message and traceback.</summary>
    internal static LuaScriptException FromHandlerOutput(string text)
    {
        var at = text.IndexOf("\n" + TracebackHeading, StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, "") : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}

/// <summary>An error the bridge raises into the calling script; its message is the whole Lua error text.</summary>
internal sealed class LuaBridgeException(string message) : Exception(message);
