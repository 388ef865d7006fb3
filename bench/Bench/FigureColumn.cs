/*
 * Adapts a delegate to a BenchmarkDotNet summary column: the constructor arguments answer the
 * descriptive properties, and the text of a cell, including "-" for a missing figure, comes
 * unchanged from the delegate.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Halyard.Bench;

/// <summary>A column of the summary with a figure the bench worked out itself for each case ("-" where it has none).</summary>
internal sealed class FigureColumn(string id, string name, string legend, Func<Summary, BenchmarkCase, string> value, int priority = 0, bool numeric = false) : IColumn
{
    public string Id => id;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    /// <summary>
    /// Orders columns within the Custom category, lower first; the download bench passes 0 to 3.
    /// </summary>
    public int PriorityInCategory => priority;
    public bool IsNumeric => numeric;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    /// <summary>
    /// The style is ignored, so the delegate must do its own rounding and append units such as "
    /// MB".
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(summary, benchmarkCase);
}
