/*
 * Builds content through the command line with chosen settings enciphered, and checks both what
 * ships and which requests are refused. Build runs the command into a scratch folder and returns
 * the exit code with both texts, so tests can tell success (0), a content problem (1) and a usage
 * error (2) apart. The success test then opens the built package and loads the setting back
 * through the client's own settings manager.
 */
using System.IO.Compression;
using Halyard.DevTool;

namespace Halyard.Tools.Tests.Content;

public sealed class EncipheredSettingsTests : IDisposable
{
    private readonly string _scratch = Directory.CreateTempSubdirectory("halyard-settings-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>
    /// Gives the command a complete set of valid arguments and appends the extra ones, so a failure
    /// comes from the extras or the source.
    /// </summary>
    private (int Exit, string Output, string Error) Build(string source, params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = ["content", "build", source, "--out", Path.Combine(_scratch, "Package"), "--platform", "Linux",
            "--server-out", Path.Combine(_scratch, "server"), "--build", "1", "--revision", "r1", .. extra];
        // Tuple elements are evaluated left to right, so the command has finished before the two
        // writers are read.
        return (CommandLine.Run(args, output, error), output.ToString(), error.ToString());
    }

    [Fact]
    public void Chosen_sample_settings_ship_enciphered_and_the_client_reads_them_back()
    {
        var (exit, output, error) = Build(SampleContent.SourceFolder, "--encipher-settings", "Servers");
        // The error text is the assertion message, so a failed build shows its reason.
        Assert.True(exit == 0, error);
        Assert.Contains("enciphered 1 setting(s) into .bin", output);

        var package = Path.Combine(_scratch, "Package");
        var shipped = Directory.EnumerateFiles(Path.Combine(package, "Setting")).Select(Path.GetFileName).Order();
        // Only the chosen file changes its extension: Servers.json ships as Servers.bin and the
        // other settings keep their names. The exact list also proves that no plain Servers.json
        // ships beside it; the archive below must agree.
        Assert.Equal(["Buildings.tsv", "Client.txt", "GameConfig.json", "Heroes.tsv", "Servers.bin", "WorldCities.tsv", "WorldMap.json"], shipped);
        using (var zip = ZipFile.OpenRead(Path.Combine(_scratch, "server", "setting.zip")))
            Assert.Equal(["Buildings.tsv", "Client.txt", "GameConfig.json", "Heroes.tsv", "Servers.bin", "WorldCities.tsv", "WorldMap.json"], zip.Entries.Select(e => e.FullName).Order());
        Assert.True(File.Exists(Path.Combine(package, "Lua", "I18N.lua")));
        Assert.True(File.Exists(Path.Combine(SampleContent.SourceFolder, "Setting", "Servers.json")), "the source is never changed");
        // No working folder of this name pattern may remain beside the outputs.
        Assert.Empty(Directory.EnumerateDirectories(_scratch, ".shipped-*"));

        // The scope makes the built package the content that the settings manager reads. It is
        // disposed at the end of the test, before Dispose deletes the folder.
        using var scope = new ContentScope(package);
        var text = SettingsManager.Instance.LoadSetting("Servers");
        Assert.Equal(File.ReadAllText(Path.Combine(SampleContent.SourceFolder, "Setting", "Servers.json")), text);
        // A plain copy renamed to .bin could pass the checks on names, so this looks for readable
        // text in the shipped file.
        Assert.DoesNotContain("北境", File.ReadAllText(Path.Combine(package, "Setting", "Servers.bin")));
    }

    [Theory]
    [InlineData("nope", "Setting/nope.json: no such setting to encipher")]
    [InlineData("Broken", "Setting/Broken.json: not JSON, so not enciphered")]
    public void A_setting_that_cannot_be_enciphered_stops_the_build_before_anything_is_written(string name, string problem)
    {
        // A minimal source with one setting whose JSON is cut off. The "nope" case names a file
        // that does not exist here, and "Broken" names this one.
        var source = Path.Combine(_scratch, "source");
        Directory.CreateDirectory(Path.Combine(source, "Setting"));
        Directory.CreateDirectory(Path.Combine(source, "bundles"));
        File.WriteAllText(Path.Combine(source, "Setting", "Broken.json"), "{ \"open\": ");

        var (exit, _, error) = Build(source, "--encipher-settings", name);

        Assert.Equal(1, exit);
        // Exactly one problem line is expected; a second message would fail here.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"content build: {problem}", line);
        // TrimEnd drops the carriage return that stays after splitting on the line feed where
        // lines end in both.
        Assert.EndsWith("; nothing was written", line.TrimEnd());
        Assert.False(Directory.Exists(Path.Combine(_scratch, "Package")));
        Assert.False(Directory.Exists(Path.Combine(_scratch, "server")));
    }

    [Theory]
    [InlineData(new[] { "--encipher-settings", "../secrets" }, "'../secrets' is not a setting path below Setting/")]
    [InlineData(new[] { "--encipher-settings", "," }, "--encipher-settings needs at least one setting name")]
    public void Bad_setting_names_are_usage_errors(string[] extra, string message)
    {
        // The source itself is good, so exit code 2 comes from the setting names alone.
        var (exit, _, error) = Build(SampleContent.SourceFolder, extra);
        Assert.Equal(2, exit);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Enciphering_without_the_server_tree_is_a_usage_error()
    {
        var error = new StringWriter();
        // Calls the command directly because Build passes --server-out in every call.
        var exit = CommandLine.Run(["content", "build", SampleContent.SourceFolder, "--out", Path.Combine(_scratch, "p"), "--encipher-settings", "Servers"], TextWriter.Null, error);
        Assert.Equal(2, exit);
        Assert.Contains("--encipher-settings needs --server-out", error.ToString());
    }
}
