/*
 * Starts a real game server in process for each test and talks to it through raw clients that
 * choose the exact bytes of a frame. StringZipEncryption packs well-formed payloads with bad
 * content, while ForgedPayload builds the gzip and cipher layers separately so a test can damage
 * one of them or pick the compression level. The theory sends one bad message per row and then an
 * echo on the same connection. The two room tests work at the frame limit: LargestFitting searches
 * for the longest text whose payload still fits, using generators that give the same text for the
 * same length.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Halyard.DevTool.GameServer;

namespace Halyard.Tools.Tests.GameServer;

/// <summary>
/// Clients that send what no well-behaved client would. Each gets an error reply, its session goes on, and
/// nothing the server sends is ever a frame above the limit (the test client refuses such a frame).
/// </summary>
public sealed class GameServerHostileTests : IAsyncDisposable
{
    private readonly StringWriter _log = new();
    private readonly DevTool.GameServer.GameServer _server;

    /// <summary>
    /// Port 0 lets the system pick a free port. xUnit creates the class anew for each test, so each
    /// gets its own server, and the first client to connect is the 1 in the expected "from".
    /// </summary>
    public GameServerHostileTests() => _server = DevTool.GameServer.GameServer.Start(new GameServerOptions { Port = 0, Log = _log });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private RawGameClient Connect() => new(_server.Port);

    private static JsonObject Json(string text) => (JsonObject)JsonNode.Parse(text)!;

    /// <summary>
    /// Works on a copy because the same gzip bytes serve other rows too. XOR with 0x10 changes
    /// exactly one bit, for example 0x41 becomes 0x51.
    /// </summary>
    private static byte[] Flipped(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x10;
        return copy;
    }

    public static TheoryData<string, byte[], string> HostileMessages
    {
        get
        {
            // Shared by three rows. Cutting 3 bytes reaches into the 8-byte gzip trailer, and
            // index 14 lies past the 10-byte header, in the compressed data.
            var gzip = ForgedPayload.Gzip("{\"cmd\":\"echo\",\"text\":\"hello hello hello payload\"}");
            return new()
            {
                { "a say to a room it is not in", StringZipEncryption.ZipEncryp("{\"cmd\":\"say\",\"room\":\"elsewhere\",\"text\":\"hi\"}"), "not in room" },
                { "a join without a room", StringZipEncryption.ZipEncryp("{\"cmd\":\"join\"}"), "join needs a room" },
                { "an unknown cmd", StringZipEncryption.ZipEncryp("{\"cmd\":\"fly\"}"), "unknown cmd" },
                { "a JSON array", StringZipEncryption.ZipEncryp("[1,2]"), "JSON object" },
                { "not JSON", StringZipEncryption.ZipEncryp("{not json"), "unreadable" },
                { "random bytes, not a payload", RandomNumberGenerator.GetBytes(300), "unreadable" },
                { "a payload without the marker", Encoding.ASCII.GetBytes(Convert.ToBase64String([.. "Unsalted"u8, .. new byte[24]])), "lacks the \"Salted__\" marker" },
                { "a payload that unpacks to 8 MiB", ForgedPayload.Encipher(ForgedPayload.Gzip("{\"cmd\":\"echo\",\"x\":\"" + new string('a', 8 << 20) + "\"}", CompressionLevel.SmallestSize)), "larger than the limit of 1048576 bytes" },
                { "duplicate keys", ForgedPayload.Encipher(ForgedPayload.Gzip("{\"cmd\":\"echo\",\"cmd\":\"say\"}")), "unreadable message" },
                { "gzip cut short", ForgedPayload.Encipher(gzip[..^3]), "cut short or damaged" },
                { "gzip with a flipped bit", ForgedPayload.Encipher(Flipped(gzip, 14)), "unreadable message" },
                { "another password", ForgedPayload.Encipher(gzip, "not the password"), "password differs" },
                { "JSON nested 200 deep", ForgedPayload.Encipher(ForgedPayload.Gzip("{\"cmd\":\"echo\",\"x\":" + new string('[', 200) + new string(']', 200) + "}")), "unreadable message" },
                { "a number for cmd", StringZipEncryption.ZipEncryp("{\"cmd\":7}"), "\"cmd\" text" },
                { "a sender of its own", StringZipEncryption.ZipEncryp("{\"cmd\":\"join\",\"room\":\"r\",\"from\":1}"), "\"from\" is set by the server" },
                { "a cmd name of 40,000 characters", StringZipEncryption.ZipEncryp("{\"cmd\":\"" + RandomWords(40_000, seed: 3) + "\"}"), "unknown cmd: " },
                { "a room name of 40,000 characters", StringZipEncryption.ZipEncryp("{\"cmd\":\"say\",\"text\":\"x\",\"room\":\"" + RandomWords(40_000, seed: 4) + "\"}"), "not in room " },
            };
        }
    }

    [Theory]
    [MemberData(nameof(HostileMessages))]
    public void A_hostile_message_gets_an_error_reply_and_the_session_goes_on(string what, byte[] payload, string error)
    {
        // A larger payload would test the frame limit instead of the message handling the row is
        // about.
        Assert.True(payload.Length <= FrameFormat.MaxContentLength, what + ": the payload itself must fit in a frame");
        using var client = Connect();
        client.SendFrame(payload);
        var answer = Json(client.Receive());
        Assert.Equal("error", (string?)answer["cmd"]);
        Assert.Contains(error, (string?)answer["error"]);
        // An echo comes back unchanged, so this answer shows the connection survived the bad
        // message.
        client.Send("{\"cmd\":\"echo\"}");
        Assert.Equal("{\"cmd\":\"echo\"}", client.Receive());
    }

    /// <summary>Puts the clients into room "r" one after the other and takes the join notices they all get.</summary>
    private static void JoinRoom(params RawGameClient[] clients)
    {
        for (var i = 0; i < clients.Length; i++)
        {
            clients[i].Send("{\"cmd\":\"join\",\"room\":\"r\"}");
            // Members 0 to i, the newcomer included, each get a notice: with two clients the first
            // reads two and the second one. Left unread, a notice would be taken for the answer a
            // test waits for.
            for (var member = 0; member <= i; member++) Assert.Equal("join", (string?)Json(clients[member].Receive())["cmd"]);
        }
    }

    [Fact]
    public void A_long_chat_line_reaches_the_room_as_it_came()
    {
        using var a = Connect();
        using var b = Connect();
        JoinRoom(a, b);
        // About 60 KB of UTF-8 that only just fits a frame as the server sends it on: written as \uXXXX escapes it would not.
        Func<int, string> say = n => $"{{\"cmd\":\"say\",\"room\":\"r\",\"text\":\"{RandomChinese(n)}\"}}";
        // Measures the line as it goes out: the closing brace is cut off and "from" appended.
        // Measuring the shorter incoming line could pick an n whose relayed form no longer fits.
        var n = LargestFitting(n => say(n)[..^1] + ",\"from\":1}", CompressionLevel.Fastest);
        Assert.True(n > 15_000, "the line is long");
        var said = say(n);
        a.Send(said);
        var expected = said[..^1] + ",\"from\":1}";
        Assert.Equal(expected, a.Receive());
        Assert.Equal(expected, b.Receive());
    }

    [Fact]
    public void An_answer_that_would_exceed_the_frame_limit_becomes_an_error_to_the_sender_only()
    {
        using var speaker = Connect();
        using var listener = Connect();
        JoinRoom(speaker, listener);
        // Packed tighter than the server packs: it fits as sent, but not as the server sends it on.
        Func<int, string> say = n => $"{{\"cmd\":\"say\",\"room\":\"r\",\"text\":\"{RandomWords(n, seed: 5)}\"}}";
        var said = say(LargestFitting(say, CompressionLevel.SmallestSize));
        // Precondition of the test: if ordinary packing fitted too, the server could answer
        // normally and no error would be due.
        Assert.True(StringZipEncryption.ZipEncryp(said).Length > FrameFormat.MaxContentLength, "the server's own packing must be too large");

        // The replacement turns the say into an echo with the same text, 10 characters shorter, so
        // both the relay to a room and the direct answer meet the limit.
        foreach (var message in new[] { said, said.Replace("\"say\",\"room\":\"r\",", "\"echo\",") })
        {
            speaker.SendFrame(ForgedPayload.Encipher(ForgedPayload.Gzip(message, CompressionLevel.SmallestSize)));
            var answer = Json(speaker.Receive());
            Assert.Equal("error", (string?)answer["cmd"]);
            Assert.Contains("above the limit of 65536", (string?)answer["error"]);
        }
        // The listener heard nothing: the first thing it gets is the answer to its own echo.
        listener.Send("{\"cmd\":\"echo\",\"probe\":1}");
        // A relayed line would have arrived before this echo and failed the comparison.
        Assert.Equal("{\"cmd\":\"echo\",\"probe\":1}", listener.Receive());
    }

    /// <summary>The largest size n whose message's payload at <paramref name="level"/> still fits in a frame.</summary>
    private static int LargestFitting(Func<int, string> message, CompressionLevel level)
    {
        // Binary search that takes size 1 as fitting and assumes payloads grow with n. Sizes above
        // high are known or assumed not to fit.
        int low = 1, high = 200_000;
        while (low < high)
        {
            // Rounds up so that low = mid always advances: with low 4 and high 5, rounding down
            // would give 4 again and loop forever.
            var mid = (low + high + 1) / 2;
            if (ForgedPayload.Encipher(ForgedPayload.Gzip(message(mid), level)).Length <= FrameFormat.MaxContentLength) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    private static string RandomChinese(int count)
    {
        // The fixed seed makes a longer text extend a shorter one, and lets the caller rebuild
        // exactly the text the search measured.
        var random = new Random(1);
        // Each character in this range is one char but three bytes in UTF-8, and none needs
        // escaping in JSON.
        return string.Concat(Enumerable.Range(0, count).Select(_ => (char)random.Next(0x4e00, 0x9fa5)));
    }

    /// <summary>Text from a small vocabulary: it compresses, and compresses better at higher levels.</summary>
    private static string RandomWords(int length, int seed)
    {
        string[] words = ["march", "city", "gold", "alliance", "fog", "siege", "north", "troops", "城", "守"];
        var random = new Random(seed);
        var text = new StringBuilder();
        while (text.Length < length) text.Append(words[random.Next(words.Length)]).Append(random.Next(1000)).Append(' ');
        // The loop may overshoot by part of a word, so the text is cut to exactly the length asked
        // for.
        return text.ToString(0, length);
    }
}
