using Halyard.Host;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>Shows and hides groups of objects by the state of toggles: on the first frame and after every click on its object.</summary>
public class ToggleShowHide : Behaviour, IPointerClickHandler
{
    public ToggleShowHideInfo[] infos = [];

    private bool _clicked;

    protected override void Start() => Apply();

    /// <summary>
    /// The toggle on the same object flips on the same click, before or after this component as their order has it;
    /// the groups follow once every handler of the click has run.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => _clicked = true;

    protected override void LateUpdate()
    {
        if (!_clicked) return;
        _clicked = false;
        Apply();
    }

    private void Apply()
    {
        foreach (var info in infos) info?.Apply();
    }
}
