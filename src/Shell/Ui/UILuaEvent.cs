using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;
using Engine.Ui.Events;
using Framework;

namespace Shell.Ui;

/// <summary>
/// Forwards the input events of an interface element to listeners registered per event type (shell
/// callbacks, and Lua functions once the Lua state runs), press-scales the element, asks Lua for a click
/// sound, and can pass an event on to the element underneath.
/// </summary>
public partial class UILuaEvent : Component
{
    public const int PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4,
        Drag = 5, Drop = 6, Scroll = 7, UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11,
        InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16;

    public const float pressScale = 1.1f;
    public const float scaleDuration = 0.1f;

    /// <summary>Game-clock time of the most recent event dispatched by any instance.</summary>
    public static float latestEventTime;

    public string clickAudioPath = "";
    public bool clickScale;
    public object? parameter;
    public BaseEventData? eventData;
    public Vector3 defaultScale = Vector3.One;

    public readonly Dictionary<int, List<Action<UILuaEvent>>> eventDelegates = new();
    public readonly HashSet<int> passEvents = new();

    private Manager? luaManager;
    private Tween? _scaleTween;

    /// <summary>The event component of <paramref name="node"/>, for scripts, which name components by type.</summary>
    public static UILuaEvent? Get(Node node) => node.GetComponent<UILuaEvent>();

    protected override void Start()
    {
        defaultScale = transform.localScale;
        luaManager = Facade.Instance.GetManager(Util.LuaManagerName);
    }

    /// <summary>Adds a shell callback for the type; a callback already listed is not added again.</summary>
    public void SetListener(int triggerType, Action<UILuaEvent> eventDelegate)
    {
        if (!eventDelegates.TryGetValue(triggerType, out var list)) eventDelegates[triggerType] = list = new();
        if (!list.Contains(eventDelegate)) list.Add(eventDelegate);
    }

    public void ClearListener()
    {
        eventDelegates.Clear();
        ClearLuaListeners();
    }

    public void SetPassEvent(int triggerType) => passEvents.Add(triggerType);
    public void ClearPassEvent() => passEvents.Clear();

    /// <summary>Colours every graphic on this element and on its active descendants.</summary>
    public void SetColor(Color color)
    {
        foreach (var graphic in node.GetComponentsInChildren<Graphic>()) graphic.color = color;
    }

    /// <summary>Asks Lua to play the click sound; without a Lua state no sound is asked for.</summary>
    public void PlayAudio()
    {
        if (string.IsNullOrEmpty(clickAudioPath) || luaManager is null || luaManager.isDestroyed) return;
        Util.luaFunctionCaller?.Invoke(luaManager, "AudioManager.PlayOnce", [clickAudioPath, 0]);
    }

    public void StartScale()
    {
        if (clickScale) ScaleTo(defaultScale * pressScale);
    }

    public void EndScale()
    {
        if (clickScale) ScaleTo(defaultScale);
    }

    private void ScaleTo(Vector3 end)
    {
        _scaleTween?.Kill();
        _scaleTween = transform.TweenScale(end, scaleDuration);
    }

    /// <summary>Dispatches one event: shell callbacks, then Lua functions, then the pass-through.</summary>
    public void CallEventDelegate(int triggerType)
    {
        latestEventTime = Engine.Time.Time.time;
        if (eventDelegates.TryGetValue(triggerType, out var callbacks))
        {
            foreach (var callback in callbacks.ToArray())
            {
                try { callback(this); }
                catch (Exception e) { Log.Error($"UI event {triggerType} listener on {node.path} failed: {e}"); }
            }
        }
        CallLuaListeners(triggerType);
        if (passEvents.Contains(triggerType)) PassEvent(eventData, triggerType);
    }
}
