namespace Halyard.Host.UI;

/// <summary>How a scroll view shows its scroll bars.</summary>
public enum ScrollbarVisibility
{
    /// <summary>Shown while scrolling on its axis is enabled.</summary>
    Permanent,
    /// <summary>Shown only while the content is larger than the view on its axis.</summary>
    AutoHide,
    /// <summary>As auto-hide, and the viewport takes the scroll bar's place while it is hidden.</summary>
    AutoHideAndExpandViewport,
}

/// <summary>How a scroll view treats the edges of its content.</summary>
public enum MovementType
{
    /// <summary>No edges.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}
