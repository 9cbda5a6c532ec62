namespace Engine.Time;

/// <summary>
/// The clocks, read at any point of a frame. Game time and delta time are scaled by <see cref="timeScale"/>
/// and fixed for the whole frame; real time runs on its own (it is virtual under the headless driver).
/// Code in an <c>Engine.*</c> namespace must name this class <c>Engine.Time.Time</c> or put
/// <c>using Engine.Time;</c> after its namespace line, since the namespace <c>Engine.Time</c> hides it otherwise.
/// </summary>
public static class Time
{
    /// <summary>Game time at the start of this frame, in seconds; scaled.</summary>
    public static float time => (float)Clock.time;
    public static double timeAsDouble => Clock.time;
    /// <summary>Time at the start of this frame, in seconds, not scaled.</summary>
    public static float unscaledTime => (float)Clock.unscaledTime;
    /// <summary>Seconds since the driver started, read now (not frozen for the frame).</summary>
    public static float realtimeSinceStartup => (float)Clock.realtime();
    public static double realtimeSinceStartupAsDouble => Clock.realtime();
    /// <summary>Scaled seconds between the start of the previous frame and this one.</summary>
    public static float deltaTime => (float)Clock.deltaTime;
    public static float unscaledDeltaTime => (float)Clock.unscaledDeltaTime;
    /// <summary>Frames begun so far: 0 before the first frame, 1 during it.</summary>
    public static int frameCount => Clock.frameCount;

    /// <summary>Rate of game time against real time; 0 pauses it. Negative values are refused.</summary>
    public static float timeScale
    {
        get => (float)Clock.timeScale;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or more");
            Clock.timeScale = value;
        }
    }
}
