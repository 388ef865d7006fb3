using System.Text;
using System.Text.Json;
using Vantor;

namespace Halyard.DevTool.Content;

/// <summary>
/// The scripts and settings as the package and the content server ship them: the source's "Lua/" and
/// "Setting/", with the chosen settings enciphered into ".bin" files (the client's payload form) that take
/// the place of their ".json". Without settings to encipher it is the source folder itself; otherwise a
/// staging folder beside the package, removed on dispose.
/// </summary>
public sealed class ShippedContent : IDisposable
{
    private readonly string? _staging;

    private ShippedContent(string folder, string? staging)
    {
        Folder = folder;
        _staging = staging;
    }

    /// <summary>The folder to read "Lua/" and "Setting/" from.</summary>
    public string Folder { get; }

    /// <summary>One line per chosen setting that is missing or is no JSON; empty when all can be enciphered.</summary>
    public static List<string> Check(ContentBuildOptions options)
    {
        var problems = new List<string>();
        foreach (var name in options.EncipheredSettings)
        {
            var relative = SettingFile(name, ".json");
            var file = Path.Combine(options.Source, relative);
            if (!File.Exists(file))
            {
                problems.Add($"{relative}: no such setting to encipher");
                continue;
            }
            try
            {
                using var _ = JsonDocument.Parse(File.ReadAllBytes(file));
            }
            catch (JsonException e)
            {
                problems.Add($"{relative}: not JSON, so not enciphered: {e.Message}");
            }
        }
        return problems;
    }

    public static ShippedContent Prepare(ContentBuildOptions options)
    {
        if (options.EncipheredSettings.Count == 0) return new ShippedContent(options.Source, null);
        var staging = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.Out))!, $".shipped-{Guid.NewGuid():N}");
        try
        {
            foreach (var folder in new[] { AppConfig.LuaPath, AppConfig.SettingResourcesPath })
                CopyFolder(Path.Combine(options.Source, folder), Path.Combine(staging, folder));
            foreach (var name in options.EncipheredSettings)
            {
                var json = Path.Combine(staging, SettingFile(name, ".json"));
                File.WriteAllBytes(Path.Combine(staging, SettingFile(name, ".bin")), StringZipEncryption.ZipEncrypReproducible(File.ReadAllText(json, Encoding.UTF8)));
                File.Delete(json);
            }
            return new ShippedContent(staging, staging);
        }
        catch
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        if (_staging is not null && Directory.Exists(_staging)) Directory.Delete(_staging, recursive: true);
    }

    private static string SettingFile(string name, string extension) => Path.Combine(AppConfig.SettingResourcesPath, name + extension);

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
