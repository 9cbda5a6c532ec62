using Engine.Time;

namespace Engine.Ui;

/// <summary>The size of the window (or of the headless backend's pretend window), in pixels.</summary>
public static class Screen
{
    public static int width => FrameDriver.current?.backend.screenWidth ?? 1280;
    public static int height => FrameDriver.current?.backend.screenHeight ?? 720;
}
