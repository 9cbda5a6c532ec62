/*
 * Holds scaled and unscaled time as static state for the one running world. FrameDriver calls
 * Reset when it is constructed, and BeginFrame before input and updates.
 */
namespace Engine.Time;

/// <summary>State behind <see cref="Time"/>; advanced by the frame driver at the start of each frame.</summary>
internal static class Clock
{
    public static double time;
    public static double unscaledTime;
    public static double deltaTime;
    public static double unscaledDeltaTime;
    public static int frameCount;
    public static double timeScale = 1;
    public static Func<double> realtime = () => 0;

    public static void BeginFrame(double unscaledDelta)
    {
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        // With timeScale 0.5 a step of 0.04 adds 0.02 to time; at 0, time stands still while
        // unscaledTime runs on.
        deltaTime = unscaledDelta * timeScale;
        unscaledTime += unscaledDelta;
        time += deltaTime;
    }

    public static void Reset(Func<double> realtimeSource)
    {
        time = unscaledTime = deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
        timeScale = 1;
        realtime = realtimeSource;
    }
}
