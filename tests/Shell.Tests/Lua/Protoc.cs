using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// The protoc of the Google.Protobuf.Tools package, run on the test schemas in Protos/: it compiles them into the
/// descriptor set scripts load, and encodes and decodes reference messages in its text format, so that the
/// "pb" module is checked against protoc both ways.
/// </summary>
internal static class Protoc
{
    private static readonly string Tools = typeof(Protoc).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ProtocTools").Value!;

    public static readonly string Protos = Path.Combine(AppContext.BaseDirectory, "Lua", "Protos");

    public static readonly string[] Schemas = ["fleet.proto", "legacy.proto", "outpost.proto"];

    /// <summary>The descriptor set of the schemas (or of the given files of <paramref name="folder"/>), as
    /// --descriptor_set_out writes it.</summary>
    public static byte[] DescriptorSet(bool includeImports = true, string? folder = null, params string[] files)
    {
        var output = Path.Combine(Path.GetTempPath(), "halyard-pb-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            string[] options = includeImports ? ["--include_imports", "--descriptor_set_out=" + output] : ["--descriptor_set_out=" + output];
            Run([.. options, .. Files(files, folder ?? Protos)], []);
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>The wire bytes of a message given in protoc's text format.</summary>
    public static byte[] Encode(string type, string text) => Run(["--encode=" + type, .. Files([], Protos)], System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Wire bytes in protoc's text format (fields in number order, map entries sorted by key).</summary>
    public static string Decode(string type, byte[] bytes) => System.Text.Encoding.UTF8.GetString(Run(["--decode=" + type, .. Files([], Protos)], bytes));

    private static IEnumerable<string> Files(string[] files, string folder) =>
        new[] { "-I" + folder, "-I" + Tools }.Concat(files.Length == 0 ? Schemas : files);

    private static byte[] Run(IEnumerable<string> arguments, byte[] input)
    {
        var start = new ProcessStartInfo(Executable())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Protos,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("protoc did not finish in 30 s");
        }
        reading.Wait();
        if (process.ExitCode != 0) throw new InvalidOperationException("protoc failed: " + errors.Result);
        return output.ToArray();
    }

    private static string Executable()
    {
        var folder = RuntimeInformation.OSArchitecture switch
        {
            _ when OperatingSystem.IsWindows() => Environment.Is64BitOperatingSystem ? "windows_x64" : "windows_x86",
            _ when OperatingSystem.IsMacOS() => "macosx_x64",
            Architecture.Arm64 => "linux_aarch64",
            Architecture.X86 => "linux_x86",
            _ => "linux_x64",
        };
        var path = Path.Combine(Tools, folder, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        // Package extraction does not always keep the execute bit.
        if (!OperatingSystem.IsWindows() && !File.GetUnixFileMode(path).HasFlag(UnixFileMode.UserExecute))
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute);
        return path;
    }
}
