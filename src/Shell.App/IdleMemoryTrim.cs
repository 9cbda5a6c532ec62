using System.Diagnostics;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;

namespace Shell.App;

/// <summary>
/// Gives memory back once the client goes quiet. The collector keeps the pages of its young generation's
/// budget and the free space between large objects after the start; at idle nothing reuses them. When the
/// process has allocated almost nothing for <see cref="QuietSeconds"/> and a young collection has run since
/// the last trim, one aggressive collection compacts the heap and returns its free pages. Busy frames never
/// trigger it; it re-arms only after new garbage has gone through a collection. The first trim also lets go
/// of the packed type data, which only the start reads.
/// </summary>
public sealed class IdleMemoryTrim : Component
{
    public const string NodeName = "IdleMemoryTrim";
    public const double QuietSeconds = 2;
    /// <summary>Allocation within a quiet span: a few messages or log lines, not a busy frame's work.</summary>
    public const long QuietBytes = 64 * 1024;

    private long _spanStartBytes;
    private double _spanStart;
    private int _lastTrimGen0 = -1;

    /// <summary>How many trims have run.</summary>
    public int trims { get; private set; }

    /// <summary>Makes the trim's node, which survives scene changes.</summary>
    public static IdleMemoryTrim Create()
    {
        var node = new Node(NodeName);
        Node.DontDestroyOnLoad(node);
        return node.AddComponent<IdleMemoryTrim>();
    }

    protected override void Start() => BeginSpan(GC.GetTotalAllocatedBytes());

    protected override void Update()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - _spanStartBytes > QuietBytes) { BeginSpan(allocated); return; }
        if (Time.realtimeSinceStartupAsDouble - _spanStart < QuietSeconds || GC.CollectionCount(0) == _lastTrimGen0) return;
        Trim();
        BeginSpan(GC.GetTotalAllocatedBytes());
    }

    private void BeginSpan(long allocated)
    {
        _spanStartBytes = allocated;
        _spanStart = Time.realtimeSinceStartupAsDouble;
    }

    private void Trim()
    {
        var took = Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _lastTrimGen0 = GC.CollectionCount(0);
        trims++;
        Log.Info($"Idle: the heap was compacted and its free pages returned ({took.Elapsed.TotalMilliseconds:0.0} ms)");
        if (trims == 1 && PackedTypeData.Release() is var released and > 0)
            Log.Info($"Idle: the pages of the packed type data were released ({released / 1048576.0:0.0} MiB)");
    }
}
