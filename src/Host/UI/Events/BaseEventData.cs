namespace Halyard.Host.UI.Events;

/// <summary>What every event carries: the dispatching event system and whether a handler used the event up.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
}
