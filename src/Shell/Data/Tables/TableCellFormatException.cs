namespace Halyard;

/// <summary>A cell text that does not read as the asked type. <see cref="Text"/> is the very string that was read.</summary>
public sealed class TableCellFormatException : FormatException
{
    public TableCellFormatException(string text, Type target, string reason, Exception? inner = null)
        : base($"'{text}' is not {Describe(target)}: {reason}", inner)
    {
        Text = text;
        TargetType = target;
    }

    public string Text { get; }
    public Type TargetType { get; }

    private static string Describe(Type target) => target.IsGenericType ? "a map of " + string.Join(" to ", target.GetGenericArguments().Select(a => a.Name)) : "a " + target.Name;
}
