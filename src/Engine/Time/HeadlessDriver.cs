using Engine.Backend;
using Engine.Backend.Null;

namespace Engine.Time;

/// <summary>
/// A driver that runs a frame only when told, on a virtual clock: real time advances by exactly the
/// seconds given to <see cref="Step(float)"/>, so frame and time behaviour is deterministic in tests.
/// </summary>
public sealed class HeadlessDriver : FrameDriver
{
    public const float DefaultDelta = 1f / 30;

    private double _realtime;

    public HeadlessDriver(IBackend? backend = null) : base(backend ?? new NullBackend(), () => 0)
    {
        Clock.realtime = () => _realtime;
    }

    /// <summary>Runs one frame that began <paramref name="deltaSeconds"/> of real time after the previous one.</summary>
    public void Step(float deltaSeconds = DefaultDelta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(deltaSeconds);
        _realtime += deltaSeconds;
        RunFrame(deltaSeconds);
    }

    public void Step(int frames, float deltaSeconds = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Lets real time pass without a frame, as a slow step of work would.</summary>
    public void AdvanceRealtime(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _realtime += seconds;
    }
}
