using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Text;

namespace Halyard.Bench;

/// <summary>
/// A page of 500 different Chinese characters laid out at 24 pixels: the first time, on a font whose atlas is
/// empty (every glyph rasterised, the baseline), and again on a font that already holds them. Each measured
/// call gets a font of its own, prepared outside the measurement.
/// </summary>
[IterationCount(20), InvocationCount(1)]
public class GlyphAtlasBench
{
    private static readonly string Page = string.Concat(Enumerable.Range(0x4E00, 500).Select(cp => (char)cp));
    private static readonly TextSettings Settings = new() { FontSize = 24, VerticalOverflow = VerticalWrapMode.Overflow };
    private static readonly Rect Box = new(0, 0, 600, 2000);
    private readonly byte[] _latin = File.ReadAllBytes(Path.Combine(Font.BuiltInFolder, Font.BuiltInFiles[0]));
    private readonly byte[] _cjk = File.ReadAllBytes(Path.Combine(Font.BuiltInFolder, Font.BuiltInFiles[1]));
    private readonly TextLayout _layout = new();
    private Font _font = null!;

    [IterationSetup(Target = nameof(FirstLayout))]
    public void FreshFont() => _font = Font.FromBytes("bench", _latin, _cjk);

    [IterationSetup(Target = nameof(SecondLayout))]
    public void WarmFont()
    {
        _font = Font.FromBytes("bench", _latin, _cjk);
        _layout.Build(Page, Settings with { Font = _font }, Box);
    }

    [Benchmark(Baseline = true)]
    public int FirstLayout()
    {
        _layout.Build(Page, Settings with { Font = _font }, Box);
        return _layout.Quads.Length;
    }

    [Benchmark]
    public int SecondLayout()
    {
        _layout.Build(Page, Settings with { Font = _font }, Box);
        return _layout.Quads.Length;
    }
}
