/*
 * Turns changes of enabled flags, node activity and destruction into component callbacks. Refresh
 * compares the wanted state with enabledInScene and delivers the difference; a component's first
 * enabling goes through StartQueue, and RunUpdate calls Start before putting it in the update
 * lists. Destroy marks and queues its target, or notes a due time, and RunDestroys later carries
 * out OnDisable, OnDestroy and removal, whereas DestroyNow does so at once. Callbacks may call
 * back in here, so Refresh sets its flags before user code runs and checks them again after it.
 * The queues are static and unlocked, and Reset empties them.
 */
using Engine.Logging;
using Engine.Routines;

namespace Engine.Scene;

/// <summary>
/// Delivers the component callbacks: activation, the per-frame phases and destruction. Main thread only.
/// </summary>
internal static class Lifecycle
{
    private enum Callback { Awake, OnEnable, Start, OnDisable, OnDestroy, Focus, Pause, Quit }

    private static readonly List<Component> StartQueue = new();
    private static readonly UpdateList Updates = new(late: false);
    private static readonly UpdateList LateUpdates = new(late: true);
    private static readonly List<object> DestroyQueue = new();
    private static readonly List<(object target, double due)> TimedDestroys = new();

    /// <summary>Brings the component's Awake/OnEnable/OnDisable state in line with its flags and its node.</summary>
    public static void Refresh(Component c)
    {
        if (c.isDestroyed) return;
        var node = c.node;
        if (node.activeInHierarchy && !c.awoken)
        {
            // Set before the call, so that an Awake which toggles enabled and so re-enters Refresh
            // does not run Awake twice.
            c.awoken = true;
            Call(c, Callback.Awake);
            // Awake can destroy its own component at once, for example by loading another scene.
            if (c.isDestroyed) return;
        }
        // Leaving the active hierarchy ends the routines even of a disabled component, which gets no OnDisable.
        if (!node.activeInHierarchy) RoutineRunner.StopAll(c);
        // A pending destroy counts as not wanted, which is how DestroyNow gets OnDisable out of
        // Refresh.
        var want = c.enabled && node.activeInHierarchy && !c.destroyPending;
        if (want == c.enabledInScene) return;
        c.enabledInScene = want;
        if (want)
        {
            Call(c, Callback.OnEnable);
            // OnEnable may have disabled the component; the nested Refresh has then delivered
            // OnDisable, and going on would register it for updates while disabled.
            if (!c.enabledInScene) return;
            if (c.started) Register(c);
            else if (!c.startQueued) { c.startQueued = true; StartQueue.Add(c); }
        }
        else
        {
            Unregister(c);
            Call(c, Callback.OnDisable);
        }
    }

    /// <summary>Start for every component enabled since the last frame (and for those their Start enables), then Update.</summary>
    public static void RunUpdate()
    {
        // Count is read afresh on each pass, so components that a Start enables are appended and
        // started in this same frame.
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            // Cleared even when the entry is skipped, so a component disabled before its Start can
            // queue again on its next enabling.
            c.startQueued = false;
            if (!c.enabledInScene || c.started) continue;
            c.started = true;
            Call(c, Callback.Start);
            if (c.enabledInScene) Register(c);
        }
        StartQueue.Clear();
        Updates.Run();
    }

    public static void RunLateUpdate() => LateUpdates.Run();

    public static void Destroy(object target, float seconds)
    {
        if (target is Node { isDestroyed: true } or Component { isDestroyed: true }) return;
        if (target is Transform)
        {
            Log.Error($"A transform cannot be destroyed on its own: destroy its node \"{((Transform)target).node.path}\"");
            return;
        }
        // A timed target stays unmarked and keeps updating until due: at time 10 with 2.5 seconds,
        // the first RunDestroys at 12.5 or later takes it.
        if (seconds > 0)
        {
            TimedDestroys.Add((target, Engine.Time.Time.timeAsDouble + seconds));
            return;
        }
        switch (target)
        {
            case Node { destroyPending: false } node:
                MarkPending(node);
                DestroyQueue.Add(node);
                break;
            case Component { destroyPending: false } component:
                component.destroyPending = true;
                // Updates stop now; OnDisable and OnDestroy wait for RunDestroys.
                Unregister(component);
                DestroyQueue.Add(component);
                break;
        }
    }

    /// <summary>End of frame: carries out the destroys that are due, including those that OnDestroy asks for.</summary>
    public static void RunDestroys()
    {
        var now = Engine.Time.Time.timeAsDouble;
        // Runs backwards because RemoveAt shifts the later entries down; a target already pending
        // or destroyed is ignored by Destroy.
        for (var i = TimedDestroys.Count - 1; i >= 0; i--)
            if (TimedDestroys[i].due <= now)
            {
                var target = TimedDestroys[i].target;
                TimedDestroys.RemoveAt(i);
                Destroy(target, 0);
            }
        while (DestroyQueue.Count > 0)
        {
            // The copy lets OnDestroy queue further targets while the batch is walked; the loop
            // then takes those in another round.
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var target in batch)
                if (target is Node node) DestroyNow(node); else DestroyNow((Component)target);
        }
    }

    /// <summary>
    /// Destroys a subtree now: first OnDisable across it (depth first, parent before children, components in
    /// order), then OnDestroy in the same order; then the subtree leaves the tree.
    /// </summary>
    public static void DestroyNow(Node node)
    {
        // A queued child may already have gone with its parent earlier in the batch.
        if (node.isDestroyed) return;
        MarkPending(node);
        DisableTree(node);
        DestroyTree(node);
        node.Detach();
    }

    public static void DestroyNow(Component c)
    {
        if (c.isDestroyed) return;
        c.destroyPending = true;
        Refresh(c);
        Finish(c);
        c.node.RemoveComponent(c);
    }

    public static void BroadcastFocus(bool focus) => Broadcast(Callback.Focus, focus);
    public static void BroadcastPause(bool pause) => Broadcast(Callback.Pause, pause);
    public static void BroadcastQuit() => Broadcast(Callback.Quit, false);

    public static void Report(Component? c, string callback, Exception e) =>
        Log.Error($"{callback} of {c} failed: {e}");

    public static void Reset()
    {
        StartQueue.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
    }

    private static void Broadcast(Callback kind, bool arg)
    {
        var targets = new List<Component>();
        foreach (var scene in SceneManager.loadedScenes)
            foreach (var root in scene.roots) root.CollectEnabled(targets);
        // Collected first because a callback may change the tree, and checked again because an
        // earlier callback may have disabled a later target.
        foreach (var c in targets)
            if (c.isActiveAndEnabled) Call(c, kind, arg);
    }

    private static void MarkPending(Node node)
    {
        node.destroyPending = true;
        foreach (var c in node.components)
        {
            c.destroyPending = true;
            Unregister(c);
        }
        foreach (var child in node.children) MarkPending(child);
    }

    private static void DisableTree(Node node)
    {
        // Indexed loops tolerate an OnDisable that adds components or children, where foreach
        // would throw.
        for (var i = 0; i < node.components.Count; i++) Refresh(node.components[i]);
        for (var i = 0; i < node.children.Count; i++) DisableTree(node.children[i]);
    }

    private static void DestroyTree(Node node)
    {
        for (var i = 0; i < node.components.Count; i++) Finish(node.components[i]);
        for (var i = 0; i < node.children.Count; i++) DestroyTree(node.children[i]);
        node.isDestroyed = true;
        node.RefreshActive();
    }

    private static void Finish(Component c)
    {
        if (c.isDestroyed) return;
        RoutineRunner.StopAll(c);
        // A component whose node was never active had no Awake and so gets no OnDestroy.
        if (c.awoken) Call(c, Callback.OnDestroy);
        c.isDestroyed = true;
        Unregister(c);
    }

    private static void Register(Component c)
    {
        var (update, late) = CallbackOverrides.Of(c.GetType());
        if (update) Updates.Add(c);
        if (late) LateUpdates.Add(c);
    }

    private static void Unregister(Component c)
    {
        Updates.Remove(c);
        LateUpdates.Remove(c);
    }

    private static void Call(Component c, Callback kind, bool arg = false)
    {
        try
        {
            switch (kind)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
                case Callback.Focus: c.OnApplicationFocus(arg); break;
                case Callback.Pause: c.OnApplicationPause(arg); break;
                case Callback.Quit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            // The exception ends here, so the caller carries on: a component whose OnEnable throws
            // is still queued for Start.
            Report(c, kind.ToString(), e);
        }
    }
}
