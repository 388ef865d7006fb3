namespace Halyard.Host.Text;

/// <summary>Vertical metrics in font units; descent is negative, as in the font file.</summary>
public readonly record struct FontMetrics(int Ascent, int Descent, int LineGap, int UnitsPerEm)
{
    /// <summary>Font units to pixels for a font size given as pixels per em.</summary>
    public float Scale(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>Distance between two baselines at this size.</summary>
    public float LineHeight(float pixelSize) => (Ascent - Descent + LineGap) * Scale(pixelSize);
}
