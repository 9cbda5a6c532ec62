namespace Engine.Tweening;

/// <summary>
/// Tweens placed on one time line: appended after the end, joined to the last one placed, prepended
/// before the start, or inserted at a time; intervals and callbacks between them. The sequence owns its
/// tweens: they no longer run on their own, and killing the sequence kills them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastPlaced;

    private struct Item
    {
        public float at;
        public Tween? tween;
        public Action? callback;
        public bool called;
    }

    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Runs <paramref name="tween"/> beside the tween placed last, from the same time.</summary>
    public Sequence Join(Tween tween) => Insert(_lastPlaced, tween);

    /// <summary>Puts <paramref name="tween"/> first: everything already placed moves later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.fullDuration);
        Place(0, tween, null);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        Place(Math.Max(0, at), tween, null);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        Place(Math.Max(0, at), null, callback);
        return this;
    }

    protected override void ApplyAt(float time)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            float local = time - item.at;
            if (item.tween is { } tween)
            {
                tween.GoToLocal(local);
            }
            else if (local >= 0 && !item.called && item.callback is { } callback)
            {
                item.called = true;
                _items[i] = item;
                callback();
            }
            if (!isActive) return;
        }
    }

    protected override void OnLoopChanged(int loop)
    {
        if (loopType != LoopType.Restart) return;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.called = false;
            _items[i] = item;
            item.tween?.ResetProgress();
        }
    }

    internal override void ResetProgress()
    {
        base.ResetProgress();
        OnLoopChanged(0);
    }

    protected override void KillChildren()
    {
        foreach (var item in _items) item.tween?.Kill();
    }

    internal override void Reuse()
    {
        base.Reuse();
        _items.Clear();
        _lastPlaced = 0;
    }

    private void Adopt(Tween tween)
    {
        if (tween.sequence is not null) throw new InvalidOperationException("a tween belongs to one sequence at most");
        if (tween.loops < 0) throw new ArgumentException("a tween that loops for ever cannot be placed in a sequence", nameof(tween));
        TweenRunner.Forget(tween);
        tween.sequence = this;
        tween.autoKill = false;
        tween.Play();
    }

    private void Place(float at, Tween? tween, Action? callback)
    {
        // Kept in time order, so that tweens of one value placed one after another end on the last one's value.
        int index = _items.Count;
        while (index > 0 && _items[index - 1].at > at) index--;
        _items.Insert(index, new Item { at = at, tween = tween, callback = callback });
        _lastPlaced = at;
        if (tween is not null) duration = Math.Max(duration, at + tween.fullDuration);
        else duration = Math.Max(duration, at);
    }

    private void Shift(float seconds)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.at += seconds;
            _items[i] = item;
        }
        _lastPlaced += seconds;
        duration += seconds;
    }
}
