using Engine.Backend;
using Engine.Graphics;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;

namespace Engine.Time;

/// <summary>
/// Runs frames. One frame is: clocks, input, Start and Update, host routines, LateUpdate, end-of-frame
/// routines, the destroys that are due, then render (the backend's frame with every renderer's draws), and
/// the log's buffered lines go to its file.
/// Creating a driver starts a fresh world: empty "Main" scene, no routines, clocks at zero. One driver at
/// a time; the driver owns its backend.
/// </summary>
public abstract class FrameDriver : IDisposable
{
    private readonly List<Action<IBackend>> _renderers = new();
    private readonly List<Action> _inputHandlers = new();
    private bool _shutDown;

    protected FrameDriver(IBackend backend, Func<double> realtime)
    {
        SceneManager.Reset();
        Lifecycle.Reset();
        RoutineRunner.Reset();
        Clock.Reset(realtime);
        this.backend = backend;
        FontFaces.active = backend;
        current = this;
    }

    /// <summary>The driver running the world, if any.</summary>
    public static FrameDriver? current { get; private set; }

    public IBackend backend { get; }
    public Color32 clearColor { get; set; } = Color32.Black;
    public bool quitRequested { get; private set; }

    /// <summary>Ends the loop after the current frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Draws during each frame's render, in the order added.</summary>
    public void AddRenderer(Action<IBackend> renderer) => _renderers.Add(renderer);
    public void RemoveRenderer(Action<IBackend> renderer) => _renderers.Remove(renderer);

    /// <summary>Runs each frame right after the backend has read the input, before any Update.</summary>
    public void AddInputHandler(Action handler) => _inputHandlers.Add(handler);
    public void RemoveInputHandler(Action handler) => _inputHandlers.Remove(handler);

    /// <summary>Tells every active, enabled component that the application gained or lost focus.</summary>
    public void NotifyFocus(bool focus) => Lifecycle.BroadcastFocus(focus);
    public void NotifyPause(bool pause) => Lifecycle.BroadcastPause(pause);

    protected void RunFrame(double unscaledDelta)
    {
        Clock.BeginFrame(unscaledDelta);
        backend.PollInput();
        for (var i = 0; i < _inputHandlers.Count; i++) Guard(_inputHandlers[i], "An input handler");
        Lifecycle.RunUpdate();
        RoutineRunner.RunRoutines();
        Lifecycle.RunLateUpdate();
        RoutineRunner.RunEndOfFrame();
        Lifecycle.RunDestroys();
        backend.BeginFrame(clearColor);
        for (var i = 0; i < _renderers.Count; i++)
        {
            try { _renderers[i](backend); }
            catch (Exception e) { Log.Error($"A renderer failed: {e}"); }
        }
        backend.EndFrame();
        Log.Flush();
    }

    /// <summary>Application end: OnApplicationQuit, then every node is destroyed (OnDisable, OnDestroy).</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Lifecycle.BroadcastQuit();
        SceneManager.DestroyAll();
        Lifecycle.RunDestroys();
        if (current == this) current = null;
    }

    public void Dispose()
    {
        Shutdown();
        backend.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }
}
