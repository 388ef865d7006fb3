namespace Halyard.DevTool.GameServer;

/// <summary>
/// Everything the server sends goes through here, so that no frame ever exceeds what the clients accept:
/// a client drops its connection on a larger one. An answer that would be too large becomes an error
/// reply to the sender alone.
/// </summary>
internal static class ServerReplies
{
    private const int QuotedInputLength = 64;

    public static void Reply(GameSession to, string text) => to.SendText(text);

    /// <summary>The payload of a reply to one client; a reply too large to send becomes an error saying so.</summary>
    public static byte[] Encipher(string text)
    {
        var payload = StringZipEncryption.ZipEncryp(text);
        return Fits(payload) ? payload : StringZipEncryption.ZipEncryp(ErrorText(TooLarge(payload.Length)));
    }

    public static void Broadcast(GameSession sender, IEnumerable<GameSession> members, string text)
    {
        // Enciphered once for everyone.
        var payload = StringZipEncryption.ZipEncryp(text);
        if (!Fits(payload))
        {
            ReplyError(sender, TooLarge(payload.Length));
            return;
        }
        foreach (var member in members) member.Send(payload);
    }

    /// <summary>Sends one text to every member, enciphered once; one too large to send reaches them as an error saying so.</summary>
    public static void BroadcastAll(IEnumerable<GameSession> members, string text)
    {
        var payload = Encipher(text);
        foreach (var member in members) member.Send(payload);
    }

    public static void ReplyError(GameSession to, string error) => Reply(to, ErrorText(error));

    /// <summary>The server's answer to a message it cannot serve.</summary>
    public static string ErrorText(string error) => "{\"cmd\":\"error\",\"error\":" + JsonText.Quote(error) + "}";

    /// <summary>A piece of the client's input for an error text, cut short so that the error stays small.</summary>
    public static string Quoted(string input) =>
        input.Length <= QuotedInputLength ? input : input[..QuotedInputLength] + "…";

    private static bool Fits(byte[] payload) => payload.Length <= FrameFormat.MaxContentLength;

    private static string TooLarge(int length) =>
        $"the answer would be a frame of {length} bytes, above the limit of {FrameFormat.MaxContentLength}";
}
