/*
 * Checks where a setting's text is found, who is told when it loads or reloads, and how JSON is
 * written and read back. The SettingsManager tests write plain .json or enciphered .bin files into
 * the scope's package and hot-update folders, then load by a name without folder or extension.
 * Registrations live in static state, so SettingsTests resets the manager before and after each
 * test. JsonConfigSerializerTests needs only the scope, as it works on files and texts directly.
 */
using System.Text;
using System.Text.Json;
using Halyard.Shell.Tests.Resources;

namespace Halyard.Shell.Tests.Data;

public sealed class SettingsTests : IDisposable
{
    private readonly ResourceScope _scope = new();

    public SettingsTests() => SettingsManager.ResetForTests();

    public void Dispose()
    {
        SettingsManager.ResetForTests();
        _scope.Dispose();
    }

    /// <summary>
    /// Enciphers the text with the same class that the loader must undo, so a test can state the
    /// plain text it expects. The path may hold subfolders, as "units/army" does, which is why the
    /// file's own folder is created first.
    /// </summary>
    private void WriteBin(string path, string text, bool inDocument = false)
    {
        var file = Path.Combine(inDocument ? _scope.DocumentFolder : _scope.PackageFolder, "Setting", path + ".bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, StringZipEncryption.ZipEncryp(text));
    }

    [Fact]
    public void The_enciphered_setting_is_preferred_and_the_module_reads_the_plain_one()
    {
        WriteBin("items", """{"from":"bin"}""");
        _scope.WriteApp("Setting/items.json", """{"from":"json"}""");

        Assert.Equal("""{"from":"bin"}""", SettingsManager.Instance.LoadSetting("items"));
        // The module goes straight to the .json file, even with a .bin beside it.
        Assert.Equal("""{"from":"json"}""", new SettingModule().LoadSetting("items"));
        Assert.Equal("Setting/items.json", SettingModule.GetSettingFilePath("items"));
    }

    [Fact]
    public void The_hot_update_copy_comes_before_the_package_and_a_byte_order_mark_is_dropped()
    {
        _scope.WriteApp("Setting/units/army.json", "old");
        // WriteDocument serves here to create the file and give its path; the second write
        // replaces it with one that starts with a byte order mark. If the mark were kept, the
        // loaded text would have one more character in front and the comparison would fail.
        File.WriteAllText(_scope.WriteDocument("Setting/units/army.json", ""), "新", new UTF8Encoding(true));
        Assert.Equal("新", SettingsManager.Instance.LoadSetting("units/army"));
        // The hot-update folder now holds both forms, and the .bin wins there too.
        WriteBin("units/army", "enciphered", inDocument: true);
        Assert.Equal("enciphered", SettingsManager.Instance.LoadSetting("units/army"));
    }

    [Fact]
    public void A_registration_is_told_once_and_a_forced_reload_tells_the_first_callback_again()
    {
        _scope.WriteApp("Setting/items.json", "v1");
        var heard = new List<string>();
        var manager = SettingsManager.Instance;

        // The first call registers and is told v1 at once. The second finds the path taken and
        // stays silent. The third forces a reload, but v2 goes to the first callback and the new
        // one is dropped. The final reload sends v3 the same way.
        manager.LoadSettingTable("items", t => heard.Add("first " + t), false);
        manager.LoadSettingTable("items", t => heard.Add("second " + t), false);
        _scope.WriteApp("Setting/items.json", "v2");
        manager.LoadSettingTable("items", t => heard.Add("third " + t), true);
        _scope.WriteApp("Setting/items.json", "v3");
        SettingsManager.AllSettingsReloadSelf();

        Assert.Equal(["first v1", "first v2", "first v3"], heard);
    }

    [Fact]
    public void A_forced_first_registration_registers_and_an_empty_callback_still_holds_the_path()
    {
        _scope.WriteApp("Setting/a.json", "A");
        _scope.WriteApp("Setting/b.json", "B");
        var heard = new List<string>();
        var manager = SettingsManager.Instance;

        manager.LoadSettingTable("a", t => heard.Add("a " + t), true);
        // A null callback still takes the path, so neither later callback for "b" is kept or
        // called, forced or not. Only "a" is heard: once on registering, once on the reload.
        manager.LoadSettingTable("b", null, false);
        manager.LoadSettingTable("b", t => heard.Add("b " + t), false);
        manager.LoadSettingTable("b", t => heard.Add("b forced " + t), true);
        SettingsManager.AllSettingsReloadSelf();

        Assert.Equal(["a A", "a A"], heard);
    }

    [Fact]
    public void A_missing_setting_raises_one_error_naming_both_files_and_registers_nothing()
    {
        var heard = new List<string>();
        var e = Assert.Throws<SettingLoadException>(() => SettingsManager.Instance.LoadSettingTable("absent", heard.Add, false));
        Assert.Equal("setting 'absent': neither Setting/absent.bin nor Setting/absent.json is in the hot-update folder or the package", e.Message);
        // The failure reaches the caller as an exception and is not logged as an error as well.
        Assert.Empty(_scope.Scope.Errors);

        _scope.WriteApp("Setting/absent.json", "now here");
        // An unforced call is silent for a path already held, so hearing the text proves the
        // failed call left no registration.
        SettingsManager.Instance.LoadSettingTable("absent", heard.Add, false);
        Assert.Equal(["now here"], heard);

        var plain = Assert.Throws<SettingLoadException>(() => new SettingModule().LoadSetting("nothing"));
        Assert.Equal("Setting/nothing.json", plain.Path);
    }

    /// <summary>
    /// The payloads fail at different stages. The zero-filled ones are valid Base64, so they pass
    /// decoding and fail on their content. The last is properly enciphered but was never zipped, so
    /// only unzipping can reject it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedPayloads => new()
    {
        { "not Base64", "%%%not base64%%%"u8.ToArray() },
        { "shorter than its header", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[5])) },
        { "no salt marker", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[48])) },
        { "cut short", StringZipEncryption.ZipEncryp(new string('x', 500))[..40] },
        { "ciphertext of no gzip stream", StringZipEncryption.EncryptBytes("plain, not gzip"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(DamagedPayloads))]
    public void A_setting_that_does_not_decipher_raises_one_error_naming_its_file(string what, byte[] payload)
    {
        var file = Path.Combine(_scope.PackageFolder, "Setting", "items.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, payload);
        // A damaged .bin must stop the load; falling back to this file would hide the damage.
        _scope.WriteApp("Setting/items.json", "never read: the .bin is there");

        var e = Assert.Throws<SettingLoadException>(() => SettingsManager.Instance.LoadSetting("items"));
        // Assert.True is used because it takes a message, which names the failing payload.
        Assert.True(e.Path == "Setting/items.bin", what);
        Assert.StartsWith("setting Setting/items.bin does not decipher: ", e.Message);
        Assert.Empty(_scope.Scope.Errors);
    }

    private sealed class Listed(int count) : IReloadableSettings
    {
        public int Reloads;
        public int Count => count;
        public void ReloadAll() => Reloads++;
    }

    [Fact]
    public void Listed_settings_objects_reload_only_when_they_hold_anything()
    {
        var empty = new Listed(0);
        var full = new Listed(3);
        SettingsManager.AddSettings(empty);
        SettingsManager.AddSettings(full);
        // Added twice on purpose: the single reload expected below shows that the second add does
        // not count.
        SettingsManager.AddSettings(full);
        SettingsManager.AllSettingsReload();
        Assert.Equal((0, 1), (empty.Reloads, full.Reloads));
    }
}

public sealed class JsonConfigSerializerTests : IDisposable
{
    private readonly ResourceScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Mixes fields with a property because System.Text.Json skips fields unless told to include
    /// them.
    /// </summary>
    public sealed class Army
    {
        public int Id;
        public string Name = "";
        public List<int> Units { get; set; } = [];
    }

    [Fact]
    public void Objects_go_to_files_and_back_compact_or_indented()
    {
        var path = Path.Combine(_scope.PackageFolder, "army.json");
        Directory.CreateDirectory(_scope.PackageFolder);
        var army = new Army { Id = 3, Name = "北", Units = [1, 2] };

        var compact = JsonConfigSerializer.SaveJsonFile(path, army, true);
        Assert.Equal("""{"Units":[1,2],"Id":3,"Name":"北"}""", compact);
        // The file ends with a line feed that the returned text lacks.
        Assert.Equal(compact + "\n", File.ReadAllText(path));
        var back = JsonConfigSerializer.LoadJsonFile<Army>(path)!;
        Assert.Equal((3, "北"), (back.Id, back.Name));
        Assert.Equal([1, 2], back.Units);
        Assert.Contains("\n", JsonConfigSerializer.ConvertToJson(army, false));
        // No file with the .writing suffix may stay behind once the save is done.
        Assert.False(File.Exists(path + ".writing"));
    }

    [Fact]
    public void Texts_match_names_without_case_and_allow_comments()
    {
        // The \n ends the // comment; without it the rest of the object would be part of the
        // comment. The comma after 5 and the one before the brace are accepted too.
        var army = JsonConfigSerializer.LoadJsonText<Army>("{ // the north\n \"id\": 4, \"units\": [5,], }")!;
        Assert.Equal(4, army.Id);
        Assert.Equal([5], army.Units);
    }

    [Fact]
    public void A_missing_file_gives_none_and_json_of_another_shape_raises()
    {
        Assert.Null(JsonConfigSerializer.LoadJsonFile<Army>(Path.Combine(_scope.PackageFolder, "none.json")));
        Assert.Throws<JsonException>(() => JsonConfigSerializer.LoadJsonText<Army>("""{"Id":"three"}"""));
        Assert.Throws<JsonException>(() => JsonConfigSerializer.LoadJsonText<Army>("[1,2]"));
    }

    [Fact]
    public void The_built_in_resources_folder_is_read_and_a_missing_or_empty_file_gives_none()
    {
        // Resources lies beside the package folder, not in it, hence the step up to the parent.
        var resources = Path.Combine(Path.GetDirectoryName(_scope.PackageFolder)!, "Resources", "config");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "army.json"), """{"Id":9}""");
        File.WriteAllText(Path.Combine(resources, "empty.json"), "");

        Assert.Equal(9, JsonConfigSerializer.LoadJsonFromRes<Army>("config/army")!.Id);
        // Empty text is not valid JSON and would make the parser throw, so an empty file has to be
        // caught before parsing.
        Assert.Null(JsonConfigSerializer.LoadJsonFromRes<Army>("config/empty"));
        Assert.Null(JsonConfigSerializer.LoadJsonFromRes<Army>("config/none"));
    }
}
