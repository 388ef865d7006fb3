// The samples get generated glue too, so that the glue and reflection can be held to the same calls.
[assembly: Halyard.LuaGlue(typeof(Halyard.Shell.Tests.Lua.SampleStatics), typeof(Halyard.Shell.Tests.Lua.SampleThing),
    typeof(Halyard.Shell.Tests.Lua.SampleShapes), typeof(Halyard.Shell.Tests.Lua.SampleWidget))]

namespace Halyard.Shell.Tests.Lua;

// Shapes the bridge must handle, pushed into tests as class tables (env["Name"] = typeof(...)).

public delegate void SampleCallback(bool isOk, object? result);

public enum SampleMode { Async = 0, Sync = 1 }

/// <summary>
/// The fields, the property and the event handlers are static and outlive a test, so values and
/// subscriptions carry over until Reset is called.
/// </summary>
public static class SampleStatics
{
    public static int Counter;
    public static string Label { get; set; } = "";
    public static SampleMode Mode = SampleMode.Async;
    public static event Action? Ticked;
    public static event Action<string>? Said;

    public static int Add(int a, int b) => a + b;
    /// <summary>
    /// The overloads differ only in parameter type, and the prefix shows which one ran: 5 as an int
    /// gives "int 5", as a double "double 5".
    /// </summary>
    public static string Describe(int value) => "int " + value;
    public static string Describe(string value) => "string " + value;
    public static string Describe(double value) => "double " + value;
    /// <summary>
    /// Text that is no integer gives false and sets value to 0.
    /// </summary>
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public static int Sum(params int[] values) => values.Sum();
    /// <summary>
    /// A null part becomes empty text: the separator "," with 1, null and "x" gives "1,,x".
    /// </summary>
    public static string Join(string separator, params object?[] parts) => string.Join(separator, parts);
    public static string Greet(string name) => "hello " + name;
    public static string GreetAnyone(string? name) => "hello " + (name ?? "nobody");
    /// <summary>
    /// Without times the name is doubled, "ab" giving "abab"; zero gives empty text, and a negative
    /// count throws.
    /// </summary>
    public static string Optional(string name, int times = 2) => string.Concat(Enumerable.Repeat(name, times));
    public static SampleMode Flip(SampleMode mode) => mode == SampleMode.Async ? SampleMode.Sync : SampleMode.Async;
    public static double Apply(Func<double, double, double> f, double a, double b) => f(a, b);
    public static void Report(SampleCallback callback) => callback(true, "done");
    public static void RaiseTicked() => Ticked?.Invoke();
    public static void RaiseSaid(string text) => Said?.Invoke(text);
    public static int TickedHandlers => Ticked?.GetInvocationList().Length ?? 0;
    /// <summary>
    /// The delegate is bound to the caller's list, so each call appends there.
    /// </summary>
    public static Action<string> MakeEcho(List<string> sink) => sink.Add;
    public static void Fail() => throw new InvalidOperationException("the shell refused");

    public static void Reset()
    {
        Counter = 0;
        Label = "";
        Mode = SampleMode.Async;
        // Clearing the events drops all subscribers, so TickedHandlers is 0 again.
        Ticked = null;
        Said = null;
    }
}

public sealed class SampleThing
{
    private readonly Dictionary<string, int> _items = new();

    public SampleThing() { }
    public SampleThing(string name) => Name = name;

    public string Name { get; set; } = "thing";
    public int Size;
    public int Weight { get; set; }
    public event Action<int>? Resized;

    /// <summary>
    /// Negative means not set yet; zero is a valid limit.
    /// </summary>
    private int _limit = -1;

    /// <summary>Raises when read before it was set, and when set below zero.</summary>
    public int Limit
    {
        get => _limit >= 0 ? _limit : throw new InvalidOperationException("no limit set");
        set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "below zero");
    }

    public int Twice(int value) => value * 2;
    public void Resize(int size)
    {
        // Stored before the event is raised, so a handler that reads Size sees the new value.
        Size = size;
        Resized?.Invoke(size);
    }

    public int this[string key]
    {
        // A key that was never set reads as 0 instead of throwing.
        get => _items.GetValueOrDefault(key);
        set => _items[key] = value;
    }
}

/// <summary>Member shapes the glue generator must write compiling code for, or leave to reflection.</summary>
public sealed class SampleShapes
{
    /// <summary>
    /// The metadata name is plain "class"; source code that calls it needs the @ because the word
    /// is a keyword.
    /// </summary>
    public int @class(int value) => value + 1;
    public (int, string) Pair(int n) => (n, "n");
    /// <summary>
    /// Maybe(3) gives 3, while zero and negative numbers give null.
    /// </summary>
    public int? Maybe(int n) => n > 0 ? n : null;
    public int? Echo(int? n) => n;
    public string Init { get; init; } = "init";
    public SampleMode Mode { get; set; }
    public SampleThing? Thing { get; set; }
    public static SampleShapes Create() => new();
}

/// <summary>A class with glue whose subclass has none: the subclass's objects use the glue where it still fits.</summary>
public class SampleWidget
{
    public int Size { get; set; } = 1;
    public int Grow(int by) => Size += by;
    public virtual string Kind() => "widget";
}

public sealed class SampleButton : SampleWidget
{
    /// <summary>
    /// Hides the base method instead of overriding it, so the static type decides: from Size 1,
    /// Grow(2) gives 21 through SampleButton but 3 through SampleWidget. Kind is overridden and
    /// answers "button" either way.
    /// </summary>
    public new int Grow(int by) => Size += by * 10;
    public override string Kind() => "button";
}
