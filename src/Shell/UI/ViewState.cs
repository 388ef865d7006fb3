/// <summary>Where a window's controller is in its lifecycle.</summary>
public enum ViewState
{
    Loading = 0,
    Opened = 1,
    Closing = 2,
    Closed = 3,
    Hide = 4,
}
