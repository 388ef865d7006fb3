using System.Text;
using Vantor;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The sample game started on an installed data folder whose settings were damaged after the update: the scripts
/// catch the failure, log it naming the file, and the game goes on to its main screen and the game server. Every
/// case once took the process down with nothing logged: the scripts' pcall around the table reads, followed by
/// the error log, made two failing shell calls in one Lua call.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class DamagedSettingsRunTests : IDisposable
{
    private readonly SampleGameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string SettingFile(string name) => Path.Combine(_world.World.HotFolder, "Setting", name);

    private static readonly (string Case, string File, Func<byte[], byte[]> Damage)[] Damages =
    [
        ("a duplicate key", "Heroes.tsv", bytes => [.. bytes, .. Encoding.UTF8.GetBytes("1001\t重复\t1\t1\tfalse\t\t\n")]),
        ("two trailing blank lines", "Heroes.tsv", bytes => [.. bytes, .. "\n\n"u8.ToArray()]),
        ("an empty table", "Heroes.tsv", _ => []),
        ("one flipped byte in the enciphered servers", "Servers.bin", FlipOneByte),
    ];

    private static byte[] FlipOneByte(byte[] _)
    {
        var json = File.ReadAllText(Path.Combine(SampleContent.SourceFolder, "Setting", "Servers.json"));
        var bin = StringZipEncryption.ZipEncryp(json);
        bin[bin.Length / 2] ^= 0x20;
        return bin;
    }

    [Fact]
    public void Each_damaged_settings_file_is_reported_by_name_and_the_game_goes_on()
    {
        using (var first = new ClientRun(_world.ClientArguments("--headless", "--yes")))
        {
            first.WaitForLine("Game: main screen shown");
            first.Stop();
        }

        foreach (var (@case, file, damage) in Damages)
        {
            var path = SettingFile(file);
            // A file the update did not bring is read from the package; its damaged copy in the data folder wins.
            var original = File.Exists(path) ? File.ReadAllBytes(path) : null;
            var packaged = Path.Combine(_world.Package, "Setting", file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, damage(original ?? (File.Exists(packaged) ? File.ReadAllBytes(packaged) : [])));
            using (var client = new ClientRun(_world.ClientArguments("--headless", "--yes")))
            {
                client.WaitForLine("Game: main screen shown");
                client.WaitForLine("Game: connected to the game server");
                var failure = Assert.Single(client.Lines, l => l.Contains("Game: the settings did not load"));
                Assert.True(failure.Contains(file), $"{@case}: the error does not name {file}:\n{failure}");
                Assert.Equal(0, client.Stop());
            }
            if (original is null) File.Delete(path);
            else File.WriteAllBytes(path, original);
        }
    }
}
