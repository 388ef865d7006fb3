/*
 * Splits a command line into the three server-tree options, checked and packed into
 * ServerTreeOptions, and the other arguments in their given order; the options are null when none
 * of the three is present, and bad input throws UsageException.
 */
using System.Globalization;

namespace Halyard.DevTool.ServerTree;

/// <summary>Takes "--server-out DIR --build N --revision R" out of a content build's arguments; all three go together.</summary>
public static class ServerTreeArguments
{
    private static readonly string[] Names = ["--server-out", "--build", "--revision"];

    public static (ServerTreeOptions? Options, string[] Remaining) Take(string[] args)
    {
        var values = new Dictionary<string, string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (!Names.Contains(args[i]))
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length) throw new UsageException($"{args[i]} needs a value");
            // A repeated option overwrites its earlier value, so the count below is of distinct
            // options.
            values[args[i]] = args[++i];
        }
        if (values.Count == 0) return (null, rest.ToArray());
        if (values.Count != Names.Length) throw new UsageException("--server-out, --build and --revision go together");
        // NumberStyles.None takes digits only: "12" passes, while "-1", "+5" and numbers above
        // int.MaxValue are refused.
        if (!int.TryParse(values["--build"], NumberStyles.None, CultureInfo.InvariantCulture, out var build))
            throw new UsageException("--build needs a whole number");
        // The revision becomes a field of a comma-separated line in the version file, which a
        // comma or line break would split.
        var revision = values["--revision"];
        if (revision.Length == 0 || revision.IndexOfAny([',', '\n', '\r']) >= 0)
            throw new UsageException("--revision must be one word without commas");
        return (new ServerTreeOptions(values["--server-out"], build, revision), rest.ToArray());
    }
}
