namespace Halyard.Host.Text;

/// <summary>Where a text block sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Whether lines wrap at the rectangle's width or run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }
