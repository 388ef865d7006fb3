namespace Corvane;

/// <summary>One inbound record; <see cref="data"/> is set for <see cref="EventType.Data"/> only.</summary>
public struct Message(int connectionId, EventType eventType, byte[]? data)
{
    public int connectionId = connectionId;
    public EventType eventType = eventType;
    public byte[]? data = data;
}
