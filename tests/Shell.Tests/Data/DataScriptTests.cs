/*
 * Runs Lua scripts against the C# table and settings classes through the CS global, to check what
 * crosses the border: cell values, error messages, and Lua functions used as callbacks. LuaFixture
 * provides the Lua environment and the files a script reads.
 */
using Halyard.Shell.Tests.Lua;

namespace Halyard.Shell.Tests.Data;

public sealed class DataScriptTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Scripts_read_tables_and_cells_through_CS()
    {
        // The raw string leaves \t and \n for Lua to turn into tabs and line breaks. Row 1 is the
        // first row below the names and the types.
        var values = _lua.Run("""
            local table = CS.Halyard.TableFile.LoadFromString("Id\tName\tCosts\nint,0\tstring,\tDictionary_string_int\n7\tAda\tgold:5")
            local row = table:GetRow(1)
            local parser = CS.Halyard.TableRowParser
            return table:GetRowCount(), row:Get("Name"), parser.Get_int(row:Get(0), "0"),
                parser.Get_Dictionary_string_int(row:Get("Costs"), "")["gold"], table:FindByPrimaryKey("7", false):Get(1)
            """);
        Assert.Equal([1L, "Ada", 7L, 5L, "Ada"], values);
    }

    [Fact]
    public void A_table_problem_reaches_the_script_as_an_error_with_its_message()
    {
        var e = _lua.Fails("""CS.Halyard.TableFile.LoadFromString("Id\nint\n1\n1")""");
        Assert.Contains("DuplicatedKey - 1", e.Message);
    }

    [Fact]
    public void Scripts_register_for_a_setting_with_a_function()
    {
        _lua.WriteFile("Setting/servers.json", "[1,2]");
        SettingsManager.ResetForTests();
        try
        {
            var values = _lua.Run("""
                local heard = {}
                CS.Halyard.SettingsManager.Instance:LoadSettingTable("servers", function(text) heard[#heard + 1] = text end, false)
                CS.Halyard.SettingsManager.AllSettingsReloadSelf()
                return #heard, heard[2]
                """);
            // The function is called once by the load and once by the reload.
            Assert.Equal([2L, "[1,2]"], values);
        }
        finally
        {
            // The registered function belongs to this test's Lua environment, so the manager is
            // reset before Dispose ends that environment.
            SettingsManager.ResetForTests();
        }
    }
}
