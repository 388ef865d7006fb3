/*
 * Encodes one text and prints the result; trailing line ends are trimmed first, so the argument
 * "hi" and a piped "hi" with a newline are encoded from the same text.
 */
using System.Text;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev payload encode: a text as the game server's payload.</summary>
public sealed class PayloadEncodeCommand : IDevCommand
{
    public string[] Verb => ["payload", "encode"];
    public string Usage => "payload encode TEXT|-";
    public string Summary => "print TEXT (or standard input) as a payload (gzip, AES, Base64)";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var text = PayloadTextArgument.Read(args, "text");
        output.WriteLine(Encoding.ASCII.GetString(StringZipEncryption.ZipEncryp(text)));
        return 0;
    }
}
