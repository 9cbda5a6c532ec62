using Engine.Assets.Sprites;
using Engine.Scene;
using Engine.Ui.Events;
using Engine.Scene.Templates;

namespace Engine.Ui.Widgets;

/// <summary>
/// A choice among <see cref="options"/>: the caption shows the chosen one; a click or submit opens the list,
/// made from <see cref="template"/> (an inactive rect holding one item: a toggle with <see cref="itemText"/>
/// as its label, directly or inside a content rect, which is then sized to hold every item so that a
/// scroll view around it scrolls the list), over everything else. Choosing an item, a click outside, or Escape closes the list, and
/// every close raises <see cref="onValueChanged"/> with the value, changed or not; setting the value while
/// closed raises it when the value changes.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData() : this("") { }

        public OptionData(string text, Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }

        public string text;
        public Sprite? image;
    }

    /// <summary>Sorting order of the open list; the click catcher behind it sits one below.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private Node? _blocker;
    private readonly List<Toggle> _items = new();

    public RectTransform? template;
    public Text? captionText;
    public Text? itemText;
    public List<OptionData> options = new();
    public readonly WidgetEvent<int> onValueChanged = new();

    public bool isExpanded { get; private set; }

    /// <summary>The open list's items, in option order.</summary>
    public IReadOnlyList<Toggle> items => _items;

    [TemplateField]
    public int value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, sendCallback: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> added)
    {
        options.AddRange(added);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText is { isDestroyed: false } caption)
            caption.text = _value >= 0 && _value < options.Count ? options[_value].text : "";
    }

    protected internal override void Start()
    {
        if (template is { isDestroyed: false } && !isExpanded) template.node.SetActive(false);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Close(notify: false);
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list, the chosen option's item checked.</summary>
    public void Show()
    {
        if (isExpanded || !isActiveAndEnabled || !IsInteractable() || template is not { isDestroyed: false } frame) return;
        var prototype = frame.node.GetComponentInChildren<Toggle>(includeInactive: true);
        if (prototype is null || prototype.node == frame.node) return;
        frame.node.SetActive(true);
        var canvas = frame.node.GetComponent<Canvas>() ?? frame.node.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder;
        if (frame.node.GetComponent<GraphicRaycaster>() is null) frame.node.AddComponent<GraphicRaycaster>();
        prototype.node.SetActive(false);
        for (int i = 0; i < options.Count; i++) _items.Add(DropdownItems.Build(this, prototype, itemText, options[i], i));
        // Items inside a content rect of their own (a scroll view's, say) make it as tall as the list.
        if (prototype.transform.parent is RectTransform content && content != frame)
            content.SetSizeWithCurrentAnchors(Axis.Vertical, ((RectTransform)prototype.transform).rect.height * options.Count);
        _blocker = DropdownItems.Blocker(this);
        isExpanded = true;
    }

    /// <summary>Closes the list and raises the value-changed event.</summary>
    public void Hide() => Close(notify: true);

    internal void Choose(int index)
    {
        Set(index, sendCallback: false);
        Hide();
    }

    private void Close(bool notify)
    {
        if (!isExpanded) return;
        isExpanded = false;
        foreach (var item in _items)
            if (!item.isDestroyed) Node.Destroy(item.node);
        _items.Clear();
        if (_blocker is { isDestroyed: false }) Node.Destroy(_blocker);
        _blocker = null;
        if (template is { isDestroyed: false }) template.node.SetActive(false);
        if (!notify) return;
        if (isActiveAndEnabled) Select();
        onValueChanged.Invoke(_value);
    }

    private void Set(int input, bool sendCallback)
    {
        var next = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (next == _value) return;
        _value = next;
        RefreshShownValue();
        for (int i = 0; i < _items.Count; i++) _items[i].SetIsOnWithoutNotify(i == _value);
        if (sendCallback) onValueChanged.Invoke(_value);
    }
}
