using Vantor;

namespace Halyard.Shell.Tests.Layering;

/// <summary>
/// The shell's folders depend on each other one way only: the compiled assembly is read, and every use of one of
/// its types by code of another folder must go down the order below. A new folder goes into the table at its
/// place; a folder the table does not know fails here, so it cannot slip in unplaced.
/// </summary>
public sealed class FolderOrderTests
{
    /// <summary>
    /// Bottom first; a folder may use its own files and the folders above it in this list, never those below.
    /// A row names a folder of src/Shell with its subfolders, unless a subfolder has a row of its own; code
    /// written by a source generator counts as the row of its generator.
    /// </summary>
    private static readonly string[][] Order =
    [
        ["Diag"],
        ["Core"],
        ["Net/Transport"],
        ["Net"],
        ["Resources"],
        // The runtime's own native modules (Lua/Modules, with Lpeg and Pb) are registered by the Lua module itself.
        ["Lua", "generated:Microsoft.Interop.LibraryImportGenerator"],
        ["Data"],
        ["HotUpdate"],
        ["Widgets"],
        ["UI"],
        ["LuaWindows"],
        ["Visual"],
        ["WorldMap"],
        ["Guide"],
        // The scripts' view helpers reach every view feature below them.
        ["Helpers"],
        // Crash reports, analytics and notifications, which the game entry starts.
        ["Services"],
        ["Game"],
        // The typed glue of every class the scripts reach: the export list, compiled.
        ["generated:LuaGlueGenerator"],
    ];

    private const string ShellFolder = "src/Shell/";

    [Fact]
    public void Every_use_between_the_shells_folders_goes_down_the_order()
    {
        var uses = AssemblyReferences.Read(typeof(AppEngine).Assembly.Location);
        var against = uses.Where(u => !u.FromFiles.IsEmpty && !u.ToFiles.IsEmpty && !Allowed(u))
            .Select(u => $"{Describe(u.FromFiles)} -> {Describe(u.ToFiles)}: {u.From} uses {u.To}")
            .Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(against.Count == 0, "uses against the folder order:\n" + string.Join("\n", against));
    }

    [Fact]
    public void Every_type_comes_from_a_placed_source_file_unless_the_compiler_made_it()
    {
        var uses = AssemblyReferences.Read(typeof(AppEngine).Assembly.Location);
        var files = uses.SelectMany(u => u.FromFiles.Concat(u.ToFiles)).Distinct().ToList();
        Assert.Contains(files, f => f.EndsWith("/Core/AppEngine.cs", StringComparison.Ordinal));
        Assert.DoesNotContain(files, f => Rank(f) is null);
        var unplaced = uses.Where(u => u.ToFiles.IsEmpty && !u.To.StartsWith('<')).Select(u => u.To).Distinct().ToList();
        Assert.Empty(unplaced);
    }

    /// <summary>The guard itself: a use up the order, as the UI once made of the game entry, is caught; one down is not.</summary>
    [Theory]
    [InlineData("/r/src/Shell/UI/VUIMsgBox.cs", "/r/src/Shell/Game/Game.cs", false)]
    [InlineData("/r/src/Shell/Core/AppEngine.cs", "/r/src/Shell/UI/UIModule.cs", false)]
    [InlineData("/r/src/Shell/Net/NetworkManager.cs", "/r/src/Shell/Net/Transport/Client.cs", true)]
    [InlineData("/r/src/Shell/Net/Transport/Client.cs", "/r/src/Shell/Net/NetworkManager.cs", false)]
    [InlineData("/r/src/Shell/Lua/Modules/Pb/PbModule.cs", "/r/src/Shell/Lua/Bridge/LuaBridge.cs", true)]
    [InlineData("/r/src/Shell/Game/Game.cs", "/r/src/Shell/Diag/Log.cs", true)]
    [InlineData("/r/src/Shell/obj/Debug/net10.0/LuaGlueGenerator/Halyard.LuaGlueGenerator.LuaGlueGenerator/LuaGlue.g.cs", "/r/src/Shell/WorldMap/LimitedScrollRect.cs", true)]
    [InlineData("/r/src/Shell/Diag/IntervalLog.cs", "/r/src/Shell/Core/AppEngine.cs", false)]
    public void The_order_allows_uses_down_and_within_a_folder_only(string from, string to, bool allowed) =>
        Assert.Equal(allowed, Allowed(new TypeUse([from], [to], "a", "b")));

    /// <summary>A partial type spread over folders is used through whichever part the order allows.</summary>
    private static bool Allowed(TypeUse use) =>
        use.FromFiles.Any(from => use.ToFiles.Any(to => RankOrFail(from) >= RankOrFail(to)));

    private static int RankOrFail(string file) => Rank(file) ?? throw new InvalidOperationException(
        $"{file} is in no folder of the order; give its folder a row in {nameof(FolderOrderTests)}.{nameof(Order)}");

    /// <summary>The row of the longest folder that holds the file.</summary>
    private static int? Rank(string file)
    {
        var key = FolderKey(file);
        if (key is null) return null;
        int? rank = null;
        var longest = -1;
        for (var i = 0; i < Order.Length; i++)
            foreach (var folder in Order[i])
                if ((key == folder || key.StartsWith(folder + "/", StringComparison.Ordinal)) && folder.Length > longest)
                {
                    rank = i;
                    longest = folder.Length;
                }
        return rank;
    }

    /// <summary>
    /// The folder below src/Shell ("lua/Bridge"), or for generated code "generated:" and the generator's name
    /// (its output lies in obj/CONFIGURATION/FRAMEWORK/GENERATOR/...).
    /// </summary>
    private static string? FolderKey(string file)
    {
        var at = file.LastIndexOf(ShellFolder, StringComparison.Ordinal);
        if (at < 0) return null;
        var relative = file[(at + ShellFolder.Length)..];
        var parts = relative.Split('/');
        if (parts[0] == "obj") return parts.Length > 4 ? "generated:" + parts[3] : null;
        return parts.Length == 1 ? "" : string.Join('/', parts[..^1]);
    }

    private static string Describe(IEnumerable<string> files) => string.Join("|", files.Select(f => FolderKey(f) ?? f).Distinct());
}
