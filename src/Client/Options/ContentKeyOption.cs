namespace Halyard.Client.Options;

/// <summary>"--content-key FILE|BASE64": a public key of the content signatures, as the file content keygen wrote or as its text.</summary>
public static class ContentKeyOption
{
    /// <exception cref="ClientOptionsError">Neither a readable key file nor a key.</exception>
    public static string Read(string name, string value)
    {
        string? key;
        try
        {
            key = ContentSignature.KeyTextOf(value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ClientOptionsError($"{name} '{value}' cannot be read: {e.Message}");
        }
        return key ?? throw new ClientOptionsError($"{name} needs a public key file of content keygen or its Base64 text ({ContentSignature.KeyBytes} bytes), not '{value}'");
    }
}
