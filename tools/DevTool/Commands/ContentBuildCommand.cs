/*
 * Builds the package's bundles and, on request, the list of accepted keys and a server tree. Run
 * splits the arguments between ServerTreeArguments and ContentBuildArguments, then hands over to
 * Build, which can also be called directly with ready options. Build goes in a fixed order: check,
 * bundles, key list, server tree; a failed stage ends it with exit code 1, so later stages only
 * run on top of a finished package.
 */
using Halyard.DevTool.Content;
using Halyard.DevTool.ServerTree;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev content build: the package's bundle folder from a content source.</summary>
public sealed class ContentBuildCommand : IDevCommand
{
    public string[] Verb => ["content", "build"];
    public string Usage => "content build SOURCE --out DIR [--platform P] [--accept-key PUB]... [--server-out DIR --build N --revision R [--sign KEY] [--encipher-settings NAME,...]]";
    public string Summary => "build DIR/Bundles/<platform>/ (bundles and manifest) from the content source folder SOURCE";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (serverTree, rest) = ServerTreeArguments.Take(args);
        // The signer stays open until Build has returned, since the server tree stage receives it
        // inside serverTree; without a server tree this is null, which using accepts.
        using var signer = serverTree?.Signer;
        var options = ContentBuildArguments.Parse(rest);
        if (serverTree is null && options.EncipheredSettings.Count > 0)
            throw new UsageException("--encipher-settings needs --server-out: settings ship with the server tree");
        return Build(options, serverTree, output, error);
    }

    /// <summary>One build as the command does it, checks and messages included; returns the exit code.</summary>
    public static int Build(ContentBuildOptions options, ServerTreeOptions? serverTree, TextWriter output, TextWriter error)
    {
        var problems = ShippedContent.Check(options);
        // The builder only runs when the check found nothing, so a null result stands for "not
        // attempted" and takes the same error path as a failed build.
        var result = problems.Count == 0 ? ContentBuilder.Build(options) : null;
        if (result is not { Succeeded: true })
        {
            // Either the check's problems are in the list already and result is null, or the list
            // is empty and the builder's problems fill it.
            problems.AddRange(result?.Problems ?? []);
            // One problem is one line; several get a line each and a count.
            if (problems.Count == 1)
            {
                error.WriteLine($"content build: {problems[0]}; nothing was written");
                return 1;
            }
            foreach (var problem in problems) error.WriteLine(problem);
            error.WriteLine($"content build: {problems.Count} problems; nothing was written");
            return 1;
        }
        output.WriteLine($"built {result.Bundles.Count} bundles and the manifest into {result.BundlesFolder}");
        if (options.AcceptedKeys.Count > 0 && !WriteAcceptedKeys(options, output, error)) return 1;
        if (serverTree is null) return 0;
        return WriteServerTree(options, serverTree, output, error);
    }

    /// <summary>The package's list of the keys its client accepts; read from the package alone, never from an update.</summary>
    private static bool WriteAcceptedKeys(ContentBuildOptions options, TextWriter output, TextWriter error)
    {
        // The list goes into the package folder itself, beside the bundles folder. Without
        // --accept-key this method is not called and no list is written.
        var list = Path.Combine(options.Out, ContentKeys.PackagedFileName);
        try
        {
            File.WriteAllText(list, "# The content keys this package's client accepts signatures of, one a line.\n" + string.Join("", options.AcceptedKeys.Select(k => k + "\n")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"content build: cannot write {list}: {e.Message}");
            return false;
        }
        output.WriteLine($"wrote {options.AcceptedKeys.Count} accepted content key(s) into {list}");
        return true;
    }

    private static int WriteServerTree(ContentBuildOptions options, ServerTreeOptions serverTree, TextWriter output, TextWriter error)
    {
        // Declared outside the try so that only failures of Prepare are reported as staging
        // errors; exceptions from the tree writer below are not caught here.
        ShippedContent shipped;
        try
        {
            shipped = ShippedContent.Prepare(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"content build: cannot stage the enciphered settings: {e.Message}");
            return 1;
        }
        // The prepared content must outlive the tree writer, which reads from its folder, so it is
        // disposed only after Run has returned.
        using (shipped)
        {
            if (options.EncipheredSettings.Count > 0) output.WriteLine($"enciphered {options.EncipheredSettings.Count} setting(s) into .bin");
            // Only the source is swapped for the prepared folder; the remaining options stay as
            // the package was built with them.
            return ServerTreeWriter.Run(options with { Source = shipped.Folder }, serverTree, output, error);
        }
    }
}
