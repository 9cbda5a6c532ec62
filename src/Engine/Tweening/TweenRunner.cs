using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Advances every playing top-level tween once per frame. Lives on a node that survives scene changes,
/// made on first use; a new engine world (a new frame driver) starts with no tweens.
/// Each tween knows its slot in the list, so forgetting one is O(1): the slot is emptied and the list
/// is compacted once, after the frame's update, keeping the order tweens were made in.
/// </summary>
public sealed class TweenRunner : Component
{
    private readonly List<Tween?> _tweens = new();
    private int _holes;

    public int playingCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t is { isActive: true }) n++;
            return n;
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
        tween.slot = runner._tweens.Count;
        runner._tweens.Add(tween);
    }

    internal static void Forget(Tween tween)
    {
        if (!tween.registered) { Recycle(tween); return; }
        tween.registered = false;
        int slot = tween.slot;
        tween.slot = -1;
        if (Singleton<TweenRunner>.current is { } runner
            && (uint)slot < (uint)runner._tweens.Count && ReferenceEquals(runner._tweens[slot], tween))
        {
            runner._tweens[slot] = null;
            runner._holes++;
        }
        Recycle(tween);
    }

    internal void ForEach(Action<Tween> action)
    {
        foreach (var t in _tweens.ToArray()) if (t is not null) action(t);
    }

    protected internal override void Update()
    {
        try
        {
            float scaled = Time.Time.deltaTime, unscaled = Time.Time.unscaledDeltaTime;
            // A tween made during the update is appended past this count: its time starts next frame.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                if (_tweens[i] is { } tween) tween.Advance(tween.ignoreTimeScale ? unscaled : scaled);
            }
        }
        finally
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i] is not { } tween) continue;
            tween.slot = kept;
            _tweens[kept++] = tween;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
        _holes = 0;
    }

    private static void Recycle(Tween tween)
    {
        if (tween.isActive || !tween.recyclable || tween.sequence is { isActive: true }) return;
        TweenPool.Return(tween);
    }
}
