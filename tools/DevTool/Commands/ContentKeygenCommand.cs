/*
 * Generates a signing key pair, writes both halves into the given folder and prints the public key
 * so that it can be copied from the terminal. The private key is only mentioned by its path. An
 * I/O or access error while writing ends with exit code 1.
 */
using Halyard.DevTool.Content;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev content keygen: a new key pair for signing content builds.</summary>
public sealed class ContentKeygenCommand : IDevCommand
{
    public string[] Verb => ["content", "keygen"];
    public string Usage => "content keygen --out DIR";
    public string Summary => $"make an Ed25519 key pair: DIR/{ContentSigningKey.PrivateFileName} (owner only) signs builds, DIR/{ContentSigningKey.PublicFileName} is the client's key";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The pattern accepts exactly two arguments, so a missing folder or an extra word is a
        // usage error before a key is generated.
        if (args is not ["--out", var folder]) throw new UsageException("give the folder for the key pair with --out DIR");
        using var key = ContentSigningKey.Generate();
        try
        {
            key.WriteTo(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"content keygen: {e.Message}; nothing was written");
            return 1;
        }
        output.WriteLine($"wrote {Path.Combine(folder, ContentSigningKey.PrivateFileName)} (keep it secret) and {Path.Combine(folder, ContentSigningKey.PublicFileName)}");
        output.WriteLine($"public key: {key.PublicKeyText}");
        return 0;
    }
}
