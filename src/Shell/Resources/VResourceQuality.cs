namespace Vantor;

/// <summary>Resource quality; any quality but <see cref="Sd"/> gets its own bundle folder.</summary>
public enum VResourceQuality
{
    Hd = 1,
    Sd = 2,
    Ld = 4,
}
