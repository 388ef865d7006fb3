using Halyard.Host.UI;
using Vantor;

namespace Halyard;

/// <summary>Binds a script's callback to a button's clicks, handing it the button that was clicked.</summary>
public class VUIClickLister
{
    public Action<Button>? ClickEvent;
    public Button? go;

    /// <summary>Each call adds one more listener to the button's click event; none for an empty button.</summary>
    public static VUIClickLister? Get(Button? button, Action<Button>? clickEvent)
    {
        if (button is null || !Halyard.Host.HostObject.IsAlive(button))
        {
            Log.Plain("bind Event faild ! go is null");
            return null;
        }
        var listener = new VUIClickLister { go = button, ClickEvent = clickEvent };
        button.OnClick.AddListener(listener.OnClick);
        return listener;
    }

    private void OnClick()
    {
        if (go is not null) ClickEvent?.Invoke(go);
    }
}
