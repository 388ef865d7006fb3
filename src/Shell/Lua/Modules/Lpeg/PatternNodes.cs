namespace Halyard;

/// <summary>
/// The tree a pattern is built as. Nodes never change once built, so patterns share their subtrees freely; the
/// Lua values a tree uses (constants, functions, tables, group and rule names) are held in the pattern's value
/// table under keys unique in the Lua state, and nodes name them by key. Sequences and choices keep their
/// parts in one flat list, so a pattern built by a long loop of <c>p = p + x</c> is not a deep tree.
/// </summary>
internal abstract class PatternNode
{
    public static readonly PatternNode True = new TrueNode();
    public static readonly PatternNode False = new FalseNode();
    public static readonly PatternNode AnyChar = new SetNode(LpegCharSet.Full);
}

/// <summary>Matches the empty string.</summary>
internal sealed class TrueNode : PatternNode;

/// <summary>Never matches.</summary>
internal sealed class FalseNode : PatternNode;

/// <summary>One byte of the set (a single character, any character, a class).</summary>
internal sealed class SetNode(LpegCharSet set) : PatternNode
{
    public LpegCharSet Set { get; } = set;
}

/// <summary>Exactly <see cref="Count"/> bytes, at least two (one is a full <see cref="SetNode"/>).</summary>
internal sealed class AnyNode(int count) : PatternNode
{
    public int Count { get; } = count;
}

/// <summary>One UTF-8 encoded code point in [From, To], To above 0x7F.</summary>
internal sealed class UtfRangeNode(int from, int to) : PatternNode
{
    public int From { get; } = from;
    public int To { get; } = to;
}

internal sealed class SeqNode(PatternNode[] items) : PatternNode
{
    public PatternNode[] Items { get; } = items;
}

/// <summary>Ordered choice: the first alternative that matches.</summary>
internal sealed class ChoiceNode(PatternNode[] items) : PatternNode
{
    public PatternNode[] Items { get; } = items;
}

/// <summary>Zero or more repetitions.</summary>
internal sealed class RepNode(PatternNode body) : PatternNode
{
    public PatternNode Body { get; } = body;
}

internal sealed class NotNode(PatternNode body) : PatternNode
{
    public PatternNode Body { get; } = body;
}

internal sealed class AndNode(PatternNode body) : PatternNode
{
    public PatternNode Body { get; } = body;
}

/// <summary>Matches <see cref="Body"/>, of fixed length <see cref="Length"/>, just before the current position.</summary>
internal sealed class BehindNode(PatternNode body, int length) : PatternNode
{
    public PatternNode Body { get; } = body;
    public int Length { get; } = length;
}

internal enum CaptureKind : byte
{
    Close,
    Position,
    Const,
    Backref,
    Arg,
    Simple,
    Table,
    Function,
    Accumulator,
    Query,
    String,
    Number,
    Subst,
    Fold,
    Group,
    /// <summary>The open entry of a match-time capture until its function ran (only in a match's capture list).</summary>
    MatchTime,
    /// <summary>A value a match-time function returned (only in a match's capture list).</summary>
    Runtime,
}

/// <summary>A capture over <see cref="Body"/>. <see cref="Key"/> names its Lua value (function, table, group
/// name, the first constant), 0 when it has none; <see cref="Arg"/> is the number of a numbered or argument
/// capture, or how many constants; <see cref="Text"/> is the format of a string capture.</summary>
internal sealed class CaptureNode(CaptureKind kind, PatternNode body, long key = 0, int arg = 0, byte[]? text = null) : PatternNode
{
    public CaptureKind Kind { get; } = kind;
    public PatternNode Body { get; } = body;
    public long Key { get; } = key;
    public int Arg { get; } = arg;
    public byte[]? Text { get; } = text;
}

/// <summary>A match-time capture: the function <see cref="Key"/> decides, as soon as <see cref="Body"/> matched,
/// whether and where the match goes on. Key 0 is the built-in check of the "re" back reference: the text
/// must go on with the string the body's capture produced.</summary>
internal sealed class RunTimeNode(PatternNode body, long key) : PatternNode
{
    public PatternNode Body { get; } = body;
    public long Key { get; } = key;
}

/// <summary>A rule named by a value (<see cref="Key"/>) and not yet bound to a grammar.</summary>
internal sealed class OpenCallNode(long key) : PatternNode
{
    public long Key { get; } = key;
}

/// <summary>A call of a rule of the grammar around it.</summary>
internal sealed class CallNode(LpegRule rule) : PatternNode
{
    public LpegRule Rule { get; } = rule;
}

internal sealed class GrammarNode(LpegRule[] rules) : PatternNode
{
    /// <summary>The initial rule first.</summary>
    public LpegRule[] Rules { get; } = rules;
}

/// <summary>A rule of a grammar. Its body is set once the calls in it are bound to the grammar's rules (which
/// may call this one); what is known about it is worked out once, over the whole grammar.</summary>
internal sealed class LpegRule(long key, int index)
{
    public long Key { get; } = key;
    public int Index { get; } = index;
    public PatternNode Body { get; set; } = PatternNode.False;
    public bool Nullable { get; set; }
    public bool NoFail { get; set; }

    /// <summary>Set while a walk that follows calls is inside this rule, so a recursive grammar ends it.</summary>
    public bool Visiting { get; set; }
}
