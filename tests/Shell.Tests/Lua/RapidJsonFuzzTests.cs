/*
 * Feeds randomly damaged JSON to the Lua decoder and sorts each result into refused, decoded or a
 * description of what went wrong. The test method picks a corpus text, Mutate damages its bytes,
 * and Check passes them to a Lua function built once in the constructor. That function does the
 * decoding, the message check and the round trip, and returns the outcome as text. Both accepted
 * outcomes must occur during a run.
 */
using System.Text;

namespace Halyard.Shell.Tests.Lua;

/// <summary>
/// Damaged JSON texts into rapidjson.decode. The only documented failure is nil and a "rapidjson.decode: "
/// message; anything decoded must encode again and decode to the same value. A fixed seed keeps CI runs
/// repeatable; HALYARD_FUZZ_ITERATIONS asks for a longer run.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class RapidJsonFuzzTests : IDisposable
{
    private const int Seed = 20261224;

    /// <summary>
    /// Valid texts to start from, so that a few edits leave input close enough to JSON to get past
    /// the parser's first checks.
    /// </summary>
    private static readonly string[] Corpus =
    [
        """{"a":1,"b":[true,false,null],"c":{"d":"e"}}""",
        """[1,2.5,-3e10,"x",{"y":[[],{}]}]""",
        """{"text":"登录 😀 \"q\" \\ \n \u00e9 \ud83d\ude00","n":-0.125,"big":12345678901234567890}""",
        """[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]""",
        "\"plain\"", "0", "-1e308", "true", "null",
    ];

    /// <summary>
    /// Mixes JSON's own punctuation, digits and letters with control and non-ASCII bytes, so that
    /// edits reach both the syntax checks and the UTF-8 checks.
    /// </summary>
    private static readonly byte[] Interesting = Encoding.UTF8.GetBytes("{}[]\",:\\u0123456789eE+-.ntfl ")
        .Concat(new byte[] { 0x00, 0x1f, 0x7f, 0x80, 0xbf, 0xc0, 0xe4, 0xed, 0xf0, 0xff }).ToArray();

    private readonly LuaFixture _lua = new();
    private readonly LuaScriptFunction _check;

    public RapidJsonFuzzTests()
    {
        _lua.Module.Init().MoveNext();
        // The prefix 'rapidjson.decode: ' is 18 characters long, hence sub(1, 18). A decoded JSON
        // null must not arrive as Lua nil, or it would be reported as nil without the message.
        // Keys are sorted because Lua's table order is unspecified, and the round trip compares
        // the two encoded texts.
        _check = (LuaScriptFunction)_lua.Eval("""
            local json = require('rapidjson')
            return function()
                local ok, value, message = pcall(json.decode, FuzzText)
                if not ok then return 'decode raised: ' .. tostring(value) end
                if value == nil then
                    if type(message) == 'string' and message:sub(1, 18) == 'rapidjson.decode: ' then return 'refused' end
                    return 'nil without the message: ' .. tostring(message)
                end
                local encoded_ok, encoded = pcall(json.encode, value, { sort_keys = true })
                if not encoded_ok then return 'decoded but encode refused: ' .. tostring(encoded) end
                local again = json.encode(json.decode(encoded), { sort_keys = true })
                if again ~= encoded then return 'round trip changed ' .. encoded .. ' into ' .. again end
                return 'decoded'
            end
            """)!;
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Damaged_texts_decode_or_are_refused_with_the_documented_message()
    {
        // One generator drives both the choice of text and the edits, so adding or removing a draw
        // anywhere changes all the inputs after it.
        var random = new Random(Seed);
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < FuzzIterations.Count; i++)
        {
            var input = Mutate(random, Encoding.UTF8.GetBytes(Corpus[random.Next(Corpus.Length)]));
            var outcome = Check(input);
            // The input is shown in hex because it may not be valid text; the bytes can be copied
            // from there to repeat a failure.
            Assert.True(outcome is "refused" or "decoded", $"input {Convert.ToHexString(input)}: {outcome}");
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        // A fuzz run that only ever hits one branch tests nothing.
        Assert.Equal(2, outcomes.Count);
    }

    private string Check(byte[] input)
    {
        using (_lua.Env.Bridge.Enter())
        {
            // The bytes go in as a raw buffer. Passing them as a .NET string would replace the
            // invalid UTF-8 that the test depends on.
            _lua.Env.Bridge.State.PushBuffer(input);
            _lua.Env.Bridge.State.SetGlobal("FuzzText");
        }
        return (string)_check.Call()[0]!;
    }

    private static byte[] Mutate(Random random, byte[] text)
    {
        var bytes = new List<byte>(text);
        // The upper bound is exclusive, so there are one to three edits. An edit can still change
        // nothing, for example when a byte is replaced by itself.
        for (var edits = random.Next(1, 4); edits > 0; edits--)
        {
            // The position may equal Count, meaning the end of the text. Cases 0 and 2 need an
            // existing byte and are guarded; at the end they fall through to the default case.
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(5))
            {
                case 0 when at < bytes.Count: bytes[at] = Interesting[random.Next(Interesting.Length)]; break;
                case 1: bytes.Insert(at, Interesting[random.Next(Interesting.Length)]); break;
                // Removes up to 8 bytes without passing the end. With 10 bytes and at = 7,
                // Math.Min gives 3 and the draw is 1 to 3.
                case 2 when at < bytes.Count: bytes.RemoveRange(at, random.Next(1, Math.Min(8, bytes.Count - at) + 1)); break;
                // Cuts the text off at this position, which can leave it empty.
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                default:
                    var from = random.Next(bytes.Count + 1);
                    // Repeats a slice of up to 16 bytes from elsewhere in the text, shortened at
                    // the end and empty if from equals Count. GetRange builds a separate list, so
                    // the insertion does not read from the list it is changing.
                    bytes.InsertRange(at, bytes.GetRange(from, Math.Min(random.Next(1, 17), bytes.Count - from)));
                    break;
            }
        }
        return bytes.ToArray();
    }
}
