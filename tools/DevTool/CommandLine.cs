using System.Reflection;

namespace Halyard.DevTool;

/// <summary>One verb of halyard-dev, for example "payload encode" or "content build".</summary>
public interface IDevCommand
{
    /// <summary>The words that select the command, for example ["payload", "encode"].</summary>
    string[] Verb { get; }
    string Usage { get; }
    string Summary { get; }
    /// <summary>Runs with the arguments after the verb; returns the process exit code.</summary>
    int Run(string[] args, TextWriter output, TextWriter error);
}

/// <summary>Finds every command of this assembly and dispatches to the one whose verb the arguments start with.</summary>
public static class CommandLine
{
    public static IReadOnlyList<IDevCommand> Commands { get; } = typeof(CommandLine).Assembly.GetTypes()
        .Where(t => typeof(IDevCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (IDevCommand)Activator.CreateInstance(t)!)
        .OrderBy(c => string.Join(' ', c.Verb), StringComparer.Ordinal)
        .ToList();

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            PrintHelp(args.Length == 0 ? error : output);
            return args.Length == 0 ? 2 : 0;
        }
        var command = Commands
            .Where(c => c.Verb.Length <= args.Length && c.Verb.SequenceEqual(args.Take(c.Verb.Length)))
            .MaxBy(c => c.Verb.Length);
        if (command is null)
        {
            error.WriteLine($"halyard-dev: unknown command '{string.Join(' ', args.TakeWhile(a => !a.StartsWith('-')).Take(2))}'; run halyard-dev --help");
            return 2;
        }
        var rest = args.Skip(command.Verb.Length).ToArray();
        if (rest is ["--help"] or ["-h"])
        {
            output.WriteLine($"usage: halyard-dev {command.Usage}");
            return 0;
        }
        try
        {
            return command.Run(rest, output, error);
        }
        catch (UsageException e)
        {
            error.WriteLine($"halyard-dev {string.Join(' ', command.Verb)}: {e.Message}");
            error.WriteLine($"usage: halyard-dev {command.Usage}");
            return 2;
        }
    }

    private static void PrintHelp(TextWriter to)
    {
        to.WriteLine("usage: halyard-dev <command> [options]");
        foreach (var c in Commands) to.WriteLine($"  {c.Usage,-60} {c.Summary}");
    }
}

/// <summary>Bad arguments: reported as one line plus the command's usage, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
