/*
 * Decodes one payload and prints its text, turning the failures it expects into a single error
 * line through Fail and exit code 1.
 */
using System.Security.Cryptography;
using System.Text;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev payload decode: the text inside a captured payload.</summary>
public sealed class PayloadDecodeCommand : IDevCommand
{
    public string[] Verb => ["payload", "decode"];
    public string Usage => "payload decode PAYLOAD|-";
    public string Summary => "print the text inside PAYLOAD (or standard input)";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Whitespace around pasted or piped Base64 is trimmed, and a non-ASCII character becomes
        // '?', which is not a Base64 character.
        var payload = Encoding.ASCII.GetBytes(PayloadTextArgument.ReadOrInput(args, "payload").Trim());
        try
        {
            // A wrong envelope is reported as null, not as an exception, so it is tested before
            // the payload is decoded again as text.
            if (StringZipEncryption.DeZipEncrypToBytes(payload) is null)
                return Fail(error, "the envelope does not start with \"Salted__\"");
            output.WriteLine(StringZipEncryption.DeZipEncryp(payload));
            return 0;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or InvalidDataException)
        {
            return Fail(error, e.Message);
        }
    }

    private static int Fail(TextWriter error, string why)
    {
        error.WriteLine("halyard-dev payload decode: not a payload: " + why);
        return 1;
    }
}
