/*
 * Compares the host's table reader, named formatter and settings loading with plain .NET code, in
 * three categories that each have their own baseline. SetUp builds the table text in memory and
 * fills a scratch package folder from the repository's content, then starts a host on that folder;
 * the table and settings rows work from what it leaves behind, while the format rows use fixed
 * values. MakeTable, WideRow and SplitAndParse share one column layout and must change together.
 * Each benchmark returns a count, a length or the formatted text, so its work has a result that is
 * used.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;

namespace Halyard.Bench;

/// <summary>
/// Data tables, formatting and settings, each against its plain baseline in the same run:
/// a 20,000-row, 30-column tab table into typed rows against a split-and-parse loop over the same text;
/// <c>MyFormat</c> of five placeholders against <c>string.Format</c> of the same values; the sample content's
/// settings (a deciphered ".bin", JSON, tables, a key/value text) loaded as at start-up against reading the
/// same files' texts.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class DataBench
{
    private const int Rows = 20_000;
    /// <summary>
    /// Sets the layout of every table line: cells 0-9 are integers, 10-19 floats and 20-29 texts.
    /// </summary>
    private const int ColumnsPerKind = 10;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private string _table = null!;
    /// <summary>
    /// The rate is a fraction here but 25.6 in the positional values, because string.Format's
    /// template only adds a literal percent sign and does not scale.
    /// </summary>
    private readonly Dictionary<string, object> _namedValues = new() { ["lv"] = 27, ["name"] = "阿达", ["power"] = 1_234_567, ["rate"] = 0.256, ["rank"] = 3 };
    private readonly object[] _positionalValues = [27, "阿达", 1_234_567, 25.6, 3];
    private string _folder = null!;
    private ManualHost _host = null!;

    /// <summary>Ten integer, ten float and ten text columns, read by position as a row class's Parse does.</summary>
    public sealed class WideRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos) : TableRow(rowNumber, headerInfos)
    {
        public readonly int[] Ints = new int[ColumnsPerKind];
        public readonly float[] Floats = new float[ColumnsPerKind];
        public readonly string[] Texts = new string[ColumnsPerKind];

        /// <summary>
        /// Cell i is an integer, 10 + i a float and 20 + i a text, so i = 3 reads cells 3, 13 and
        /// 23. A list of fewer than 30 cells makes the indexer throw.
        /// </summary>
        public override void Parse(List<string> cellStrings)
        {
            for (var i = 0; i < ColumnsPerKind; i++)
            {
                Ints[i] = Get_int(cellStrings[i], "0");
                Floats[i] = Get_float(cellStrings[ColumnsPerKind + i], "0");
                Texts[i] = Get_string(cellStrings[2 * ColumnsPerKind + i], "");
            }
        }
    }

    /// <summary>The baseline's row: the same fields, nothing else.</summary>
    public sealed class PlainRow
    {
        public readonly int[] Ints = new int[ColumnsPerKind];
        public readonly float[] Floats = new float[ColumnsPerKind];
        public readonly string[] Texts = new string[ColumnsPerKind];
    }

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _table = MakeTable();
        _folder = Directory.CreateTempSubdirectory("halyard-bench-data-").FullName;
        var package = Path.Combine(_folder, "Package");
        var settings = Path.Combine(package, "Setting");
        Directory.CreateDirectory(settings);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryContent(), "Setting")))
            File.Copy(file, Path.Combine(settings, Path.GetFileName(file)));
        // As the content build ships it: the servers list enciphered in place of its JSON.
        File.WriteAllBytes(Path.Combine(settings, "Servers.bin"), StringZipEncryption.ZipEncryp(File.ReadAllText(Path.Combine(settings, "Servers.json"))));
        // With the JSON gone, the enciphered copy is the only Servers file in the folder. This has
        // to follow the read above, which still needs the JSON.
        File.Delete(Path.Combine(settings, "Servers.json"));
        // Created once the package folder is complete, since LoadSampleSettings asks the settings
        // manager for files by name alone and gives it no folder.
        _host = new ManualHost(platform: new HostPlatform { StreamingAssetsPath = package, PersistentDataPath = Path.Combine(_folder, "Data") });
    }

    [GlobalCleanup]
    public void TearDown()
    {
        // The host goes first, so that it is shut down before its package and data folders are
        // deleted.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Table")]
    public int SplitAndParse()
    {
        // Sized up front, so that growing the list adds nothing to the baseline's time or
        // allocations.
        var rows = new List<PlainRow>(Rows);
        using var reader = new StringReader(_table);
        // Skips the two header lines, column names and then column types, which int.Parse would
        // reject.
        reader.ReadLine();
        reader.ReadLine();
        // The newline that ends the text yields no extra empty line: ReadLine returns null after
        // the last row, leaving exactly 20,000 rows.
        while (reader.ReadLine() is { } line)
        {
            var cells = line.Split('\t');
            var row = new PlainRow();
            for (var i = 0; i < ColumnsPerKind; i++)
            {
                row.Ints[i] = int.Parse(cells[i], NumberStyles.Integer, Invariant);
                row.Floats[i] = float.Parse(cells[ColumnsPerKind + i], NumberStyles.Float, Invariant);
                row.Texts[i] = cells[2 * ColumnsPerKind + i];
            }
            rows.Add(row);
        }
        return rows.Count;
    }

    [Benchmark, BenchmarkCategory("Table")]
    public int TableFileTypedRows() => new TableFile<WideRow>(_table).GetRowCount();

    /// <summary>
    /// Gives "Lv.27 阿达 power 1234567 speed 25.6% rank 3". The array is passed as the argument list
    /// itself, and its numbers are already boxed, so boxing is not measured.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Format")]
    public string StringFormat() => string.Format(Invariant, "Lv.{0} {1} power {2} speed {3:f1}% rank {4}", _positionalValues);

    [Benchmark, BenchmarkCategory("Format")]
    public string MyFormat() => "Lv.{lv,int} {name,string} power {power,int} speed {rate,percent,f1} rank {rank,int}".MyFormat(_namedValues);

    [Benchmark(Baseline = true), BenchmarkCategory("Settings")]
    public int ReadSettingTexts()
    {
        // Counts characters, not bytes, over every file in the folder; Servers.bin is read as it
        // stands, without being deciphered.
        var length = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_folder, "Package", "Setting")))
            length += File.ReadAllText(file).Length;
        return length;
    }

    [Benchmark, BenchmarkCategory("Settings")]
    public int LoadSampleSettings()
    {
        var settings = Path.Combine(_folder, "Package", "Setting");
        using var config = JsonDocument.Parse(SettingsManager.Instance.LoadSetting("GameConfig"));
        using var servers = JsonDocument.Parse(SettingsManager.Instance.LoadSetting("Servers"));
        var heroes = TableFile.LoadFromFile(Path.Combine(settings, "Heroes.tsv"));
        var buildings = TableFile.LoadFromFile(Path.Combine(settings, "Buildings.tsv"));
        var client = new Dictionary<string, string>();
        TextParser.ParseText(File.ReadAllText(Path.Combine(settings, "Client.txt")), client);
        // Adding up the counts draws on each parsed result except the game configuration, and
        // GetProperty throws if the deciphered JSON has no "Servers" member.
        return heroes.GetRowCount() + buildings.GetRowCount() + client.Count + servers.RootElement.GetProperty("Servers").GetArrayLength();
    }

    private static string MakeTable()
    {
        var text = new StringBuilder();
        var kinds = new[] { "int", "float", "string" };
        // Dividing the index by 10 picks the kind and the remainder numbers it, so column 13 is
        // named "float3"; the next line gives it the type cell "float,0".
        text.AppendJoin('\t', Enumerable.Range(0, 3 * ColumnsPerKind).Select(i => $"{kinds[i / ColumnsPerKind]}{i % ColumnsPerKind}")).Append('\n');
        text.AppendJoin('\t', Enumerable.Range(0, 3 * ColumnsPerKind).Select(i => kinds[i / ColumnsPerKind] + ",0")).Append('\n');
        for (var row = 0; row < Rows; row++)
        {
            for (var i = 0; i < ColumnsPerKind; i++) text.Append(row * 31 + i).Append('\t');
            // Row 2, column 3 gives 0.74 + 3 = "3.74". The invariant culture writes a point as the
            // decimal separator, which is what SplitAndParse expects.
            for (var i = 0; i < ColumnsPerKind; i++) text.Append((row * 0.37 + i).ToString("0.###", Invariant)).Append('\t');
            // The last text cell ends the line instead of adding a tab, so splitting a line gives
            // 30 cells and no empty one after them.
            for (var i = 0; i < ColumnsPerKind; i++) text.Append("name_").Append(row).Append('_').Append(i).Append(i + 1 < ColumnsPerKind ? '\t' : '\n');
        }
        return text.ToString();
    }

    private static string RepositoryContent()
    {
        // Climbs from the folder of the running program until one holds the solution file; Parent
        // is null above the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the benchmark runs inside the repository");
    }
}
