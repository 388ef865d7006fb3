/*
 * Checks how TableFile turns delimited text into headers and numbered rows, and how it reports
 * problems. The first line names the columns, the second describes them, and data rows are
 * numbered from 1 after that. Most tests go through Reading, whose handler records each report so
 * that parsing carries on, and then compare rows and columns as flat texts. Others leave the
 * handler out, where the same problems raise TableFileException, or set the static global handler,
 * which has to be cleared again afterwards.
 */
namespace Halyard.Shell.Tests.Data;

public class TableFileTests
{
    /// <summary>
    /// Ends with a line end so that a test can append its data rows directly. A description cell
    /// holds a type, a comma and a default, which may be empty.
    /// </summary>
    private const string Head = "Id\tName\nint,0\tstring,\n";

    /// <summary>A table read with a recording handler: what it reported, its rows and its columns, as texts.</summary>
    private sealed class Reading
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the list exists when the handler
        /// fires while the table is being built.
        /// </summary>
        public readonly List<string> Reports = [];
        public readonly TableFile Table;

        public Reading(string content, bool parseString = false, char[]? separators = null)
        {
            // With parseString the table is built from an empty content, which parses nothing, and
            // the text goes through ParseString afterwards. The handler only records and returns,
            // and that is what lets reading go on after a problem.
            var config = new TableFileConfig { Content = parseString ? "" : content, OnExceptionEvent = (type, args) => Reports.Add($"{type}:{string.Join("|", args)}") };
            // Set only when given, so the other tests run on the configuration's own default
            // separators.
            if (separators is not null) config.Separators = separators;
            Table = new TableFile(config);
            if (parseString) Table.ParseString(content);
        }

        /// <summary>"rowNumber=the row's own number:cells" per row, in reading order.</summary>
        public string Rows => string.Join(" ", Table.Rows.Select(r => $"{r.Key}={r.Value.RowNumber}:{string.Join(",", r.Value.Values)}"));

        /// <summary>
        /// Shows none where the description line had no cell for the column, which differs from a
        /// cell that is present but empty.
        /// </summary>
        public string Columns => string.Join(" ", Table.Headers.Values.Select(h => $"{h.HeaderName}={h.ColumnIndex}:{h.HeaderMeta ?? "none"}"));
    }

    /// <summary>
    /// In the duplicate rows the number before the equals sign is the position and the one after it
    /// is the row's own. With keys 1001, 1002, 1001 the third position shows 3=1:1001,a: it points
    /// at the first row object and the cells of the third line are dropped. Blank lines in the
    /// middle count as rows with an empty key, so the second of them is a duplicate too.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> Contents => new()
    {
        // what, content, through ParseString, reports, rows
        { "rows after the two header lines", Head + "1\ta\n2\tb", false, "", "1=1:1,a 2=2:2,b" },
        { "a final line end adds no row", Head + "1\ta\n", false, "", "1=1:1,a" },
        { "all three line ends", "Id\r\nint,0\r1\n2\r\n3", false, "", "1=1:1 2=2:2 3=3:3" },
        { "empty cells stay", Head + "1\t\t\n", false, "", "1=1:1,," },
        { "a content of one line", "Id\tName", false, "MetaLineNull:", "" },
        { "an empty text given to the constructor is not parsed", "", false, "", "" },
        { "an empty text given to ParseString", "", true, "HeadLineNull:", "" },
        { "two empty lines share the empty key", Head + "1\ta\n\n\n2\tb", false, "DuplicatedKey:", "1=1:1,a 2=2: 3=2: 4=4:2,b" },
        { "a duplicate key keeps the first row under both numbers", Head + "1001\ta\n1002\tb\n1001\tc", false, "DuplicatedKey:1001", "1=1:1001,a 2=2:1002,b 3=1:1001,a" },
        { "no comment syntax", Head + "#1\ta\n//2\tb", false, "", "1=1:#1,a 2=2://2,b" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Contents_read_into_rows_and_reports(string what, string content, bool parseString, string reports, string rows)
    {
        var reading = new Reading(content, parseString);
        Assert.True(reports == string.Join(" ", reading.Reports), $"{what}: reported {string.Join(" ", reading.Reports)}");
        Assert.True(rows == reading.Rows, $"{what}: rows {reading.Rows}");
        // Holds with duplicates as well, since a repeated key still takes up a position in both
        // collections.
        Assert.Equal(reading.Table.Rows.Count, reading.Table.TabInfo.Count);
    }

    [Theory]
    [InlineData("Id\tId\tName\nint,0\tint,1\tstring,", "Id=1:int,1 Name=2:string,", 3)]
    [InlineData("Id\tName\tLevel\nint,0", "Id=0:int,0 Name=1:none Level=2:none", 3)]
    [InlineData("Id\nint,0\n", "Id=0:int,0", 1)]
    public void Columns_keep_the_later_of_two_names_and_no_description_past_the_description_line(string content, string columns, int width)
    {
        var reading = new Reading(content);
        Assert.Equal(columns, reading.Columns);
        // The width counts header cells, not distinct names: Id, Id, Name gives 3 although only
        // two columns are kept.
        Assert.Equal(width, reading.Table.GetWidth());
        Assert.Equal(width, reading.Table.GetColumnCount());
    }

    /// <summary>
    /// Only a short description line is tolerated. Here the second description has no column name
    /// to belong to, and the table is refused with InvalidDataException instead of a report.
    /// </summary>
    [Fact]
    public void A_description_line_longer_than_the_header_line_is_raised() =>
        Assert.Throws<InvalidDataException>(() => new TableFile("Id\nint,0\tstring,\n1"));

    [Fact]
    public void Every_separator_character_splits()
    {
        // With the comma as a separator, "int,0;string" splits into three cells, so the default 0
        // becomes the description of Name. The data line gives four cells for three columns, and
        // the extra one is kept.
        var reading = new Reading("Id,Name;Level\nint,0;string\n1;a,,", separators: [',', ';']);
        Assert.Equal("1=1:1,a,,", reading.Rows);
        Assert.Equal("Id=0:int Name=1:0 Level=2:string", reading.Columns);
    }

    /// <summary>
    /// The first blank line takes the empty key as row 2, so the exception comes from row 3 and
    /// names row 2 as the holder. A missing description line belongs to no row and gives row number
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(Head + "1\ta\n\n\n", "DuplicatedKey -  (row 3, column 'Id': the key of row 2)", 3)]
    [InlineData(Head + "7\ta\n7\tb", "DuplicatedKey - 7 (row 2, column 'Id': the key of row 1)", 2)]
    [InlineData("Id", "MetaLineNull -  (the table ends after its first line: line 2 should describe the columns)", 0)]
    public void Without_a_handler_a_problem_is_raised_with_its_name_and_texts(string content, string message, int rowNumber)
    {
        var e = Assert.Throws<TableFileException>(() => new TableFile(content));
        Assert.Equal(message, e.Message);
        Assert.Equal(rowNumber, e.RowNumber);
    }

    [Fact]
    public void Lookups_that_miss_report_the_row_number_or_the_key()
    {
        var reading = new Reading(Head + "1\ta\n2\tb");
        var table = reading.Table;

        // Row numbers start at 1, so 0 is a miss: it returns null and is reported.
        Assert.Null(table.GetRow(0));
        Assert.Equal("a", table.GetRow(1)!.Get("Name"));
        // The false argument keeps this miss quiet, which is why key 3 is absent from the reports
        // checked below, while GetByPrimaryKey reports key 4.
        Assert.Null(table.FindByPrimaryKey("3", false));
        Assert.Null(table.GetByPrimaryKey("4"));
        Assert.Same(table.GetRow(2), table.FindByPrimaryKey("2", true));
        Assert.True(table.HasPrimaryKey("1"));
        // Plain rows are keyed by the text of their cell, so the number 1 does not equal the key
        // "1".
        Assert.False(table.HasPrimaryKey(1));
        Assert.Equal(["NotFoundRow:0", "NotFoundPrimaryKey:4"], reading.Reports);
        Assert.Equal(["Id", "Name"], table.HeaderNames);
        Assert.True(table.HasColumn("Name"));
        Assert.Equal(["1", "2"], table.GetAll().Select(r => r.Get(0)));
        Assert.Equal(2, table.Count());

        table.Close();
        Assert.Equal((0, 0, 0, 0), (table.Headers.Count, table.TabInfo.Count, table.Rows.Count, table.PrimaryKey2Row.Count));
    }

    [Fact]
    public void The_global_handler_hears_first_then_the_tables_own_and_reading_goes_on()
    {
        var heard = new List<string>();
        // The handler is static and would hear each table in the process, so the finally block
        // must clear it or later tests would no longer get their exceptions.
        TableFileStaticConfig.GlobalExceptionEvent = (type, args) => heard.Add("global " + type + " " + string.Join("|", args));
        try
        {
            var table = new TableFile(new TableFileConfig
            {
                Content = Head + "1\ta\n1\tb\n2\tc",
                OnExceptionEvent = (type, args) => heard.Add("own " + type + " " + string.Join("|", args)),
            });
            Assert.Equal(["global DuplicatedKey 1", "own DuplicatedKey 1"], heard);
            // The duplicate line still counts as a position, so three rows are reported for two
            // distinct keys.
            Assert.Equal(3, table.GetRowCount());
            heard.Clear();
            // This table has no handler of its own; the global one is enough to make a miss return
            // null instead of raising.
            Assert.Null(new TableFile(Head).GetRow(9));
            Assert.Equal(["global NotFoundRow 9"], heard);
        }
        finally
        {
            TableFileStaticConfig.GlobalExceptionEvent = null;
        }
    }

    [Fact]
    public void A_file_is_read_while_another_writer_holds_it_open()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The true argument writes a byte order mark. If reading kept it, the first column
            // would not be named exactly Id and the header check below would fail.
            File.WriteAllText(path, Head + "1\t名字\n", new System.Text.UTF8Encoding(true));
            // The writer stays open for the rest of the try block, so both reads must open the
            // file with sharing that allows a writer. It is disposed on leaving the block, before
            // the file is deleted.
            using var writer = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            var table = TableFile.LoadFromFile(path);
            Assert.Equal("名字", table.GetRow(1)!["Name"]);
            Assert.Equal("Id", table.HeaderNames.First());
            Assert.Equal("名字", new TableFile(path, System.Text.Encoding.UTF8).GetRow(1)!.Get(1));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The temp directory exists and only the random name does not, so the error is about the file
    /// and arrives unwrapped.
    /// </summary>
    [Fact]
    public void A_missing_file_raises_the_reading_error() =>
        Assert.Throws<FileNotFoundException>(() => TableFile.LoadFromFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
}
