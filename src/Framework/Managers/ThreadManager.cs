using System.Collections.Concurrent;
using Engine.Logging;

namespace Framework;

/// <summary>
/// One worker thread that runs queued jobs in order. A job's key selects the handler registered for it;
/// the handler runs on the worker and its <see cref="NotiData"/> is handed to the job's callback on the
/// main thread, in the next Update. A job without a handler, or whose handler throws, is logged and its
/// callback gets a notification named "Error" with the message.
/// </summary>
public sealed class ThreadManager : Manager
{
    public const string ErrorName = "Error";

    private readonly ConcurrentDictionary<string, Func<ThreadEvent, NotiData>> _handlers = new();
    private readonly BlockingCollection<(ThreadEvent ev, Action<NotiData>? done)> _jobs = new();
    private readonly ConcurrentQueue<(NotiData data, Action<NotiData>? done)> _results = new();
    private Thread? _worker;

    public void RegisterHandler(string key, Func<ThreadEvent, NotiData> handler) => _handlers[key] = handler;

    public void AddEvent(ThreadEvent ev, Action<NotiData>? done)
    {
        if (_worker is null)
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "ThreadManager" };
            _worker.Start();
        }
        _jobs.Add((ev, done));
    }

    protected override void Update()
    {
        while (_results.TryDequeue(out var r))
        {
            if (r.done is null) continue;
            try { r.done(r.data); }
            catch (Exception e) { Log.Error($"ThreadManager callback for {r.data.evName} failed: {e}"); }
        }
    }

    protected override void OnDestroy()
    {
        _jobs.CompleteAdding();
        _worker?.Join(TimeSpan.FromSeconds(5));
    }

    private void Work()
    {
        foreach (var (ev, done) in _jobs.GetConsumingEnumerable())
        {
            NotiData data;
            try
            {
                data = _handlers.TryGetValue(ev.Key, out var handler)
                    ? handler(ev)
                    : throw new InvalidOperationException($"no handler for the job \"{ev.Key}\"");
            }
            catch (Exception e)
            {
                Log.Error($"ThreadManager job {ev.Key} failed: {e.Message}");
                data = new NotiData(ErrorName, e.Message);
            }
            _results.Enqueue((data, done));
        }
    }
}
