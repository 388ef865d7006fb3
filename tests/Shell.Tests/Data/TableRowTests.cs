/*
 * Checks how table rows become typed objects, either through a hand-written Parse or by automatic
 * filling of fields from columns of the same name. TableFile<T> builds each row, has it parsed and
 * then indexes it by its PrimaryKey. The row classes here are the fixtures: HeroRow parses by
 * hand, AutoHeroRow and its subclass fill automatically, and CountingRow asks for an absent
 * column. Failures in a row are expected as TableRowException carrying row number, column and
 * text.
 */
namespace Halyard.Shell.Tests.Data;

public class TableRowTests
{
    private const string Heroes = "Id\tName\tLevel\tSpeed\nint,0\tstring,\tint,1\tfloat,1.5\n";

    public sealed class HeroRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos) : TableRow(rowNumber, headerInfos)
    {
        public int Id;
        public string Name = "";
        public int Level;
        public float Speed;

        /// <summary>
        /// The key is the parsed int, so lookups must pass an int. It is only right once Parse has
        /// set Id.
        /// </summary>
        public override object? PrimaryKey => Id;

        /// <summary>
        /// Mixes the ways to reach a cell on purpose: the list passed in, the indexer by name, and
        /// Get by index. The second argument of each Get_ call is the default used for an empty
        /// cell.
        /// </summary>
        public override void Parse(List<string> cellStrings)
        {
            Id = Get_int(cellStrings[0], "0");
            Name = Get_string(this["Name"], "");
            Level = Get_int(Get(2), "1");
            Speed = Get_float(this["Speed"], "1.5");
        }
    }

    public class AutoHeroRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos) : TableRow(rowNumber, headerInfos)
    {
        public int Id;
        public string Name = "";
        public int Level;
        public float Speed;
        public string[] Tags = [];

        /// <summary>
        /// Replaces a Parse override: fields are matched to columns by name, and each is read by an
        /// accessor named after the field's type.
        /// </summary>
        public override bool IsAutoParse => true;
    }

    public sealed class AutoHeroWithExtrasRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos) : AutoHeroRow(rowNumber, headerInfos)
    {
        /// <summary>
        /// No accessor exists for DateTime, so this field is reported as Get_DateTime even when its
        /// column is there.
        /// </summary>
        public DateTime Born;
    }

    public sealed class CountingRow(int rowNumber, Dictionary<string, HeaderInfo> headerInfos) : TableRow(rowNumber, headerInfos)
    {
        public int Id;
        public override void Parse(List<string> cellStrings) => Id = Get_int(this["Count"], "0");
    }

    [Fact]
    public void Row_classes_read_their_fields_and_are_found_by_their_own_key()
    {
        // Ada's empty Level falls back to 1 and Bo's empty Speed to 1.5, the defaults passed in
        // HeroRow.Parse.
        var table = new TableFile<HeroRow>(Heroes + "1\tAda\t\t2.5\n2\tBo\t3\t");
        var ada = table.FindByPrimaryKey(1)!;
        Assert.Equal((1, "Ada", 1, 2.5f), (ada.Id, ada.Name, ada.Level, ada.Speed));
        var bo = table.GetRow(2)!;
        Assert.Equal((2, "Bo", 3, 1.5f, 2), (bo.Id, bo.Name, bo.Level, bo.Speed, bo.RowNumber));
        // The key is the int 1, so the text "1" misses. No handler is set, and the miss still
        // returns null instead of raising.
        Assert.Null(table.FindByPrimaryKey("1"));
    }

    /// <summary>
    /// The text is the offending cell when there is one. The short row has three cells and fails at
    /// index 3, so no cell exists and the whole line is given instead. 99999999999 is all digits
    /// but exceeds the int range, and counts as no Int32.
    /// </summary>
    public static TheoryData<string, string, int, string?, string, string> BadRows => new()
    {
        // what, row lines, row number, column, text, cause
        { "a cell that is no number", "1\tAda\t2\t1.5\n2\tBo\tten\t1", 2, "Level", "ten", "'ten' is not a Int32" },
        { "a short row", "1\tAda\t2", 1, "Speed", "1\tAda\t2", "Overflow index `3`" },
        { "a number too large", "1\tAda\t2\t1\n2\tBo\t3\t1\n99999999999\tCy\t1\t1", 3, "Id", "99999999999", "'99999999999' is not a Int32" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_does_not_parse_raises_with_its_number_column_and_text(string what, string lines, int row, string? column, string text, string cause)
    {
        var e = Assert.Throws<TableRowException>(() => new TableFile<HeroRow>(Heroes + lines));
        Assert.True((row, column, text) == (e.RowNumber, e.Column, e.Text), $"{what}: {e.Message}");
        Assert.Contains(cause, e.Message);
        Assert.StartsWith($"row {row}, column '{column}': ", e.Message);
    }

    [Fact]
    public void A_column_the_table_lacks_raises_with_its_name()
    {
        var e = Assert.Throws<TableRowException>(() => new TableFile<CountingRow>("Id\nint,0\n1"));
        Assert.Equal((1, "Count"), (e.RowNumber, e.Column));
        // The lookup's own error is kept as the inner exception, while the outer one adds the row
        // number and column name.
        Assert.Equal("not found header: Count", e.InnerException!.Message);
    }

    [Fact]
    public void Cells_are_read_and_written_by_index_and_name()
    {
        var headers = new TableFile(Heroes).Headers;
        var row = new TableRow(1, headers);
        // A row built by hand starts with one empty cell per header, which is why cells can be
        // written straight away.
        Assert.Equal(["", "", "", ""], row.Values);
        row["Name"] = "Ada";
        row[0] = "1";
        Assert.Equal(("1", "Ada", "Ada"), (row.Get(0), row.Get("Name"), row[1]));
        // A plain row uses the text of its first cell as the key.
        Assert.Equal("1", row.PrimaryKey);
        // Valid indexes are 0 to 3, so 4 and -1 are the nearest misses. Writing out of range or to
        // an unknown name raises too, and does not grow the row.
        Assert.Equal("Overflow index `4`", Assert.ThrowsAny<ArgumentOutOfRangeException>(() => row[4]).Message);
        Assert.Equal("Overflow index `-1`", Assert.ThrowsAny<ArgumentOutOfRangeException>(() => row[-1] = "x").Message);
        Assert.Equal("not found header: Age", Assert.ThrowsAny<KeyNotFoundException>(() => row["Age"]).Message);
        Assert.Equal("not found header: Age", Assert.ThrowsAny<KeyNotFoundException>(() => row["Age"] = "3").Message);
    }

    [Fact]
    public void Automatic_parsing_fills_fields_from_columns_with_the_descriptions_defaults()
    {
        // The default is the second part of the description: int,4 fills Ada's empty Level with 4,
        // and float,2.5,9 gives 2.5, leaving the 9 unused. The cell "a,b" splits at the comma into
        // two tags.
        var table = new TableFile<AutoHeroRow>("Id\tName\tLevel\tSpeed\tTags\nint,0\tstring\tint,4\tfloat,2.5,9\tstring_array\n1\tAda\t\t\ta,b\n");
        var ada = table.GetRow(1)!;
        Assert.Equal((1, "Ada", 4, 2.5f), (ada.Id, ada.Name, ada.Level, ada.Speed));
        Assert.Equal(["a", "b"], ada.Tags);
    }

    [Fact]
    public void Automatic_parsing_reports_a_field_without_column_or_accessor_per_row_and_goes_on()
    {
        var reports = new List<string>();
        var table = new TableFile<AutoHeroWithExtrasRow>(new TableFileConfig
        {
            Content = "Id\tName\tLevel\tBorn\nint\tstring\tint\tdate\n1\tAda\t2\t2000\n2\tBo\t3\t2001",
            OnExceptionEvent = (type, args) => reports.Add($"{type}:{string.Join("|", args)}"),
        });
        // Fields that do have a column and an accessor are filled although others in the same row
        // were reported.
        Assert.Equal(2, table.GetRow(2)!.Id);
        Assert.Equal(3, table.GetRow(2)!.Level);
        var perRow = new[] { "NotFoundHeader:AutoHeroWithExtrasRow|Speed", "NotFoundHeader:AutoHeroWithExtrasRow|Tags", "NotFoundGetMethod:Get_DateTime" };
        // Each of the two rows repeats the three reports. Both sides are sorted because reflection
        // does not promise an order of fields.
        Assert.Equal(perRow.Concat(perRow).Order(), reports.Order());
    }

    [Fact]
    public void Automatic_parsing_of_a_bad_cell_raises_with_the_column()
    {
        var e = Assert.Throws<TableRowException>(() => new TableFile<AutoHeroRow>("Id\tName\tLevel\tSpeed\tTags\nint\tstring\tint\tfloat\tstring_array\n1\tAda\tx\t1\t"));
        // A bad cell gives the same row number, column and text here as under a hand-written
        // Parse.
        Assert.Equal((1, "Level", "x"), (e.RowNumber, e.Column, e.Text));
    }

    [Fact]
    public void Automatic_parsing_without_a_handler_raises_the_missing_column()
    {
        var e = Assert.Throws<TableFileException>(() => new TableFile<AutoHeroRow>("Id\nint\n1"));
        // Id is filled first and Name is the first field without a column. The problem concerns
        // the table's layout, so it comes as a TableFileException and not as a TableRowException.
        Assert.Equal("NotFoundHeader - AutoHeroRow|Name (row 1)", e.Message);
        Assert.Equal(1, e.RowNumber);
    }
}
