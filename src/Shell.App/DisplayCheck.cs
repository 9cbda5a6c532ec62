using Engine.Backend.Raylib;

namespace Shell.App;

/// <summary>
/// Tells, before the window is opened, whether there is an X display to open it on: raylib crashes the
/// process when its window library cannot reach one, so the client checks first and says why it stops.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a display can be opened, else what is wrong.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display to open the window on (DISPLAY is not set): run under xvfb-run or start with --headless";
        try
        {
            return X11Display.Answers() ? null : $"The display \"{display}\" cannot be opened: run under xvfb-run or start with --headless";
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is missing: install libx11-6 or start with --headless";
        }
    }
}
