using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Advances every playing top-level tween once per frame. Lives on a node that survives scene changes,
/// made on first use; a new engine world (a new frame driver) starts with no tweens.
/// </summary>
public sealed class TweenRunner : Component
{
    private readonly List<Tween?> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _updating;
    private int _holes;

    public int playingCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t is { isActive: true }) n++;
            return n + _added.Count;
        }
    }

    internal static TweenRunner instance
    {
        get
        {
            if (Singleton<TweenRunner>.current is { } live) return live;
            var runner = Singleton<TweenRunner>.Instance;
            Node.DontDestroyOnLoad(runner.node);
            return runner;
        }
    }

    internal static void Add(Tween tween)
    {
        var runner = instance;
        tween.registered = true;
        // A tween made during the update starts its time on the next frame.
        if (runner._updating) runner._added.Add(tween);
        else runner._tweens.Add(tween);
    }

    internal static void Forget(Tween tween)
    {
        if (!tween.registered) { Recycle(tween); return; }
        tween.registered = false;
        if (Singleton<TweenRunner>.current is { } runner)
        {
            int i = runner._tweens.IndexOf(tween);
            if (i >= 0) { runner._tweens[i] = null; runner._holes++; }
            else runner._added.Remove(tween);
        }
        Recycle(tween);
    }

    internal void ForEach(Action<Tween> action)
    {
        foreach (var t in _tweens.ToArray()) if (t is not null) action(t);
        foreach (var t in _added.ToArray()) action(t);
    }

    protected internal override void Update()
    {
        _updating = true;
        try
        {
            float scaled = Time.Time.deltaTime, unscaled = Time.Time.unscaledDeltaTime;
            for (int i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i] is { } tween) tween.Advance(tween.ignoreTimeScale ? unscaled : scaled);
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        if (_holes > 0)
        {
            _tweens.RemoveAll(t => t is null);
            _holes = 0;
        }
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }

    private static void Recycle(Tween tween)
    {
        if (tween.isActive || !tween.recyclable || tween.sequence is { isActive: true }) return;
        TweenPool.Return(tween);
    }
}
