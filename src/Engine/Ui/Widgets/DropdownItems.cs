using System.Numerics;
using Engine.Scene;
using Engine.Ui.Events;

namespace Engine.Ui.Widgets;

/// <summary>
/// Builds the open list of a drop-down: one item per option in the style of the template's item (its rect,
/// background, check mark and label), stacked down from it, and the transparent full-screen catcher that
/// closes the list on a click outside it.
/// </summary>
internal static class DropdownItems
{
    public static Toggle Build(Dropdown dropdown, Toggle prototype, Text? label, Dropdown.OptionData option, int index)
    {
        var protoRect = (RectTransform)prototype.transform;
        var node = new Node($"Item {index}: {option.text}", prototype.node.parent);
        var rect = CopyRect(protoRect, node);
        rect.anchoredPosition -= new Vector2(0, protoRect.rect.height * index);

        Image? background = prototype.targetGraphic is Image b && b.node == prototype.node ? CopyImage(b, node) : null;
        Image? checkmark = null;
        if (prototype.graphic is Image check && check.node != prototype.node)
        {
            var checkNode = new Node(check.node.name, node);
            CopyRect((RectTransform)check.transform, checkNode);
            checkmark = CopyImage(check, checkNode);
        }
        if (label is not null && label.node != prototype.node)
        {
            var labelNode = new Node(label.node.name, node);
            CopyRect(label.rectTransform, labelNode);
            var text = labelNode.AddComponent<Text>();
            text.font = label.font;
            text.fontSize = label.fontSize;
            text.fontStyle = label.fontStyle;
            text.alignment = label.alignment;
            text.color = label.color;
            text.raycastTarget = false;
            text.text = option.text;
        }

        var toggle = node.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.colors = prototype.colors;
        toggle.graphic = checkmark;
        toggle.SetIsOnWithoutNotify(index == dropdown.value);
        toggle.onValueChanged.AddListener(_ => dropdown.Choose(index));
        node.AddComponent<DropdownItem>().dropdown = dropdown;
        return toggle;
    }

    public static Node Blocker(Dropdown dropdown)
    {
        var root = dropdown.node.GetComponentInParent<Canvas>()?.rootCanvas.node ?? dropdown.node.root;
        var node = new Node("Blocker", root);
        var rect = node.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        var canvas = node.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = Dropdown.ListSortingOrder - 1;
        node.AddComponent<GraphicRaycaster>();
        node.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        node.AddComponent<DropdownItem>().dropdown = dropdown;
        return node;
    }

    private static RectTransform CopyRect(RectTransform from, Node to)
    {
        var rect = to.AddComponent<RectTransform>();
        rect.anchorMin = from.anchorMin;
        rect.anchorMax = from.anchorMax;
        rect.pivot = from.pivot;
        rect.sizeDelta = from.sizeDelta;
        rect.anchoredPosition = from.anchoredPosition;
        return rect;
    }

    private static Image CopyImage(Image from, Node to)
    {
        var image = to.AddComponent<Image>();
        image.sprite = from.sprite;
        image.type = from.type;
        image.color = from.color;
        return image;
    }
}

/// <summary>On the items and the click catcher of an open drop-down: Escape on an item, or a click on the catcher, closes it.</summary>
internal sealed class DropdownItem : Component, ICancelHandler, IPointerClickHandler
{
    public Dropdown? dropdown;

    public void OnCancel(BaseEventData eventData) => dropdown?.Hide();

    public void OnPointerClick(PointerEventData eventData)
    {
        // Items choose through their toggle; only the catcher closes on a click.
        if (GetComponent<Toggle>() is null) dropdown?.Hide();
    }
}
