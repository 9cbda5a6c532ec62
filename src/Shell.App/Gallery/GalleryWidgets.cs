/*
 * Builds live controls and keeps a reference to each, so callers can reach them after Build. Build
 * makes sure input can arrive, then the constructor calls one Make method per control, each adding
 * nodes to the gallery canvas and wiring its listener. Listeners report through Show, which
 * overwrites the single status line. The tween and the particles run by themselves and report
 * nothing. Clickable controls leave raycasting on for their background and turn it off for most
 * decorations laid over it.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Shell.App.Gallery;

/// <summary>
/// The interactive row of the gallery, along the bottom of its canvas: a button, a toggle group, a slider,
/// an input field, a drop-down opening upwards, a scroll view, a tween that moves a square up and down, and
/// a particle fountain. <see cref="status"/> names the last thing the user did. Positions are from the
/// canvas's bottom-left corner.
/// </summary>
public sealed class GalleryWidgets
{
    /// <summary>
    /// Shared centre height of the row's controls; the scroll view, tween and fountain have their
    /// own heights.
    /// </summary>
    public const float RowY = 35;

    private int _clicks;

    private GalleryWidgets(Node c)
    {
        // Made first, because the listeners of the controls below write to it.
        status = Label(c, "Status", "", new Vector2(300, 95), new Vector2(260, 24), 16);
        status.alignment = TextAnchor.MiddleLeft;
        button = MakeButton(c);
        toggles = MakeToggles(c);
        slider = MakeSlider(c);
        inputField = MakeInputField(c);
        dropdown = MakeDropdown(c);
        scrollRect = MakeScrollRect(c);
        tweened = MakeTween(c);
        particles = MakeParticles(c);
    }

    public Text status { get; }
    public Button button { get; }
    public Toggle[] toggles { get; }
    public Slider slider { get; }
    public InputField inputField { get; }
    public Dropdown dropdown { get; }
    public ScrollRect scrollRect { get; }
    public RectTransform tweened { get; }
    public ParticleSystem particles { get; }

    /// <summary>Adds the row to the gallery's canvas, with the raycaster and the event system that bring it input.</summary>
    public static GalleryWidgets Build(Canvas canvas)
    {
        // Each is added only if absent, so building on a canvas that already has input does not
        // duplicate them. The event system goes beside the canvas, not inside it.
        if (canvas.node.GetComponent<GraphicRaycaster>() is null) canvas.node.AddComponent<GraphicRaycaster>();
        if (EventSystem.current is null) new Node("EventSystem", canvas.node.parent).AddComponent<EventSystem>();
        return new GalleryWidgets(canvas.node);
    }

    private void Show(string what) => status.text = what;

    private Button MakeButton(Node c)
    {
        var image = Box(c, "Button", new Vector2(70, RowY), new Vector2(120, 36)).AddComponent<Image>();
        image.color = new Color(0.35f, 0.45f, 0.7f);
        var b = image.node.AddComponent<Button>();
        var label = Label(image.node, "Label", "Nút / Button", Vector2.Zero, new Vector2(120, 36), 16, relative: true);
        // The count lives in the instance, so the caption and the status show the same number.
        b.onClick.AddListener(() =>
        {
            _clicks++;
            label.text = $"Button ×{_clicks}";
            Show($"Button ×{_clicks}");
        });
        return b;
    }

    private Toggle[] MakeToggles(Node c)
    {
        // The group joins three toggles so that they act as one choice. Its node is separate from
        // them and draws nothing.
        var group = new Node("ToggleGroup", c).AddComponent<ToggleGroup>();
        var made = new Toggle[3];
        for (int i = 0; i < made.Length; i++)
        {
            // Gives A, B and C, used in node names and in the status text; the centres lie at x =
            // 165, 210 and 255.
            string name = ((char)('A' + i)).ToString();
            var back = Box(c, "Toggle " + name, new Vector2(165 + 45 * i, RowY), new Vector2(36, 36)).AddComponent<Image>();
            back.color = new Color(0.3f, 0.3f, 0.35f);
            var t = back.node.AddComponent<Toggle>();
            var check = Box(back.node, "Check", Vector2.Zero, new Vector2(22, 22), relative: true).AddComponent<Image>();
            check.color = new Color(0.4f, 0.95f, 0.5f);
            // The check mark covers the middle of the toggle, so it must not take the pointer from
            // the background.
            check.raycastTarget = false;
            t.graphic = check;
            t.group = group;
            // Choosing one toggle also turns another off. Reporting only the "on" change keeps the
            // status on the one the user chose.
            t.onValueChanged.AddListener(on => { if (on) Show("Toggle " + name); });
            made[i] = t;
        }
        return made;
    }

    private Slider MakeSlider(Node c)
    {
        var back = Box(c, "Slider", new Vector2(420, RowY), new Vector2(180, 12)).AddComponent<Image>();
        back.color = new Color(0.25f, 0.25f, 0.3f);
        var s = back.node.AddComponent<Slider>();
        // Starts with no size; the slider is given this rect as the part that shows its value.
        var fill = Box(back.node, "Fill", Vector2.Zero, Vector2.Zero, relative: true);
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = new Color(0.95f, 0.7f, 0.25f);
        fillImage.raycastTarget = false;
        var handle = Box(back.node, "Handle", Vector2.Zero, new Vector2(14, 8), relative: true).AddComponent<Image>();
        s.fillRect = (RectTransform)fill.transform;
        s.handleRect = handle.rectTransform;
        // Set before the listener is added, so the starting value does not appear in the status as
        // a user action.
        s.value = 0.3f;
        s.onValueChanged.AddListener(v => Show($"Slider {v:0.00}"));
        return s;
    }

    private InputField MakeInputField(Node c)
    {
        var back = Box(c, "InputField", new Vector2(630, RowY), new Vector2(200, 36)).AddComponent<Image>();
        back.color = new Color(0.9f, 0.9f, 0.92f);
        var field = back.node.AddComponent<InputField>();
        // 188 wide in a 200-wide field leaves a margin of 6 on each side; the placeholder uses the
        // same rect so the two line up.
        var text = Label(back.node, "Text", "", Vector2.Zero, new Vector2(188, 36), 16, relative: true);
        text.color = new Color(0.1f, 0.1f, 0.15f);
        text.alignment = TextAnchor.MiddleLeft;
        text.raycastTarget = false;
        var placeholder = Label(back.node, "Placeholder", "Nhập chữ… / Type…", Vector2.Zero, new Vector2(188, 36), 16, relative: true);
        placeholder.color = new Color(0.5f, 0.5f, 0.55f);
        placeholder.alignment = TextAnchor.MiddleLeft;
        placeholder.raycastTarget = false;
        field.textComponent = text;
        field.placeholder = placeholder;
        field.characterLimit = 24;
        // Reports when editing ends, not on each key.
        field.onEndEdit.AddListener(t => Show($"Input: {t}"));
        return field;
    }

    private Dropdown MakeDropdown(Node c)
    {
        var back = Box(c, "Dropdown", new Vector2(830, RowY), new Vector2(160, 36)).AddComponent<Image>();
        back.color = new Color(0.35f, 0.35f, 0.4f);
        var d = back.node.AddComponent<Dropdown>();
        d.captionText = Label(back.node, "Caption", "", Vector2.Zero, new Vector2(150, 36), 16, relative: true);
        d.captionText.raycastTarget = false;

        // The list opens upwards: the row sits at the bottom of the screen.
        var template = new Node("Template", back.node).AddComponent<RectTransform>();
        // Anchored along the whole top edge of the control with its pivot at the bottom, so the
        // list extends upwards. A width delta of 0 means as wide as the control, and the 2 is a
        // gap above it.
        template.anchorMin = new Vector2(0, 1);
        template.anchorMax = Vector2.One;
        template.pivot = new Vector2(0.5f, 0);
        // Room for the three options at 30 each.
        template.sizeDelta = new Vector2(0, 90);
        template.anchoredPosition = new Vector2(0, 2);
        template.node.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.25f);
        var item = new Node("Item", template.node).AddComponent<RectTransform>();
        // Items hang from the top edge of the list at full width; this one is the pattern for an
        // option row.
        item.anchorMin = new Vector2(0, 1);
        item.anchorMax = Vector2.One;
        item.pivot = new Vector2(0.5f, 1);
        item.sizeDelta = new Vector2(0, 30);
        item.anchoredPosition = Vector2.Zero;
        item.node.AddComponent<Image>().color = new Color(0.28f, 0.28f, 0.34f);
        var toggle = item.node.AddComponent<Toggle>();
        // The row is 160 wide, so the mark spans -70 to -60 from its centre and the 120-wide label
        // begins at -60, just clear of it.
        var check = Box(item.node, "Item Checkmark", new Vector2(-65, 0), new Vector2(10, 10), relative: true).AddComponent<Image>();
        check.color = new Color(0.4f, 0.95f, 0.5f);
        check.raycastTarget = false;
        toggle.graphic = check;
        var label = Label(item.node, "Item Label", "", Vector2.Zero, new Vector2(120, 30), 16, relative: true);
        label.raycastTarget = false;
        d.itemText = label;
        d.template = template;
        // Hidden once it is wired, so the pattern itself is not on screen while the list is
        // closed.
        template.node.SetActive(false);

        // Options are added before the listener, so filling the list cannot write to the status.
        d.AddOptions(["Một", "Hai", "Ba"]);
        d.onValueChanged.AddListener(v => Show($"Dropdown: {d.options[v].text}"));
        return d;
    }

    private ScrollRect MakeScrollRect(Node c)
    {
        // Centred at 75 with a height of 110, so it spans y 20 to 130, taller than the other
        // controls. The mask on the same node clips rows outside it.
        var view = Box(c, "ScrollView", new Vector2(1035, 75), new Vector2(140, 110)).AddComponent<Image>();
        view.color = new Color(0.15f, 0.15f, 0.2f);
        view.node.AddComponent<RectMask>();
        var scroll = view.node.AddComponent<ScrollRect>();
        var content = new Node("Content", view.node).AddComponent<RectTransform>();
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        // Eight rows of 30 give 240 against a view of 110, leaving 130 to scroll. The count 8 here
        // and in the loop must match.
        content.sizeDelta = new Vector2(140, 30 * 8);
        // Anchor and pivot are both at the top centre, so position zero shows the first row.
        content.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < 8; i++)
        {
            // Measured from the content's top edge: row 0 is centred at -15 and row 7 at -225,
            // whose slot ends at -240, the content's bottom.
            var row = Label(content.node, $"Row {i + 1}", $"Dòng {i + 1} / Row {i + 1}", new Vector2(0, -15 - 30 * i), new Vector2(130, 28), 15, relative: true, anchor: new Vector2(0.5f, 1));
            // There are seven colours for eight rows, so the last row repeats the first colour.
            row.color = GalleryScene.Swatches[i % GalleryScene.Swatches.Length];
            row.raycastTarget = false;
        }
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.scrollSensitivity = 20;
        return scroll;
    }

    private static RectTransform MakeTween(Node c)
    {
        var square = Box(c, "Tweened", new Vector2(1160, 40), new Vector2(20, 20)).AddComponent<Image>();
        square.color = new Color(1, 0.4f, 0.7f);
        square.raycastTarget = false;
        // Moves between y 40 and 120, taking 1.2 s each way. The loop count of -1 repeats it
        // without end, and Yoyo runs it backwards on alternate passes so it does not jump.
        square.rectTransform.TweenAnchoredPosition(new Vector2(1160, 120), 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        return square.rectTransform;
    }

    private static ParticleSystem MakeParticles(Node c)
    {
        var node = Box(c, "Fountain", new Vector2(1230, 25), new Vector2(10, 10));
        // Inactive while the system is set up and its renderer added, so it does not begin with
        // default values; it is switched on as the last step.
        node.SetActive(false);
        var system = node.AddComponent<ParticleSystem>();
        // With lifetimes of 1 to 1.6 s, 25 a second keeps roughly 25 to 40 particles alive.
        system.rateOverTime = 25;
        system.startLifetime = new MinMax(1, 1.6f);
        system.startSpeed = new MinMax(50, 80);
        system.startSize = new MinMax(4, 8);
        system.startColor = new Vector4(1, 0.85f, 0.3f, 1);
        // Fades from white to a clear orange-red over each particle's life, so particles vanish
        // smoothly instead of popping out.
        system.colorOverLifetime = new ColorGradient((0, new Vector4(1, 1, 1, 1)), (1, new Vector4(1, 0.3f, 0.1f, 0)));
        system.shape.kind = ParticleShapeKind.Cone;
        system.shape.angle = 20;
        system.shape.radius = 3;
        node.AddComponent<ParticleSystemRenderer>();
        node.SetActive(true);
        return system;
    }

    /// <summary>
    /// Centres the text and leaves raycasting on; callers whose label covers a control turn it off
    /// themselves.
    /// </summary>
    private static Text Label(Node parent, string name, string content, Vector2 at, Vector2 size, int fontSize, bool relative = false, Vector2? anchor = null)
    {
        var text = Box(parent, name, at, size, relative, anchor).AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>A node whose rect centre sits at <paramref name="at"/> from the canvas's bottom-left (or from the parent's anchor point when relative).</summary>
    private static Node Box(Node parent, string name, Vector2 at, Vector2 size, bool relative = false, Vector2? anchor = null)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        // An explicit anchor wins over relative, which only chooses between the parent's centre
        // and its bottom-left corner. The scroll rows use this to measure from the top.
        rt.anchorMin = rt.anchorMax = anchor ?? (relative ? new Vector2(0.5f) : Vector2.Zero);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return node;
    }
}
