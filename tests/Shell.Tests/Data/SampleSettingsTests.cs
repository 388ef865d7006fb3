/*
 * Loads the repository's sample tables, JSON settings and key-value text and pins down the values
 * they yield. The constructor copies the Setting folder into a temporary resource scope, and the
 * tests read from there, so those that damage a table change only the copy. Two row classes cover
 * both ways of filling a typed row: automatic parsing and a hand-written Parse. The last tests
 * break the hero table and compare the exceptions, which must name file, row and column.
 */
using System.Text.Json;
using Vantor;
using Halyard.Shell.Tests.Resources;

namespace Halyard.Shell.Tests.Data;

/// <summary>The sample content's settings, read through the classes the client reads them with.</summary>
public sealed class SampleSettingsTests : IDisposable
{
    private readonly ResourceScope _scope = new();

    public SampleSettingsTests()
    {
        // The settings manager is shared by the whole process, so it is reset before and after
        // each test to keep one scope's settings from reaching the next.
        SettingsManager.ResetForTests();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryContent.Folder, "Setting")))
            _scope.WriteApp("Setting/" + Path.GetFileName(file), File.ReadAllText(file));
    }

    public void Dispose()
    {
        SettingsManager.ResetForTests();
        _scope.Dispose();
    }

    /// <summary>
    /// There is no Parse here: IsAutoParse leaves filling the fields to the base class, so their
    /// names and types are the link to the table's columns.
    /// </summary>
    public sealed class HeroRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos) : TableRow(rowNumber, headerInfos)
    {
        public int Id;
        public string Name = "";
        public uint Level;
        public float Speed;
        public bool IsRare;
        public string[] Tags = [];
        public Dictionary<string, int> Skills = [];

        public override bool IsAutoParse => true;
    }

    public sealed class BuildingRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos) : TableRow(rowNumber, headerInfos)
    {
        public int Id;
        public double BuildTime;
        public Dictionary<string, int> Costs = [];
        public uint MaxLevel;
        public bool Unique;

        /// <summary>
        /// The key is the int itself, so buildings are looked up by number, while heroes, which do
        /// not override this, are looked up by text.
        /// </summary>
        public override object? PrimaryKey => Id;

        public override void Parse(List<string> cellStrings)
        {
            // The second argument is the default, given as cell text, so an empty Costs cell
            // yields an empty dictionary.
            Id = Get_int(this["Id"], "0");
            BuildTime = Get_double(this["BuildTime"], "0");
            Costs = Get_Dictionary_string_int(this["Costs"], "");
            MaxLevel = Get_uint(this["MaxLevel"], "1");
            Unique = Get_bool(this["Unique"], "false");
        }
    }

    private TableFile<T> Table<T>(string name) where T : TableRow =>
        TableFile<T>.LoadFromFile(Path.Combine(_scope.PackageFolder, "Setting", name + Vantor.AppConfig.SettingExt));

    [Fact]
    public void The_hero_table_reads_every_kind_of_cell_with_the_descriptions_defaults()
    {
        var heroes = Table<HeroRow>("Heroes");
        Assert.Equal(4, heroes.GetRowCount());
        var ada = heroes.GetByPrimaryKey("1001")!;
        Assert.Equal(("阿达", 3u, 1.25f, true), (ada.Name, ada.Level, ada.Speed, ada.IsRare));
        Assert.Equal(["infantry", "leader"], ada.Tags);
        Assert.Equal(new Dictionary<string, int> { ["charge"] = 2, ["shield"] = 1 }, ada.Skills);
        // Row numbers count the data rows from 1, so with four rows the last is GetRow(4).
        var bo = heroes.GetRow(2)!;
        Assert.Equal((1f, false), (bo.Speed, bo.IsRare));
        // An empty piece between separators is kept as an empty string.
        Assert.Equal(["archer", "", "scout"], heroes.GetRow(3)!.Tags);
        var ding = heroes.GetRow(4)!;
        Assert.Equal((1u, false, 4), (ding.Level, ding.IsRare, ding.Skills["volley"]));
        // A hero without tags gets an array holding one empty string, not an empty array.
        Assert.Equal([""], ding.Tags);
    }

    [Fact]
    public void The_building_table_is_found_by_its_numeric_key()
    {
        var buildings = Table<BuildingRow>("Buildings");
        var castle = buildings.GetByPrimaryKey(2001)!;
        Assert.Equal((3600.5, 25u, true, 500), (castle.BuildTime, castle.MaxLevel, castle.Unique, castle.Costs["gold"]));
        var farm = buildings.GetByPrimaryKey(2003)!;
        Assert.Equal((600.25, 1u, false), (farm.BuildTime, farm.MaxLevel, farm.Unique));
        Assert.Empty(buildings.GetByPrimaryKey(2004)!.Costs);
        // Parse does not read Name, but the indexer still returns the cell's text by column name.
        Assert.Equal("兵营", buildings.GetRow(2)!["Name"]);
    }

    [Fact]
    public void The_json_settings_and_the_key_value_text_read()
    {
        var config = JsonConfigSerializer.LoadJsonText<JsonElement>(SettingsManager.Instance.LoadSetting("GameConfig"));
        Assert.Equal(4, config.GetProperty("MaxQueue").GetInt32());
        var servers = JsonConfigSerializer.LoadJsonText<JsonElement>(SettingsManager.Instance.LoadSetting("Servers"));
        Assert.Equal("北境", servers.GetProperty("Servers")[0].GetProperty("Name").GetString());

        var client = new Dictionary<string, string>();
        TextParser.ParseText(File.ReadAllText(Path.Combine(_scope.PackageFolder, "Setting", "Client.txt")), client);
        // The keys are compared in order, so the dictionary must receive them in this sequence.
        Assert.Equal(["feedback.url", "chat.max_lines", "chat.greeting"], client.Keys);
        Assert.Equal("欢迎！\n请遵守聊天规则。", client["chat.greeting"]);
        Assert.Equal(200, TableRowParser.Get_int(client["chat.max_lines"], "0"));
    }

    /// <summary>The sample's hero table damaged as a hand edit or a bad tool would, read as its script reads it.</summary>
    public static TheoryData<string, Func<string, string>, string> DamagedHeroTables => new()
    {
        { "a duplicate key", text => text + "1001\t重复\t1\t1\tfalse\t\t\n", "DuplicatedKey - 1001 ({0}, row 5, column 'Id': the key of row 1)" },
        { "two trailing blank lines", text => text + "\n\n", "DuplicatedKey -  ({0}, row 6, column 'Id': the key of row 5)" },
        { "an empty table", _ => "", "HeadLineNull -  ({0}: the table is empty: line 1 should name the columns)" },
        { "a header line alone", text => text[..text.IndexOf('\n')], "MetaLineNull -  ({0}: the table ends after its first line: line 2 should describe the columns)" },
    };

    [Theory]
    [MemberData(nameof(DamagedHeroTables))]
    public void A_damaged_table_file_names_itself_its_row_and_its_column(string what, Func<string, string> damage, string expected)
    {
        // The sample has four data rows, so a line appended to it is row 5. Two blank lines become
        // rows 5 and 6 with the same empty key, which is why the second is reported as a duplicate
        // of the first.
        var file = Path.Combine(_scope.PackageFolder, "Setting", "Heroes.tsv");
        File.WriteAllText(file, damage(File.ReadAllText(file)));
        // The message must contain the path as the resource module resolves it; that path fills
        // the {0} of the expected text.
        VResourceModule.GetResourceFullPath("Setting/Heroes.tsv", false, out var fullPath);

        var e = Assert.Throws<TableFileException>(() => TableFile.LoadFromFile(fullPath!));

        Assert.True(string.Format(expected, $"in '{fullPath}'") == e.Message, $"{what}: {e.Message}");
    }

    [Fact]
    public void A_short_row_and_a_cell_past_a_rows_end_name_the_file_row_and_column()
    {
        var file = Path.Combine(_scope.PackageFolder, "Setting", "Heroes.tsv");
        // The new row has cells 0 and 1 only. Automatic parsing asks for Level, the column at
        // index 2, so the typed load fails there.
        File.AppendAllText(file, "1005\t艾琳\n");

        var e = Assert.Throws<TableRowException>(() => Table<HeroRow>("Heroes"));
        Assert.Equal((file, 5, "Level"), (e.Table, e.RowNumber, e.Column));
        Assert.StartsWith($"in '{file}', row 5, column 'Level': Overflow index `2`", e.Message);

        // The untyped table loads the short row without complaint and fails only on access. Index
        // 2 still has a header to name, while index 9 lies beyond the columns, so its message
        // gives none.
        var row = TableFile.LoadFromFile(file).GetRow(5)!;
        var past = Assert.Throws<TableCellIndexException>(() => row.Get(2));
        Assert.Equal($"Overflow index `2` (in '{file}', row 5, column 'Level': the row has 2 cells)", past.Message);
        Assert.Equal($"Overflow index `9` (in '{file}', row 5: the row has 2 cells)", Assert.Throws<TableCellIndexException>(() => row.Get(9)).Message);
    }
}
