/*
 * Ties a panel's visibility to Lua callbacks and timed fades. Open and Close flip visible first,
 * ask their callback, and undo the flip on a refusal; otherwise ApplyVisible pushes the flag to
 * the node and reports it to onVisible. A Close with a fade-out leaves that push to the end of the
 * fade. Fades live in two timers, where a negative value means idle; FadeStep moves them on, once
 * when a fade starts and then from each Update.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;
using Framework;
using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>
/// The root of a screen panel: finds its listed elements by name, opens, closes and hides it through Lua
/// callbacks that may refuse, drives fades by calling Lua with the progress each frame, and fills text keys
/// from the scripts' text table.
/// </summary>
public partial class UIController : View
{
    public bool usePreviousStack;
    public Node[]? gameObjects;
    public Canvas[]? canvases;
    public Image[]? images;
    public Text[]? texts;
    public RawImage[]? rawImages;
    public InputField[]? inputFields;
    public UIDropdown[]? dropdowns;
    public UISlider[]? sliders;
    public UIScrollContent[]? scrollContents;
    public UILuaEvent[]? events;
    public Toggle[]? toggles;

    [NonSerialized] public LuaFunction? onOpen, onClose, onHide, onVisible;
    [NonSerialized] public LuaFunction? fadeInFunction, fadeOutFunction;
    /// <summary>
    /// A fade runs only while its timer is 0 or more, its duration is positive and its function is
    /// set; otherwise the panel switches at once.
    /// </summary>
    public float fadeInTime = -1, fadeInDuration;
    public float fadeOutTime = -1, fadeOutDuration;

    private Canvas? _canvas;

    public Canvas? canvas => _canvas ??= GetComponent<Canvas>();
    public bool visible { get; private set; }
    public Node gameObject => node;

    public Node? FindNode(string name) => Find(gameObjects, name, n => n.isDestroyed ? null : n.name);
    public Canvas? FindCanvase(string name) => FindComponent(canvases, name);
    public Image? FindImage(string name) => FindComponent(images, name);
    public Text? FindText(string name) => FindComponent(texts, name);
    public RawImage? FindRawImage(string name) => FindComponent(rawImages, name);
    public InputField? FindInputField(string name) => FindComponent(inputFields, name);
    public UIDropdown? FindDropdown(string name) => FindComponent(dropdowns, name);
    public UISlider? FindSlider(string name) => FindComponent(sliders, name);
    public UIScrollContent? FindScrollContent(string name) => FindComponent(scrollContents, name);
    public UILuaEvent? FindEvent(string name) => FindComponent(events, name);
    public Toggle? FindToggle(string name) => FindComponent(toggles, name);

    /// <summary>
    /// A destroyed component, or one on a destroyed node, gives a null name and so cannot match.
    /// </summary>
    private static T? FindComponent<T>(T[]? array, string name) where T : Component =>
        Find(array, name, c => c.isDestroyed || c.node.isDestroyed ? null : c.name);

    /// <summary>
    /// Scans in array order and returns the first live match, so a later element with the same name
    /// is not reachable here; a missing array gives null.
    /// </summary>
    private static T? Find<T>(T[]? array, string name, Func<T, string?> liveName) where T : class
    {
        if (array is null) return null;
        foreach (var item in array)
        {
            if (item is not null && liveName(item) == name) return item;
        }
        return null;
    }

    /// <summary>Switches the toggle's whole group off (with notifications) and gives the toggle the selection.</summary>
    public void SelectToggle(string name)
    {
        if (toggles is null) return;
        foreach (var toggle in toggles)
        {
            // The loop goes on after a match, so each live toggle of that name that has a group is
            // handled.
            if (toggle is null || toggle.isDestroyed || toggle.name != name || toggle.group is not { } group) continue;
            group.SetAllTogglesOff();
            EventSystem.current?.SetSelectedGameObject(toggle.node);
        }
    }

    /// <summary>Fills the text keys, lets the panel's script initialise it, and hides the panel.</summary>
    public void Initialize(string scriptName)
    {
        ReplaceTextKeys();
        // The Lua function is found through the node's name: a node "Shop" calls
        // "Shop.Initialize". A failure is only logged, so the panel still gets hidden below.
        try { UiLua.CallFunction(node.name + ".Initialize", node); }
        catch (Exception e) { Log.Error($"UIController {node.name}.Initialize failed: {e.Message}"); }
        // Set directly, so neither onClose nor onHide is asked; onVisible still hears of it.
        visible = false;
        ApplyVisible();
    }

    public void SetFadeIn(float duration, LuaFunction? delegateFunction)
    {
        fadeInDuration = duration;
        fadeInFunction = delegateFunction;
    }

    public void SetFadeOut(float duration, LuaFunction? delegateFunction)
    {
        fadeOutDuration = duration;
        fadeOutFunction = delegateFunction;
    }

    public bool Open() => Open(null);

    /// <summary>Opens the panel unless <see cref="onOpen"/> answers false; starts the fade-in.</summary>
    public bool Open(LuaTable? args)
    {
        // True here means "not refused": a destroyed or already open panel also gives it, without
        // asking onOpen.
        if (node.isDestroyed || visible) return true;
        // Set before the callback, so a script that calls Open again from inside onOpen returns at
        // once instead of recursing.
        visible = true;
        if (onOpen is not null && Refused(UiLua.Call(onOpen, "UIController onOpen", UiLua.Arguments(args))))
        {
            visible = false;
            return false;
        }
        ApplyVisible();
        if (fadeInDuration > 0 && fadeInFunction is not null)
        {
            // Drops a fade-out still running from Close, whose end would otherwise arrive during
            // the fade-in.
            fadeOutTime = -1;
            fadeInTime = 0;
            FadeStep();
        }
        return true;
    }

    public void Close() => Close(null);

    /// <summary>Closes the panel unless <see cref="onClose"/> answers false; with a fade-out it stays active until the fade ends.</summary>
    public void Close(LuaTable? args)
    {
        // During a fade-out visible is already false, so a second Close neither asks onClose again
        // nor restarts the fade.
        if (node.isDestroyed || !visible) return;
        visible = false;
        if (onClose is not null && Refused(UiLua.Call(onClose, "UIController onClose", UiLua.Arguments(args))))
        {
            visible = true;
            return;
        }
        if (fadeOutDuration > 0 && fadeOutFunction is not null)
        {
            fadeInTime = -1;
            fadeOutTime = 0;
            FadeStep();
            return;
        }
        ApplyVisible();
    }

    public void Hide(bool value)
    {
        // Unlike Open and Close this cannot be refused and starts no fade. The callback receives
        // the new visibility, so Hide(true) passes false.
        visible = !value;
        if (onHide is not null) UiLua.Call(onHide, "UIController onHide", visible);
        ApplyVisible();
    }

    public void RebuildLayout(RectTransform layoutRoot) => LayoutRebuilder.ForceRebuildLayoutImmediate(layoutRoot);

    /// <summary>Only an explicit false as the first result refuses.</summary>
    private static bool Refused(object?[]? results) => results is { Length: > 0 } && results[0] is false;

    private void ApplyVisible()
    {
        node.SetActive(visible);
        if (onVisible is not null) UiLua.Call(onVisible, "UIController onVisible", visible);
    }

    protected override void Update() => FadeStep();

    /// <summary>
    /// With a duration of 0.5 and frames of 0.2 the script gets 0.4, 0.8 and a capped 1; the next
    /// step finds 0.6 past the duration, ends the fade and sends 1 once more.
    /// </summary>
    private void FadeStep()
    {
        var dt = Engine.Time.Time.deltaTime;
        if (fadeInTime >= 0 && fadeInDuration > 0 && fadeInFunction is not null)
        {
            if (fadeInTime < fadeInDuration)
            {
                fadeInTime += dt;
                UiLua.Call(fadeInFunction, "UIController fade-in", Math.Min(fadeInTime / fadeInDuration, 1f));
            }
            else
            {
                // Reset before the call, so a fade-in the callback starts is not wiped out
                // afterwards.
                fadeInTime = -1;
                UiLua.Call(fadeInFunction, "UIController fade-in", 1);
            }
        }
        if (fadeOutTime >= 0 && fadeOutDuration > 0 && fadeOutFunction is not null)
        {
            if (fadeOutTime < fadeOutDuration)
            {
                fadeOutTime += dt;
                UiLua.Call(fadeOutFunction, "UIController fade-out", Math.Min(fadeOutTime / fadeOutDuration, 1f));
            }
            else
            {
                // Uses visible as it is now, so a panel reopened during the fade stays active. The
                // final 1 reaches the script after this switch.
                ApplyVisible();
                fadeOutTime = -1;
                UiLua.Call(fadeOutFunction, "UIController fade-out", 1);
            }
        }
    }
}
