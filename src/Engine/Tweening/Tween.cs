using Engine.Logging;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// What tweeners and sequences share: a delay, a duration, loops, an ease, play state and callbacks.
/// A tween starts playing when it is made and is advanced once per frame by the runner; inside a
/// sequence it is driven by the sequence instead.
/// </summary>
public abstract class Tween
{
    internal Sequence? sequence;
    internal bool registered;
    /// <summary>Index in the runner's list while registered, -1 otherwise.</summary>
    internal int slot = -1;
    internal bool started;
    internal bool pooled;
    private float _delayLeft;
    private float _elapsed;
    private int _reportedLoops;

    /// <summary>The object the tween changes; in safe mode, a destroyed node or component ends the tween silently.</summary>
    public object? target { get; set; }
    public float duration { get; protected set; }
    public float delay { get; private set; }
    public Ease ease { get; set; } = Tweens.defaultEase;
    /// <summary>Number of cycles; -1 loops for ever.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool autoKill { get; set; } = Tweens.defaultAutoKill;
    public bool recyclable { get; set; } = Tweens.recycleAllByDefault;
    public bool ignoreTimeScale { get; private set; }
    public bool isPlaying { get; private set; } = true;
    public bool isActive { get; private set; } = true;
    public bool isComplete { get; private set; }
    public int completedLoops { get; private set; }
    /// <summary>Seconds played since the delay ended, all loops together.</summary>
    public float elapsed => _elapsed;

    public Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float fullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); _delayLeft = delay; return this; }
    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    public Tween SetAutoKill(bool value) { autoKill = value; return this; }
    public Tween SetRecyclable(bool value) { recyclable = value; return this; }
    public Tween SetTarget(object? value) { target = value; return this; }
    /// <summary>With true, the tween runs on unscaled time: a time scale of 0 does not stop it.</summary>
    public Tween SetUpdate(bool unscaled) { ignoreTimeScale = unscaled; return this; }
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    public Tween OnUpdate(Action action) { onUpdate = action; return this; }
    public Tween OnStart(Action action) { onStart = action; return this; }
    public Tween OnKill(Action action) { onKill = action; return this; }
    public Tween OnStepComplete(Action action) { onStepComplete = action; return this; }

    public void Play() { if (isActive && !isComplete) isPlaying = true; }
    public void Pause() => isPlaying = false;
    public void TogglePause() { if (isPlaying) Pause(); else Play(); }

    /// <summary>Back to the start of the delay, playing; the start values already read are kept.</summary>
    public void Restart()
    {
        if (!isActive) return;
        ResetProgress();
        isPlaying = true;
    }

    /// <summary>Jumps to the end (of the last loop), raising the completion as if it had played.</summary>
    public void Complete()
    {
        if (!isActive || isComplete || loops < 0) return;
        _delayLeft = 0;
        GoTo(duration * loops);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/>, it jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Complete();
        if (!isActive) return;
        isActive = false;
        isPlaying = false;
        onKill?.Invoke();
        KillChildren();
        TweenRunner.Forget(this);
    }

    /// <summary>Advances a top-level tween by one frame's time.</summary>
    internal void Advance(float deltaTime)
    {
        if (!isActive || !isPlaying) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= deltaTime;
            if (_delayLeft > 0) return;
            deltaTime = -_delayLeft;
            _delayLeft = 0;
        }
        GoTo(_elapsed + deltaTime);
    }

    /// <summary>Puts a tween held by a sequence at <paramref name="local"/> seconds from its own start (delay included).</summary>
    internal void GoToLocal(float local)
    {
        if (!isActive) return;
        float played = local - delay;
        if (played < 0)
        {
            // Only a sequence playing backwards crosses a tween's start again: leave it at its start.
            if (started && _elapsed > 0) GoTo(0);
            return;
        }
        GoTo(Math.Min(played, duration * Math.Max(loops, 1)));
    }

    /// <summary>Sets the tween to <paramref name="time"/> seconds of play, all loops together.</summary>
    internal void GoTo(float time)
    {
        if (Tweens.useSafeMode && TargetIsGone())
        {
            if (Tweens.logBehaviour == LogBehaviour.Verbose) Log.Info("Tween ended: its target was destroyed " + target);
            Kill();
            return;
        }
        if (!started)
        {
            started = true;
            onStart?.Invoke();
        }
        _elapsed = Math.Max(0, time);
        int loop;
        float local;
        bool finished = false;
        if (duration <= 0)
        {
            loop = loops < 0 ? 0 : loops - 1;
            local = duration;
            finished = loops >= 0;
        }
        else
        {
            loop = (int)(_elapsed / duration);
            local = _elapsed - loop * duration;
            if (loops >= 0 && loop >= loops)
            {
                loop = loops - 1;
                local = duration;
                finished = true;
            }
        }
        bool backwards = loopType == LoopType.Yoyo && loop % 2 == 1;
        if (loop != completedLoops) OnLoopChanged(loop);
        completedLoops = finished ? loops : loop;

        if (!Apply(backwards ? duration - local : local)) return;
        onUpdate?.Invoke();
        while (_reportedLoops < completedLoops)
        {
            _reportedLoops++;
            onStepComplete?.Invoke();
        }
        if (finished && !isComplete)
        {
            isComplete = true;
            isPlaying = false;
            onComplete?.Invoke();
            if (autoKill && sequence is null) Kill();
        }
    }

    /// <summary>Runs the tween's change at <paramref name="time"/> seconds into the current loop; false if it ended the tween.</summary>
    private bool Apply(float time)
    {
        if (!Tweens.useSafeMode)
        {
            ApplyAt(time);
            return true;
        }
        try
        {
            ApplyAt(time);
            return isActive;
        }
        catch (Exception e)
        {
            if (Tweens.logBehaviour != LogBehaviour.ErrorsOnly) Log.Warning("Tween ended by an error in its target: " + e.Message);
            Kill();
            return false;
        }
    }

    protected abstract void ApplyAt(float time);

    /// <summary>A sequence restarts its children when it begins a new loop.</summary>
    protected virtual void OnLoopChanged(int loop) { }

    protected virtual void KillChildren() { }

    internal virtual void ResetProgress()
    {
        _delayLeft = delay;
        _elapsed = 0;
        _reportedLoops = 0;
        completedLoops = 0;
        isComplete = false;
    }

    /// <summary>Makes a recycled tween as new.</summary>
    internal virtual void Reuse()
    {
        sequence = null;
        registered = false;
        slot = -1;
        started = false;
        target = null;
        duration = 0;
        delay = 0;
        ease = Tweens.defaultEase;
        loops = 1;
        loopType = LoopType.Restart;
        autoKill = Tweens.defaultAutoKill;
        recyclable = Tweens.recycleAllByDefault;
        ignoreTimeScale = false;
        isPlaying = true;
        isActive = true;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        ResetProgress();
    }

    private bool TargetIsGone() => target switch
    {
        Component c => c.isDestroyed,
        Node n => n.isDestroyed,
        _ => false,
    };
}
