using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>An overlay of the smoothed frame time and rate, drawn over everything; it also holds the loop to <see cref="target"/> frames per second.</summary>
public class FPSDisplay : Component
{
    public float deltaTime;
    public int target = 60;
    private Text? _label;

    public string shownText => _label?.text ?? "";

    protected override void Start()
    {
        ApplyTarget();
        var canvas = node.GetComponent<Canvas>() ?? node.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = short.MaxValue;
        var label = new Node("FPS", node);
        var rt = label.AddComponent<RectTransform>();
        int w = Screen.width, h = Screen.height;
        // the middle band of the screen, as the overlay is laid out from the top
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(0, -(h / 2));
        rt.sizeDelta = new Vector2(w, Math.Max(h * 2 / 100, h * 4 / 100));
        _label = label.AddComponent<Text>();
        _label.fontSize = h * 4 / 100;
        _label.color = new Color(0, 0, 0.5f, 1);
        _label.alignment = TextAnchor.UpperLeft;
        _label.raycastTarget = false;
        _label.horizontalOverflow = HorizontalWrapMode.Overflow;
        _label.verticalOverflow = VerticalWrapMode.Overflow;
    }

    private void ApplyTarget()
    {
        if (FrameDriver.current is MainLoop loop && loop.targetFrameRate != target) loop.targetFrameRate = target;
    }

    protected override void Update()
    {
        deltaTime += (Engine.Time.Time.unscaledDeltaTime - deltaTime) * 0.1f;
        ApplyTarget();
        if (_label is null || deltaTime <= 0) return;
        _label.text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000, 1 / deltaTime);
    }
}
