using Halyard.DevTool.Content;
using Halyard.DevTool.ServerTree;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev content build: the package's bundle folder from a content source.</summary>
public sealed class ContentBuildCommand : IDevCommand
{
    public string[] Verb => ["content", "build"];
    public string Usage => "content build SOURCE --out DIR [--platform P] [--server-out DIR --build N --revision R]";
    public string Summary => "build DIR/Bundles/<platform>/ (bundles and manifest) from the content source folder SOURCE";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (serverTree, rest) = ServerTreeArguments.Take(args);
        var options = ContentBuildArguments.Parse(rest);
        var result = ContentBuilder.Build(options);
        if (!result.Succeeded)
        {
            // One problem is one line; several get a line each and a count.
            if (result.Problems.Count == 1)
            {
                error.WriteLine($"content build: {result.Problems[0]}; nothing was written");
                return 1;
            }
            foreach (var problem in result.Problems) error.WriteLine(problem);
            error.WriteLine($"content build: {result.Problems.Count} problems; nothing was written");
            return 1;
        }
        output.WriteLine($"built {result.Bundles.Count} bundles and the manifest into {result.BundlesFolder}");
        return serverTree is null ? 0 : ServerTreeWriter.Run(options, serverTree, output, error);
    }
}
