/*
 * Feeds seeded random text to FileListText and compares the whole-text parser with the per-line
 * functions it should agree with. RandomText mixes plausible entries with noise, and both tests
 * draw their inputs from it. The first test rebuilds the expected bad lines and map from IsComment
 * and ParseToFileList, and the second sends a parsed entry through ToFilelistFormat and back.
 * FuzzIterations.Count sets the number of rounds.
 */
using System.Globalization;
using System.Text;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// Random texts through the file-list parser: the only failure it may show is the documented one, a bad line
/// handed to the caller and skipped. Fixed seed; HALYARD_FUZZ_ITERATIONS runs more inputs.
/// </summary>
public class FileListTextFuzzTests
{
    /// <summary>
    /// The second test uses Seed + 1, so it works on different texts from the first.
    /// </summary>
    private const int Seed = 20261224;
    /// <summary>
    /// Commas, line breaks, hashes and slashes are repeated to make them likelier, because they
    /// decide how a line is split and classified.
    /// </summary>
    private const string Alphabet = ",,,,\n\n\r##//  0123456789-+.abcxyz_é中\t\0";

    private static string RandomText(Random random)
    {
        var text = new StringBuilder();
        // The length is a lower bound of 0 to 199 characters; the last piece appended may run past
        // it.
        var length = random.Next(0, 200);
        while (text.Length < length)
        {
            // Five of the eight outcomes fall to the default, so single characters from the
            // alphabet are the commonest piece.
            switch (random.Next(8))
            {
                case 0:
                    text.Append(random.NextInt64(long.MinValue, long.MaxValue).ToString(CultureInfo.InvariantCulture));
                    break;
                case 1:
                    // Only five paths are possible, which makes repeated paths likely within one
                    // text. The size may be negative, down to -5.
                    text.Append($"ui/p{random.Next(5)}.ab,{Guid.NewGuid():N},{random.Next(-5, 100000)}\n");
                    break;
                case 2:
                    // Any UTF-16 unit can come up, including half of a surrogate pair.
                    text.Append((char)random.Next(0, 0x10000));
                    break;
                default:
                    text.Append(Alphabet[random.Next(Alphabet.Length)]);
                    break;
            }
        }
        return text.ToString();
    }

    [Fact]
    public void Every_line_is_a_comment_an_entry_or_a_reported_bad_line_and_nothing_throws()
    {
        var random = new Random(Seed);
        for (var i = 0; i < FuzzIterations.Count; i++)
        {
            var text = RandomText(random);
            var map = new OrderedDictionary<string, FileList>();
            var bad = new List<string>();

            FileListText.Parse(text, map, bad.Add);

            // "\r\n" is listed first so that it counts as one break; Split tries the separators in
            // order at a position.
            var lines = text.Length == 0 ? [] : text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
            var expectedBad = lines.Where(l => !FileListText.IsComment(l) && FileListText.ParseToFileList(l) is null).ToList();
            Assert.Equal(expectedBad, bad);
            var entries = lines.Where(l => !FileListText.IsComment(l)).Select(FileListText.ParseToFileList).OfType<FileList>().ToList();
            // Distinct keeps the first occurrence, so the map's keys must stand in the order in
            // which the paths first appeared.
            Assert.Equal(entries.Select(e => e.path).Distinct(), map.Keys);
            // For a repeated path the last entry's digest and size must have won.
            foreach (var entry in entries.GroupBy(e => e.path).Select(g => g.Last()))
                Assert.Equal((entry.md5, entry.size), (map[entry.path].md5, map[entry.path].size));
        }
    }

    [Fact]
    public void A_parsed_line_writes_back_to_a_line_that_parses_to_the_same_entry()
    {
        var random = new Random(Seed + 1);
        for (var i = 0; i < FuzzIterations.Count; i++)
        {
            // ParseToFileList takes a single line, so the breaks are removed and the text becomes
            // one long line.
            var line = RandomText(random).Replace("\n", "").Replace("\r", "");
            var entry = FileListText.ParseToFileList(line);
            if (entry is null) continue;

            // A comma inside either field would shift the fields when the entry is written back
            // and parsed again.
            Assert.DoesNotContain(',', entry.path + entry.md5);
            var again = FileListText.ParseToFileList(entry.ToFilelistFormat());
            Assert.NotNull(again);
            Assert.Equal((entry.path, entry.md5, entry.size), (again.path, again.md5, again.size));
        }
    }
}
