using System.Globalization;
using Halyard.Host;
using Vantor;

namespace Halyard.Inspector;

/// <summary>
/// A console on the running Lua runtime: the typed line is evaluated as an expression (or, when it is none, run as a
/// statement) and its results printed, tables as JSON through "rapidjson"; the last script errors with their
/// tracebacks; the import cache switch and "reload scripts", which empties the cache so the next import runs again.
/// </summary>
public sealed class ScriptsTab : IInspectorTab
{
    public const int KeptErrors = 5;
    public const int KeptConsoleLines = 40;

    private readonly KeyTyping _typing = new();
    private readonly List<string> _console = new();
    private readonly Queue<string> _errors = new();

    public ScriptsTab()
    {
        Actions =
        [
            new("evaluate", Evaluate),
            new("cache mode", () => LuaModule.CacheMode = !LuaModule.CacheMode),
            new("reload scripts", ReloadScripts),
        ];
        // Only error lines reach this, so the closed inspector costs nothing per frame; errors before the first
        // opening are kept too.
        Log.LogErrorEvent += KeepScriptError;
    }

    public string Title => "Scripts";
    public IReadOnlyList<InspectorAction> Actions { get; }
    public string Line { get => _typing.Line; set => _typing.Line = value; }

    public void Tick(HostRuntime runtime)
    {
        if (_typing.Read(runtime.Input)) Evaluate();
    }

    public IReadOnlyList<string> Describe(HostRuntime runtime)
    {
        var lines = new List<string>
        {
            $"runtime: {(LuaModule.Instance is { ENV.IsClosed: false } module ? (module.IsInited ? "running" : "starting") : "none")}; " +
            $"cache mode {(LuaModule.CacheMode ? "on" : "off")}",
            "> " + _typing.Line + "_",
        };
        lines.AddRange(_console.AsEnumerable().Reverse());
        lines.Add($"last script errors ({_errors.Count}):");
        lines.AddRange(_errors.Reverse());
        return lines;
    }

    /// <summary>Evaluates the typed line and prints it with its results, newest first on the page.</summary>
    public void Evaluate()
    {
        var code = _typing.Line.Trim();
        if (code.Length == 0) return;
        _typing.Line = "";
        Print("< " + Run(code));
        Print("> " + code);
    }

    private static string Run(string code)
    {
        if (LuaModule.Instance is not { ENV.IsClosed: false } module) return "no Lua runtime";
        try
        {
            object?[] results;
            try { results = module.ENV.DoString("return " + code, "=inspector"); }
            catch (LuaScriptException asExpression) when (asExpression.Traceback.Length == 0)
            {
                // Not an expression (a syntax error comes without a traceback): run it as a statement; when it is
                // no statement either, the expression's error is the one that reads right ("1 +").
                try { results = module.ENV.DoString(code, "=inspector"); }
                catch (LuaScriptException asStatement) when (asStatement.Traceback.Length == 0) { throw asExpression; }
            }
            return results.Length == 0 ? "(nothing)" : string.Join(", ", results.Select(r => Show(module.ENV, r)));
        }
        catch (LuaScriptException e)
        {
            return "error: " + e.Message;
        }
    }

    private static string Show(LuaEnv env, object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => s,
        LuaTable table => Json(env, table),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Json(LuaEnv env, LuaTable table)
    {
        var encode = (LuaScriptFunction)env.DoString("return require('rapidjson').encode", "=inspector")[0]!;
        try { return (string)encode.Call(table)[0]!; }
        catch (LuaScriptException e) { return "table (" + e.LuaMessage + ")"; }
    }

    private static void ReloadScripts() => LuaModule.Instance?.ClearAllCache();

    private void Print(string line)
    {
        _console.Add(line);
        if (_console.Count > KeptConsoleLines) _console.RemoveAt(0);
    }

    private void KeepScriptError(string message)
    {
        if (!message.Contains(LuaScriptException.TracebackHeading, StringComparison.Ordinal)) return;
        if (_errors.Count == KeptErrors) _errors.Dequeue();
        _errors.Enqueue(message);
    }
}
