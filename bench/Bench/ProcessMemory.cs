using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Halyard.Bench;

/// <summary>
/// The resident memory of a process from /proc: the total, and the resident pages of its mappings grouped by what
/// holds them (the graphics driver, the runtime, code the JIT made, the managed heap and other anonymous memory,
/// the C heap, the program's own assemblies), so two processes can be compared item by item.
/// </summary>
internal sealed partial class ProcessMemory
{
    private ProcessMemory(long resident, Dictionary<string, long> items) => (Resident, Items) = (resident, items);

    public long Resident { get; }
    /// <summary>Resident bytes by item, the items adding up to <see cref="Resident"/>.</summary>
    public Dictionary<string, long> Items { get; }

    private const string Anonymous = "anonymous (managed heap, runtime data, driver buffers)";

    public static ProcessMemory Of(int pid)
    {
        var items = new Dictionary<string, long>();
        string item = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var mapping = Mapping().Match(line);
            if (mapping.Success) item = ItemOf(mapping.Groups[1].Value);
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                items[item] = items.GetValueOrDefault(item) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        return new ProcessMemory(items.Values.Sum(), items);
    }

    private static string ItemOf(string path) => path switch
    {
        "" => Anonymous,
        _ when path.StartsWith("[anon", StringComparison.Ordinal) => Anonymous,
        "[heap]" => "C heap (Lua, driver, native libraries)",
        _ when path.Contains("doublemapper", StringComparison.Ordinal) => "code the runtime made (JIT, stubs)",
        _ when path.Contains("libLLVM", StringComparison.Ordinal) || path.Contains("/dri/", StringComparison.Ordinal)
               || path.Contains("libgallium", StringComparison.Ordinal) => "graphics driver (Mesa, LLVM)",
        _ when path.Contains("/shared/Microsoft.", StringComparison.Ordinal) && path.EndsWith(".so", StringComparison.Ordinal) => "runtime (native)",
        _ when path.Contains("/shared/Microsoft.", StringComparison.Ordinal) => "framework assemblies",
        _ when path.EndsWith(".dll", StringComparison.Ordinal) => "program assemblies",
        _ when path.StartsWith("/SYSV", StringComparison.Ordinal) || path.StartsWith("/dev/shm", StringComparison.Ordinal) => "shared with the X server",
        _ when path.StartsWith('[') => "stacks and kernel pages",
        _ => "other libraries and files",
    };

    /// <summary>One line per item: this process's figure beside the baseline's.</summary>
    public string Beside(ProcessMemory baseline, string name, string baselineName)
    {
        var text = new StringBuilder(FormattableString.Invariant($"{"resident memory by item",-56} {name,12} {baselineName,12}\n"));
        foreach (var key in Items.Keys.Union(baseline.Items.Keys).OrderByDescending(k => Items.GetValueOrDefault(k)))
            text.Append(FormattableString.Invariant($"{key,-56} {Mb(Items.GetValueOrDefault(key)),12} {Mb(baseline.Items.GetValueOrDefault(key)),12}\n"));
        text.Append(FormattableString.Invariant($"{"total",-56} {Mb(Resident),12} {Mb(baseline.Resident),12}"));
        return text.ToString();
    }

    public static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " MB";

    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex Mapping();
}
