using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using LuaBridge;

namespace Shell.App;

/// <summary>
/// A development aid: the last Lua error, as one line across the top of the window, so that a script
/// author sees it without reading the log. Made when the setting "show-script-errors" is on.
/// </summary>
public sealed class ScriptErrorBanner : Component
{
    public const string NodeName = "ScriptErrorBanner";
    public const int MaxLength = 200;

    // Written by the log sink on whichever thread logs; shown by the main thread.
    private volatile string? _pending;
    private Text? _text;
    private Image? _background;

    /// <summary>The line shown; empty while no Lua error has been logged.</summary>
    public string shown => _text?.text ?? "";

    /// <summary>Makes the banner on a node that survives scene changes.</summary>
    public static ScriptErrorBanner Create()
    {
        var node = new Node(NodeName);
        Node.DontDestroyOnLoad(node);
        var canvas = node.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        var strip = new Node("Strip", node);
        var rt = strip.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 30);
        var banner = node.AddComponent<ScriptErrorBanner>();
        banner._background = strip.AddComponent<Image>();
        banner._background.color = new Color(0.55f, 0.05f, 0.05f, 0.85f);
        banner._background.enabled = false;
        var label = new Node("Text", strip);
        var lrt = label.AddComponent<RectTransform>();
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.offsetMin = new Vector2(10, 0);
        lrt.offsetMax = new Vector2(-10, 0);
        banner._text = label.AddComponent<Text>();
        banner._text.fontSize = 16;
        banner._text.color = new Color(1, 1, 1);
        banner._text.alignment = TextAnchor.MiddleLeft;
        banner._text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return banner;
    }

    /// <summary>The first line of a Lua error's log line, shortened to <see cref="MaxLength"/>; null for any other line.</summary>
    public static string? LineOf(string logText)
    {
        if (!logText.StartsWith(LuaState.LuaErrorLog, StringComparison.Ordinal)) return null;
        var line = logText.AsSpan().Trim();
        var end = line.IndexOfAny('\r', '\n');
        if (end >= 0) line = line[..end];
        return line.Length <= MaxLength ? line.ToString() : string.Concat(line[..(MaxLength - 1)], "…");
    }

    protected override void Awake() => Log.AddSink(OnLog);

    protected override void OnDestroy() => Log.RemoveSink(OnLog);

    protected override void Update()
    {
        if (_pending is not { } line || _text is null || line == _text.text) return;
        _text.text = line;
        _background!.enabled = true;
    }

    private void OnLog(LogLine line)
    {
        if (line.Level == LogLevel.Error && LineOf(line.Text) is { } shownLine) _pending = shownLine;
    }
}
