using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Engine.Ui.Events;
using Framework;
using LuaBridge;
using Shell.Lua;
using Shell.Tests.Lua;

namespace Shell.Tests.Ui;

/// <summary>
/// A headless 1280 × 720 canvas with an event system and scripted input (screen and canvas points coincide),
/// and a Lua state with the shell's bindings that the widgets reach through the framework's Lua manager.
/// </summary>
internal sealed class UiLuaWorld : IDisposable
{
    private readonly LuaManager _manager;

    public UiLuaWorld()
    {
        driver = new HeadlessDriver();
        Engine.Input.Input.Use(driver, input);
        canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.node.AddComponent<GraphicRaycaster>();
        new Node("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
        lua.Bind(LuaBindings.Table());
        _manager = Facade.Instance.AddManager<LuaManager>(Util.LuaManagerName);
        _manager.luaState = lua;
    }

    public HeadlessDriver driver { get; }
    public ScriptedInput input { get; } = new();
    public Canvas canvas { get; }
    public LuaState lua { get; } = new(Shell.Lua.EngineLuaLog.Instance);

    /// <summary>Runs a chunk with the arguments as "..."; a Lua error fails the test with the log.</summary>
    public object?[] Run(string source, params object?[] args)
    {
        using var log = Log.Capture();
        var results = lua.DoString(source, "=test", args);
        Assert.True(results is not null, string.Join("\n", log.Texts));
        return results!;
    }

    public RectTransform Add(string name, Vector2 size, Node? parent = null, Vector2? anchor = null, Vector2? pivot = null, Vector2 position = default)
    {
        var rt = new Node(name, parent ?? canvas.node).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public void Click(Vector2 at)
    {
        input.MoveTo(at.X, at.Y);
        driver.Step();
        input.Press();
        driver.Step();
        input.Release();
        driver.Step();
    }

    public void Dispose()
    {
        _manager.luaState = null;
        Facade.Instance.RemoveManager(Util.LuaManagerName);
        lua.Dispose();
        driver.Dispose();
    }
}
