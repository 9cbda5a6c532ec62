using Engine.Routines;

namespace Engine.Assets.Bundles;

/// <summary>The opening of a bundle on a worker thread; <see cref="bundle"/> is null when it failed (logged).</summary>
public sealed class BundleCreateRequest : AsyncOperation
{
    private readonly Task<Bundle?> _task;

    internal BundleCreateRequest(Task<Bundle?> task) => _task = task;

    public override bool isDone => _task.IsCompleted;

    /// <summary>The bundle; waits for the opening when it has not finished.</summary>
    public Bundle? bundle => _task.Result;
}

/// <summary>
/// Loads of assets from a bundle, one per frame on the main thread: engine objects such as textures are
/// made there. The first step runs on the first poll in a frame after the request was made; reading
/// <see cref="asset"/> or <see cref="allAssets"/> finishes the remaining steps at once.
/// </summary>
public sealed class BundleAssetRequest : AsyncOperation
{
    private readonly Func<object?>[] _steps;
    private readonly object?[] _results;
    private int _done;
    private int _lastFrame;

    internal BundleAssetRequest(Func<object?>[] steps)
    {
        _steps = steps;
        _results = new object?[steps.Length];
        _lastFrame = Engine.Time.Time.frameCount;
    }

    public override bool isDone
    {
        get
        {
            var frame = Engine.Time.Time.frameCount;
            if (_done < _steps.Length && frame > _lastFrame)
            {
                _lastFrame = frame;
                Run(_done);
            }
            return _done == _steps.Length;
        }
    }

    public override float progress => _steps.Length == 0 ? 1f : (float)_done / _steps.Length;

    /// <summary>The first asset asked for; null when it is missing or did not decode.</summary>
    public object? asset
    {
        get
        {
            Finish();
            return _results.Length > 0 ? _results[0] : null;
        }
    }

    /// <summary>The assets loaded, in manifest order, without those that failed.</summary>
    public object[] allAssets
    {
        get
        {
            Finish();
            return _results.Where(r => r is not null).ToArray()!;
        }
    }

    private void Finish()
    {
        while (_done < _steps.Length) Run(_done);
    }

    private void Run(int index)
    {
        _results[index] = _steps[index]();
        _done = index + 1;
    }
}
