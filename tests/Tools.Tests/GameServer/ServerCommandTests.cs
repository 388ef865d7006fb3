/*
 * Checks that each server command reports a taken port as a plain error: a listener holds a free
 * loopback port while CommandLine.Run is given the same one, and the result must be exit code 1,
 * no output and a single error line.
 */
using System.Net;
using System.Net.Sockets;
using Halyard.DevTool;

namespace Halyard.Tools.Tests.GameServer;

public sealed class ServerCommandTests
{
    [Theory]
    [InlineData("game-server")]
    [InlineData("crash-server")]
    [InlineData("content", "serve")]
    public void A_port_another_program_holds_is_one_error_line_naming_the_port(params string[] verb)
    {
        using var folder = new TempTree();
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            var port = ((IPEndPoint)holder.LocalEndpoint).Port;
            // The two-word verb also takes a folder, which goes before --port; the error must name
            // the verb without it.
            string[] args = verb.Length > 1 ? [.. verb, folder.Root, "--port", port.ToString()] : [.. verb, "--port", port.ToString()];
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(1, CommandLine.Run(args, output, error));
            Assert.Equal("", output.ToString());
            Assert.Equal($"halyard-dev {string.Join(' ', verb)}: port {port} on 127.0.0.1 is already in use; pick another --port (0 picks a free one)"
                         + Environment.NewLine, error.ToString());
        }
        finally
        {
            holder.Stop();
        }
    }
}
