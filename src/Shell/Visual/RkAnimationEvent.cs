using Halyard.Host;

namespace Halyard;

/// <summary>
/// The receiver of the events authored in animation clips: the clip player calls the entry points by name, and
/// each runs the subscribers of its event with the event's argument.
/// </summary>
public class RkAnimationEvent : Behaviour
{
    public event Action? Event;
    public event Action<string>? EventString;
    public event Action<int>? EventInt;
    public event Action<float>? EventFloat;
    public event Action<SceneObject?>? EventObjectRef;

    public void OnEvent() => Event?.Invoke();
    public void OnEventString(string key) => EventString?.Invoke(key);
    public void OnEventInt(int key) => EventInt?.Invoke(key);
    public void OnEventFloat(float key) => EventFloat?.Invoke(key);
    public void OnEventObjectRef(SceneObject? key) => EventObjectRef?.Invoke(key);
}
