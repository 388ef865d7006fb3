namespace Corvane;

/// <summary>The kind of an inbound record.</summary>
public enum EventType
{
    Connected = 0,
    Data = 1,
    Disconnected = 2,
}
