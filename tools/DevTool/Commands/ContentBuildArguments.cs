/*
 * Turns the words after "content build" into a ContentBuildOptions, or throws a UsageException
 * that CommandLine.Run reports with exit code 2. Parse walks the arguments once and lets the
 * matching entry of the option table produce the next options value; what must hold for the
 * arguments as a whole is checked after the loop. The watch command passes its leftover arguments
 * through here too.
 */
using Halyard.DevTool.Content;

namespace Halyard.DevTool.Commands;

/// <summary>
/// The arguments of "content build": one source folder and "--name value" options. Each option is one entry
/// of <see cref="Options"/>, so adding an option is adding an entry.
/// </summary>
public static class ContentBuildArguments
{
    /// <summary>
    /// An entry returns a changed copy and leaves its input alone. Repeating --out, --platform or
    /// --encipher-settings keeps the last value, while --accept-key adds to the keys already
    /// collected.
    /// </summary>
    private static readonly Dictionary<string, Func<ContentBuildOptions, string, ContentBuildOptions>> Options = new(StringComparer.Ordinal)
    {
        ["--out"] = (o, v) => o with { Out = v },
        ["--platform"] = (o, v) => v.Length > 0 && v.IndexOfAny(['/', '\\']) < 0 ? o with { Platform = v } : throw new UsageException("--platform must be a plain folder name"),
        ["--encipher-settings"] = (o, v) => o with { EncipheredSettings = SettingNames(v) },
        ["--accept-key"] = (o, v) => o with { AcceptedKeys = [.. o.AcceptedKeys, AcceptedKey(v)] },
    };

    /// <summary>
    /// An unreadable key file counts as a bad argument, so I/O and access errors are turned into
    /// usage errors too.
    /// </summary>
    private static string AcceptedKey(string fileOrText)
    {
        try
        {
            return ContentSignature.KeyTextOf(fileOrText) ?? throw new UsageException($"--accept-key needs a public key file of content keygen or its Base64 text, not '{fileOrText}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--accept-key: {e.Message}");
        }
    }

    /// <summary>Comma-separated setting paths below "Setting/", such as "servers,units/army".</summary>
    private static string[] SettingNames(string list)
    {
        var names = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length == 0) throw new UsageException("--encipher-settings needs at least one setting name");
        // "units/army" passes; "/army", "units//army" and "../army" fail because a part is empty
        // or made of dots, which keeps names below the Setting folder.
        foreach (var name in names)
            if (name.Contains('\\') || name.Split('/').Any(part => part is "" or "." or "..") || Path.IsPathRooted(name))
                throw new UsageException($"--encipher-settings: '{name}' is not a setting path below Setting/");
        return names;
    }

    public static ContentBuildOptions Parse(string[] args)
    {
        string? source = null;
        var options = new ContentBuildOptions("", "");
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (Options.TryGetValue(arg, out var apply))
            {
                if (i + 1 >= args.Length) throw new UsageException($"{arg} needs a value");
                // The increment consumes the value, so the loop does not look at it again as an
                // option or as the source folder.
                options = apply(options, args[++i]);
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {arg}");
            else if (source is null) source = arg;
            else throw new UsageException($"unexpected argument '{arg}'");
        }
        if (source is null) throw new UsageException("give the content source folder");
        // Out starts as an empty string, so an empty one here means --out was missing or had an
        // empty value.
        if (options.Out.Length == 0) throw new UsageException("give the package folder with --out DIR");
        if (!Directory.Exists(source)) throw new UsageException($"content source '{source}' is not a folder");
        return options with { Source = source };
    }
}
