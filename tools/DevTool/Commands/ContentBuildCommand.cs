using Halyard.DevTool.Content;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev content build: the package's bundle folder from a content source.</summary>
public sealed class ContentBuildCommand : IDevCommand
{
    public string[] Verb => ["content", "build"];
    public string Usage => "content build SOURCE --out DIR [--platform P]";
    public string Summary => "build DIR/Bundles/<platform>/ (bundles and manifest) from the content source folder SOURCE";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = ContentBuildArguments.Parse(args);
        var result = ContentBuilder.Build(options);
        if (!result.Succeeded)
        {
            foreach (var problem in result.Problems) error.WriteLine(problem);
            error.WriteLine($"content build: {result.Problems.Count} problem(s); nothing was written");
            return 1;
        }
        output.WriteLine($"built {result.Bundles.Count} bundles and the manifest into {result.BundlesFolder}");
        return 0;
    }
}
