using System.Runtime.InteropServices;

namespace Engine.Backend.Raylib;

/// <summary>
/// Whether the X display named by DISPLAY takes a connection now. raylib does not survive a display its
/// window library cannot reach (it goes on into GL calls that were never loaded), so a window is only
/// asked for on a display that has just answered.
/// </summary>
public static partial class X11Display
{
    /// <summary>True when a connection opens (and is closed again); a missing libX11 throws <see cref="DllNotFoundException"/>.</summary>
    public static bool Answers()
    {
        var connection = XOpenDisplay(0);
        if (connection == 0) return false;
        XCloseDisplay(connection);
        return true;
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
}
