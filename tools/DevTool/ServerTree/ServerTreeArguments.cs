/*
 * Collects the server tree options into a dictionary, checks them as a set, and hands all other
 * arguments back in their order. Null options mean that no server tree was asked for.
 */
using System.Globalization;
using Halyard.DevTool.Content;

namespace Halyard.DevTool.ServerTree;

/// <summary>
/// Takes "--server-out DIR --build N --revision R [--sign KEY]" out of a content build's arguments; the first
/// three go together, and a signature is only ever of a server tree's version file.
/// </summary>
public static class ServerTreeArguments
{
    private static readonly string[] Names = ["--server-out", "--build", "--revision"];
    private const string Sign = "--sign";

    public static (ServerTreeOptions? Options, string[] Remaining) Take(string[] args)
    {
        var values = new Dictionary<string, string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (!Names.Contains(args[i]) && args[i] != Sign)
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length) throw new UsageException($"{args[i]} needs a value");
            // Stepping over the value keeps it from being read as an option, even if it starts
            // with dashes; a repeated option keeps its last value.
            values[args[i]] = args[++i];
        }
        // Taken out first, so the counts below cover only the entries of Names.
        var signKey = values.Remove(Sign, out var keyPath) ? keyPath : null;
        if (values.Count == 0 && signKey is null) return (null, rest.ToArray());
        if (values.Count == 0) throw new UsageException("--sign needs --server-out: it signs the server tree's version file");
        if (values.Count != Names.Length) throw new UsageException("--server-out, --build and --revision go together");
        // NumberStyles.None accepts digits alone, so "-1" fails, as does a number beyond int.
        if (!int.TryParse(values["--build"], NumberStyles.None, CultureInfo.InvariantCulture, out var build))
            throw new UsageException("--build needs a whole number");
        var revision = values["--revision"];
        // The revision becomes one field of a comma-separated version file line; a comma or line
        // break would split it.
        if (revision.Length == 0 || revision.IndexOfAny([',', '\n', '\r']) >= 0)
            throw new UsageException("--revision must be one word without commas");
        var signer = signKey is null ? null : ContentSigningKey.FromArgument(signKey);
        return (new ServerTreeOptions(values["--server-out"], build, revision, signer), rest.ToArray());
    }
}
