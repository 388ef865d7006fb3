/*
 * Prints the data offset that StringZipEncryption.GetABOffset gives for a bundle path and a
 * minimum. Wrong arguments throw UsageException, which CommandLine.Run turns into exit code 2,
 * while a missing file returns 1.
 */
using System.Globalization;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev ab-offset: where a bundle's data starts inside its file.</summary>
public sealed class AbOffsetCommand : IDevCommand
{
    private const int BundleMinimumOffset = 23;

    public string[] Verb => ["ab-offset"];
    public string Usage => "ab-offset PATH [MIN]";
    public string Summary => $"print the data offset of the existing bundle file PATH (MIN defaults to {BundleMinimumOffset})";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length is < 1 or > 2) throw new UsageException("give a bundle path and optionally a minimum");
        var min = BundleMinimumOffset;
        // Only digits with an optional leading sign are accepted, so "-5" parses but " 5" and
        // "1,000" do not. A failed parse sets min to 0, but the throw follows before it is used.
        if (args.Length == 2 && !int.TryParse(args[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out min))
            throw new UsageException("MIN must be a whole number");
        if (!File.Exists(args[0]))
        {
            error.WriteLine($"halyard-dev ab-offset: no bundle file at {args[0]}");
            return 1;
        }
        // Bundle paths use "/", also when typed on Windows.
        var path = args[0].Replace(Path.DirectorySeparatorChar, '/');
        output.WriteLine(StringZipEncryption.GetABOffset(path, min).ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
