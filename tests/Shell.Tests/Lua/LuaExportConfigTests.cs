using System.Collections;

namespace Halyard.Shell.Tests.Lua;

/// <summary>Walks the export lists: every listed class that exists is reachable through CS, every listed
/// callback signature takes a script function, and no black-listed member can be reached.</summary>
public sealed class LuaExportConfigTests : IDisposable
{
    /// <summary>Listed names that later work adds. A class that lands is walked below at once; take it off here then.</summary>
    private static readonly string[] NotYetBuilt =
    [
    ];

    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void The_listed_names_that_do_not_exist_yet_are_exactly_those_named_here()
    {
        Assert.Empty(LuaExportConfig.Missing.Except(NotYetBuilt));
        // A class that has landed must leave the list, so that the walks below cover it.
        var landed = NotYetBuilt.Except(LuaExportConfig.Missing).ToList();
        Assert.True(landed.Count == 0, "landed, take them off NotYetBuilt: " + string.Join(", ", landed));
    }

    [Fact]
    public void Every_listed_class_is_reachable_through_CS()
    {
        var classes = LuaExportConfig.ScriptCallHostList.Concat(LuaExportConfig.ScriptCallHostByReflection)
            .Concat(LuaExportConfig.ScriptCallHostEngineList).Concat(LuaExportConfig.ScriptCallHostStructList).Distinct().ToList();
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(classes);
        foreach (var type in classes)
            Assert.Equal(type, _lua.Eval($"return CS.{type.FullName}"));
    }

    [Fact]
    public void Every_listed_callback_signature_takes_a_script_function()
    {
        _lua.Env["runner"] = _lua.Host.Runtime.CreateObject("runner").AddComponent<LuaBridgeTests.RoutineRunner>();
        foreach (var type in LuaExportConfig.HostCallScriptList.Concat(LuaExportConfig.HostCallScriptByReflection).Distinct())
        {
            // Cleared for each type, so that a call made for an earlier one cannot count for this
            // one.
            _lua.Run("Called = false");
            var function = (LuaScriptFunction)_lua.Eval("return function() Called = true end")!;
            // IEnumerator is no delegate and has no Invoke; a script function stands for it when a
            // routine starts, and the body runs at once because it never yields.
            if (type == typeof(IEnumerator))
            {
                _lua.Run("runner:StartRoutine(function() Called = true end)");
            }
            else
            {
                var callback = LuaDelegateFactory.Create(type, function);
                var parameters = type.GetMethod("Invoke")!.GetParameters();
                // Invoke needs a boxed default for each value type parameter, while reference
                // types take null.
                callback.DynamicInvoke(parameters.Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray());
            }
            Assert.Equal(true, _lua.Env["Called"]);
        }
    }

    [Fact]
    public void No_black_listed_member_is_reachable()
    {
        foreach (var entry in LuaExportConfig.BlackList)
        {
            // An entry holds the type name, the method name and then the full names of the
            // parameter types.
            var type = Type.GetType(entry[0] + ", " + typeof(File).Assembly.FullName) ?? typeof(File).Assembly.GetType(entry[0])!;
            var exists = type.GetMethods().Any(m => m.Name == entry[1] && m.GetParameters().Select(p => p.ParameterType.FullName).SequenceEqual(entry.Skip(2)));
            Assert.True(exists, $"{string.Join(" ", entry)} is not a member of this runtime; the entry guards nothing");
            var args = string.Join(", ", entry.Skip(2).Select(ArgumentFor));
            // The arguments match the barred signature, so the call would go through if that
            // overload were still offered.
            var e = _lua.Fails($"return CS.{entry[0]}.{entry[1]}({args})");
            // The error depends on what remains under the name: no member at all, several
            // overloads of which none fits, or one that takes other arguments.
            Assert.True(e.LuaMessage.Contains("has no public static member") || e.LuaMessage.Contains("no overload takes")
                        || e.LuaMessage.Contains("takes "), e.LuaMessage);
        }
        // The same names stay usable in their allowed forms.
        Assert.Equal(true, _lua.Eval($"return CS.System.IO.Directory.CreateDirectory('{_lua.Root.Replace('\\', '/')}/made').Exists"));
    }

    /// <summary>
    /// Gives a Lua literal for a parameter type; the file mode is an enum and can be passed as a
    /// number.
    /// </summary>
    private static string ArgumentFor(string typeName) => typeName switch
    {
        "System.String" => "'x'",
        "System.IO.UnixFileMode" => "0",
        _ => "nil",
    };
}
