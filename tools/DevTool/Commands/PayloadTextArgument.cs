namespace Halyard.DevTool.Commands;

/// <summary>The one text a command works on: its argument, or standard input when it is missing or "-".</summary>
internal static class PayloadTextArgument
{
    public static string Read(string[] args, string what)
    {
        if (args.Length > 1) throw new UsageException($"give one {what} (quote it if it has spaces)");
        if (args.Length == 1 && args[0] != "-") return args[0];
        return Console.In.ReadToEnd().TrimEnd('\r', '\n');
    }
}
