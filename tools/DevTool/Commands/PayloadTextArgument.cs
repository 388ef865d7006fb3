namespace Halyard.DevTool.Commands;

/// <summary>The one text a command works on: its argument, or standard input when it is "-".</summary>
internal static class PayloadTextArgument
{
    /// <summary>The argument, or standard input without its final line end for "-"; a missing argument is a usage error.</summary>
    public static string Read(string[] args, string what) => TrimLineEnd(ReadExactly(args, what));

    /// <summary>As <see cref="Read"/>, with standard input also when the argument is missing.</summary>
    public static string ReadOrInput(string[] args, string what) => args.Length == 0 ? TrimLineEnd(Console.In.ReadToEnd()) : Read(args, what);

    /// <summary>The argument, or standard input exactly as it came (line ends included) for "-".</summary>
    public static string ReadExactly(string[] args, string what) => args switch
    {
        [] => throw new UsageException($"give the {what}, or - to read it from standard input"),
        ["-"] => Console.In.ReadToEnd(),
        [var text] => text,
        _ => throw new UsageException($"give one {what} (quote it if it has spaces)"),
    };

    private static string TrimLineEnd(string text) => text.TrimEnd('\r', '\n');
}
