namespace Halyard;

/// <summary>The instructions of the pattern machine (<see cref="LpegMachine"/>).</summary>
internal enum LpegOp : byte
{
    /// <summary>Consume <c>Arg</c> bytes, or fail.</summary>
    Any,
    /// <summary>Consume the byte <c>Arg</c>, or fail.</summary>
    Char,
    /// <summary>Consume a byte of set <c>Arg</c>, or fail.</summary>
    Set,
    /// <summary>Consume every byte of set <c>Arg</c> there is.</summary>
    Span,
    /// <summary>Consume a UTF-8 code point in [<c>Arg</c>, <c>Target</c>], or fail.</summary>
    Utf,
    /// <summary>Jump to <c>Target</c> when no byte is left, consuming nothing.</summary>
    TestAny,
    /// <summary>Jump to <c>Target</c> unless the next byte is <c>Arg</c>, consuming nothing.</summary>
    TestChar,
    /// <summary>Jump to <c>Target</c> unless the next byte is in set <c>Arg</c>, consuming nothing.</summary>
    TestSet,
    /// <summary>Move back <c>Arg</c> bytes, or fail.</summary>
    Behind,
    Ret,
    End,
    /// <summary>Push a backtrack entry that resumes at <c>Target</c>.</summary>
    Choice,
    Jmp,
    Call,
    /// <summary>Drop the top entry and jump.</summary>
    Commit,
    /// <summary>Move the top entry to the current position and captures, and jump (loops).</summary>
    PartialCommit,
    /// <summary>Drop the top entry going back to its position, keeping the captures, and jump (and-predicates).</summary>
    BackCommit,
    FailTwice,
    Fail,
    Giveup,
    OpenCapture,
    CloseCapture,
    /// <summary>A capture of the last <c>Target</c> bytes with nothing nested.</summary>
    FullCapture,
    CloseRunTime,
}

/// <summary>One instruction. Captures carry their kind, the key of their Lua value and their number, count
/// or format index in <see cref="Arg"/>.</summary>
internal struct LpegInstruction
{
    public LpegOp Op;
    public CaptureKind Kind;
    public int Arg;
    public int Target;
    public long Key;
}

/// <summary>A compiled pattern: instructions, the byte sets they test (four words each), the formats of
/// string captures.</summary>
internal sealed class LpegProgram(LpegInstruction[] code, ulong[] sets, byte[][] texts, int giveUp)
{
    public LpegInstruction[] Code { get; } = code;
    public ulong[] Sets { get; } = sets;
    public byte[][] Texts { get; } = texts;

    /// <summary>Where the bottom backtrack entry leads: the match failed.</summary>
    public int GiveUp { get; } = giveUp;
}
