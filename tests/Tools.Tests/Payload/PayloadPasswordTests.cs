/*
 * Enciphers a payload in the test process, then has a separate halyard-dev process decode it under
 * another password and checks the exact error line. RunDevTool starts that process with the
 * changed environment variable and collects its exit code and both streams.
 */
using System.Diagnostics;

namespace Halyard.Tools.Tests.Payload;

/// <summary>The password is read once per process, so a different one needs a halyard-dev process of its own.</summary>
public sealed class PayloadPasswordTests
{
    [Fact]
    public void A_payload_made_with_another_password_is_one_clear_error_line()
    {
        var payload = System.Text.Encoding.ASCII.GetString(StringZipEncryption.ZipEncryp("{\"cmd\":\"echo\"}"));
        var (code, output, error) = RunDevTool(["payload", "decode", payload], ("HALYARD_PAYLOAD_PASSWORD", "not-the-sender's"));
        Assert.Equal((1, ""), (code, output));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("halyard-dev payload decode: not a payload: the payload does not decipher: the password differs from the sender's, or the data is damaged", line);
    }

    private static (int Code, string Output, string Error) RunDevTool(string[] args, (string Name, string Value) environment)
    {
        // Arguments are passed as a list, so a payload needs no shell quoting; the tool's dll is
        // expected beside the test assembly.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "halyard-dev.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[environment.Name] = environment.Value;
        using var process = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException("halyard-dev did not finish");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
