using System.Diagnostics;
using Engine.Backend;
using Engine.Routines;

namespace Engine.Time;

/// <summary>
/// The real-time loop: runs frames at the target frame rate until the window asks to close, <see cref="FrameDriver.Quit"/>
/// or <see cref="Application.Quit"/> is called, or a given number of frames has run; then shuts the world down.
/// At frame rate 0 frames run on demand: at once when work asks (<see cref="FrameWake"/>), otherwise at the
/// idle rate, so loading costs network time rather than frame time and waiting spins no core.
/// </summary>
public sealed class MainLoop : FrameDriver
{
    public const int DefaultFrameRate = 30;
    /// <summary>Frames per second of an on-demand loop while nothing asks for a frame.</summary>
    public const int IdleFrameRate = 30;

    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    private readonly double _startedAt;
    private int _targetFrameRate;

    public MainLoop(IBackend backend, int targetFrameRate = DefaultFrameRate) : base(backend, () => 0)
    {
        this.targetFrameRate = targetFrameRate;
        _startedAt = Watch.Elapsed.TotalSeconds;
        Clock.realtime = () => Watch.Elapsed.TotalSeconds - _startedAt;
    }

    /// <summary>Frames per second; 0 runs frames on demand.</summary>
    public int targetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _targetFrameRate = value;
        }
    }

    public int framesRun { get; private set; }

    public void Run(int? maxFrames = null)
    {
        var focused = backend.isFocused;
        var minimized = backend.isMinimized;
        var last = Clock.realtime();
        var deadline = last;
        var first = true;
        while (!quitRequested && !Application.isQuitting && !backend.shouldClose && (maxFrames is null || framesRun < maxFrames))
        {
            var now = Clock.realtime();
            var period = _targetFrameRate > 0 ? 1.0 / _targetFrameRate : 0;
            var delta = first ? period : now - last;
            first = false;
            last = now;

            if (backend.isFocused != focused) NotifyFocus(focused = !focused);
            if (backend.isMinimized != minimized) NotifyPause(minimized = !minimized);

            RunFrame(delta);
            framesRun++;

            if (period == 0)
            {
                FrameWake.Wait(TimeSpan.FromSeconds(1.0 / IdleFrameRate));
                continue;
            }
            deadline += period;
            var wait = deadline - Clock.realtime();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -period) deadline = Clock.realtime();   // fell behind: do not rush to catch up
        }
        Shutdown();
    }
}
