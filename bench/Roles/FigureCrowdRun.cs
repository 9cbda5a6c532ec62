using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using ContentTools.Roles;
using ContentTools.Roles.Figures;
using Engine;
using Engine.Assets.Resources;
using Engine.Assets.Textures;
using Engine.Backend.Raylib;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Shell.Images;
using Shell.Roles;

namespace Bench.Roles;

/// <summary>
/// A timed run, not a BenchmarkDotNet job: 200 <see cref="JmpDrawer"/> figures from the demo wardrobe animate
/// in a hidden window while 50 figures per second (of game time, at 30 frames per second) are asked for
/// anew with fresh tint codes. One run (start it three times for min and median): the main thread's CPU
/// time per frame and the frame's wall time (drawing and buffer swap included), worst and median; atlas
/// delivery latency from the request to the frame that shows it (median, 99th percentile); and the texture
/// pool's reuse rate (deliveries that took no new texture).
/// Run: <c>cd bench &amp;&amp; xvfb-run -a dotnet run -c Release -- figure-crowd &gt; /dev/null</c> (figures on stderr).
/// </summary>
public static partial class FigureCrowdRun
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long seconds, nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    /// <summary>CPU time of the calling thread: what the main thread spent, without time it waited or was preempted.</summary>
    private static double ThreadCpuMs()
    {
        ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t);
        return t.seconds * 1e3 + t.nanoseconds / 1e6;
    }

    public const int Figures = 200, RequestsPerSecond = 50, FramesPerSecond = 30;
    public const int MeasuredFrames = 20 * FramesPerSecond;

    private static readonly ushort[][] Outfits =
    [
        [2000, 101, 201, 501, 401, 301, 303, 601, 2324],
        [3000, 102, 202, 502, 402, 302, 301, 603, 3332],
        [2000, 103, 202, 502, 401, 303, 302, 602, 0],
        [1001, 0, 0, 0, 0, 0, 0, 0, 0],
        [3000, 101, 0, 501, 402, 301, 0, 601, 0],
    ];
    // Walking or standing: five stored directions each.
    private static readonly int[][] Poses = [[0], [8]];

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "figure-crowd-" + Guid.NewGuid().ToString("N"));
        FigureGenerator.WriteAll(Path.Combine(root, "src"));
        RolesCommand.Build(Path.Combine(root, "src"), Path.Combine(root, "out"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        Directory.Move(Path.Combine(root, "out", "Jma"), Path.Combine(root, "data", "Jma"));
        Application.Configure(new ApplicationOptions(DataFolder: Path.Combine(root, "data")));
        BuiltInResources.folder = Path.Combine(root, "out");
        RolePicManager.Init();

        var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Figure crowd");
        try
        {
            RunRound(backend);
        }
        finally
        {
            backend.Dispose();
            RolePicManager.Clear();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void RunRound(RaylibBackend backend)
    {
        using var driver = new HeadlessDriver(backend);
        new Node("UICamera").AddComponent<Camera>().tag = Camera.UICameraTag;
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var drawers = new JmpDrawer[Figures];
        for (var i = 0; i < Figures; i++)
        {
            var stage = new Node("Stage" + i, canvas.node).AddComponent<RectTransform>();
            stage.anchorMin = stage.anchorMax = Vector2.Zero;
            stage.anchoredPosition = new Vector2(40 + i % 20 * 62, 40 + i / 20 * 68);
            var figure = new Node("Figure", stage.node);
            figure.AddComponent<RectTransform>();
            figure.AddComponent<RawImage>();
            drawers[i] = figure.AddComponent<JmpDrawer>();
        }

        var serial = 0;
        var pending = new Dictionary<JmpDrawer, (string key, long askedAt)>();
        void Ask(JmpDrawer drawer)
        {
            var n = serial++;
            var outfit = Outfits[n % Outfits.Length];
            var tint = 444_444_444 + n % 5 * 1_000_000;   // a new key for every request
            drawer.GenerateAndDraw(outfit[0], outfit[1], outfit[2], outfit[3], outfit[4], outfit[5], outfit[6], outfit[7], outfit[8],
                tint, 444_444_444 + n, 444_444_444, 444_444_444, 444, Poses[n % Poses.Length]);
            pending[drawer] = (drawer.atlasKey!, Stopwatch.GetTimestamp());
        }

        foreach (var drawer in drawers) Ask(drawer);
        while (drawers.Any(d => !d.active)) driver.Step(1f / FramesPerSecond);
        pending.Clear();

        var textures = new HashSet<Texture2D>(drawers.Select(d => d.atlas!));
        var texturesBefore = textures.Count;
        var deliveries = 0;
        var frameMs = new List<double>(MeasuredFrames);
        var cpuMs = new List<double>(MeasuredFrames);
        var latencyMs = new List<double>();
        var next = 0;
        for (var frame = 0; frame < MeasuredFrames; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            var cpuStart = ThreadCpuMs();
            // 50 per second at 30 frames per second: 1 or 2 requests a frame.
            var due = (frame + 1) * RequestsPerSecond / FramesPerSecond - frame * RequestsPerSecond / FramesPerSecond;
            for (var k = 0; k < due; k++) Ask(drawers[next++ % Figures]);
            driver.Step(1f / FramesPerSecond);
            var end = Stopwatch.GetTimestamp();
            cpuMs.Add(ThreadCpuMs() - cpuStart);
            frameMs.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            foreach (var (drawer, (key, askedAt)) in pending.ToArray())
            {
                if (drawer.atlasKey == key && drawer.atlasRects != null)
                {
                    latencyMs.Add(Stopwatch.GetElapsedTime(askedAt, end).TotalMilliseconds);
                    pending.Remove(drawer);
                    deliveries++;
                    textures.Add(drawer.atlas!);
                }
                else if (drawer.atlasKey != key)
                {
                    pending.Remove(drawer);   // asked again before it came: only the newest counts
                }
            }
        }
        var created = textures.Count - texturesBefore;
        frameMs.Sort();
        cpuMs.Sort();
        latencyMs.Sort();
        Console.Error.WriteLine(
            $"frames {frameMs.Count}, main-thread CPU per frame median {Percentile(cpuMs, 0.5):F2} ms, worst {cpuMs[^1]:F2} ms, " +
            $"over 33 ms {cpuMs.Count(f => f > 33.3)}; wall time median {Percentile(frameMs, 0.5):F2} ms, worst {frameMs[^1]:F2} ms, " +
            $"over 33 ms {frameMs.Count(f => f > 33.3)}; delivery latency median {Percentile(latencyMs, 0.5):F1} ms, " +
            $"p99 {Percentile(latencyMs, 0.99):F1} ms ({latencyMs.Count} deliveries); pool reuse {(deliveries - created) / (double)deliveries:P1} " +
            $"({created} new textures); workers at most {AtlasWorkers.peak} of {AtlasWorkers.maxWorkers}");
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
