using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.Templates;
using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>One entry of a dropdown.</summary>
public sealed record OptionData
{
    public string Text { get; set; } = "";
}

/// <summary>
/// A control showing the chosen one of its options in its caption; a click opens a list of all options, built
/// from the template's item (one copy per option, each with its toggle on for the current choice), drawn above
/// the rest of the UI. Choosing an option, or clicking anywhere else, closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The list and the blocker behind it draw above every ordinary canvas.</summary>
    private const int ListSortingOrder = 30000;

    private readonly List<SceneObject> _items = new();
    private SceneObject? _blocker;
    private int _value;
    private bool _reported;

    /// <summary>The list shown when open (kept inactive while closed), with the item to copy inside it.</summary>
    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    /// <summary>The label of the template's item; its object's toggle (or the nearest above it) is the item.</summary>
    public Text? ItemText { get; set; }
    public List<OptionData> Options { get; set; } = new();
    public UIEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => _blocker is not null;

    /// <summary>The chosen option's index, clamped to the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts) Options.Add(new OptionData { Text = text });
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is { } caption && IsAlive(caption)) caption.Content = _value < Options.Count ? Options[_value].Text : "";
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (Accepts(eventData)) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) Show();
    }

    protected internal override void Start()
    {
        Template?.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void Show()
    {
        if (!IsActiveAndEnabled || IsExpanded) return;
        if (Template is not { } template || !IsAlive(template) || FindItem() is not { } item)
        {
            ReportOnce("it needs a template with an item (a toggle holding the item text) to show its options");
            return;
        }
        if (SceneObject.GetComponentInParent<Canvas>() is not { } canvas) return;
        _blocker = DropdownBlocker.Create(this, canvas.RootCanvas, ListSortingOrder - 1);
        DrawOnTop(template.SceneObject, ListSortingOrder);
        template.SceneObject.SetActive(true);
        BuildItems(item);
    }

    public void Hide()
    {
        foreach (var item in _items)
            if (IsAlive(item)) item.Destroy();
        _items.Clear();
        if (_blocker is not null && IsAlive(_blocker)) _blocker.Destroy();
        _blocker = null;
        if (Template is { } template && IsAlive(template)) template.SceneObject.SetActive(false);
    }

    private Toggle? FindItem() => ItemText is { } text && IsAlive(text) ? text.SceneObject.GetComponentInParent<Toggle>(includeInactive: true) : null;

    private void BuildItems(Toggle item)
    {
        var original = item.SceneObject;
        var parent = original.Transform.Parent;
        var height = original.RectTransform?.Rect.Height ?? 0;
        original.SetActive(true);
        for (var i = 0; i < Options.Count; i++)
        {
            var copy = Instantiation.Instantiate(original, parent);
            copy.Name = $"Item {i}: {Options[i].Text}";
            if (copy.RectTransform is { } rect) rect.AnchoredPosition = original.RectTransform!.AnchoredPosition - new Vector2(0, height * i);
            if (copy.GetComponentInChildren<Text>() is { } label) label.Content = Options[i].Text;
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var index = i;
            toggle.OnValueChanged.AddListener(_ => Choose(index));
            _items.Add(copy);
        }
        original.SetActive(false);
        if (parent is RectTransform content && content != Template) content.SizeDelta = content.SizeDelta with { Y = height * Options.Count };
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private static void DrawOnTop(SceneObject obj, int order)
    {
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        if (obj.GetComponent<GraphicRaycaster>() is null) obj.AddComponent<GraphicRaycaster>();
    }

    private void Set(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value) return;
        _value = clamped;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(clamped);
    }

    private void ReportOnce(string problem)
    {
        if (_reported) return;
        _reported = true;
        HostLog.Warning($"dropdown '{Name}': {problem}");
    }

    /// <summary>The transparent screen-wide layer under an open list: a click on it closes the list.</summary>
    internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
    {
        private Dropdown? _owner;

        public static SceneObject Create(Dropdown owner, Canvas root, int order)
        {
            var obj = owner.Runtime.CreateObject("Blocker", rect: true);
            obj.Transform.SetParent(root.Transform, worldPositionStays: false);
            obj.RectTransform!.Stretch();
            obj.Layer = root.SceneObject.Layer;
            DrawOnTop(obj, order);
            obj.AddComponent<Image>().Color = Color.Clear;
            obj.AddComponent<DropdownBlocker>()._owner = owner;
            return obj;
        }

        public void OnPointerClick(PointerEventData eventData) => _owner?.Hide();
    }
}
