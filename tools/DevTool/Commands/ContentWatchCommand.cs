/*
 * Keeps a server tree up to date while its source is being edited. Take picks out the options that
 * watching handles itself, ContentBuildArguments parses the rest, and a ContentWatcher then runs
 * until the process is interrupted. The builds need a package folder even when the user wants
 * none, so a temporary one stands in and is removed at the end.
 */
using System.Globalization;
using Halyard.DevTool.Content;
using Halyard.DevTool.Watch;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev content watch: rebuilds a server tree with the next build number whenever its source changes.</summary>
public sealed class ContentWatchCommand : IDevCommand
{
    public string[] Verb => ["content", "watch"];
    public string Usage => "content watch SOURCE --server-out DIR [--out PACKAGE] [--build N] [--sign KEY] [--platform P] [--encipher-settings NAME,...]";
    public string Summary => "build SOURCE into the server tree DIR, and again with the next build number whenever a file under SOURCE changes";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (serverOut, firstBuild, package, signKey, rest) = Take(args);
        // Opened before the temporary folder is made, so a bad key argument leaves no folder
        // behind.
        using var signer = signKey is null ? null : ContentSigningKey.FromArgument(signKey);
        var temporary = package is null ? Directory.CreateTempSubdirectory("halyard-watch-").FullName : null;
        try
        {
            // Take has removed --out from the rest, so the one added here is the only one and
            // content build's own check for it is satisfied.
            var options = ContentBuildArguments.Parse([.. rest, "--out", package ?? temporary!]);
            // The synchronized wrappers let several threads write to the same stream without
            // mixing up single writes.
            using var watcher = new ContentWatcher(options, serverOut, firstBuild, TextWriter.Synchronized(output), TextWriter.Synchronized(error), signer);
            ServerCommandSupport.RunUntilInterrupt(stop => watcher.Run(stop.WaitHandle));
            return 0;
        }
        finally
        {
            // Only the folder made here is deleted; one named with --out belongs to the user and
            // stays.
            if (temporary is not null) Directory.Delete(temporary, recursive: true);
        }
    }

    /// <summary>--server-out (required), --build, --out and --sign out of the arguments; the rest are content build's.</summary>
    private static (string ServerOut, int? Build, string? Package, string? SignKey, string[] Others) Take(string[] args)
    {
        string? serverOut = null, package = null, signKey = null;
        int? build = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--server-out" or "--build" or "--out" or "--sign"))
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length) throw new UsageException($"{args[i]} needs a value");
            var value = args[++i];
            // The index already stands on the value, so the option's name is one place back.
            switch (args[i - 1])
            {
                case "--server-out": serverOut = value; break;
                case "--out": package = value; break;
                case "--sign": signKey = value; break;
                default:
                    // NumberStyles.None allows digits only: "7" is taken, while "+7", "-7" and "
                    // 7" fail to parse and "0" fails the range check. Without --build the number
                    // stays null and the watcher receives it that way.
                    build = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new UsageException("--build needs a positive whole number");
                    break;
            }
        }
        return (serverOut ?? throw new UsageException("give the server tree folder with --server-out DIR"), build, package, signKey, rest.ToArray());
    }
}
