using System.Runtime.InteropServices;
using Engine.Backend.Raylib;

namespace Engine.Tests.Backend;

/// <summary>
/// A display that refuses the connection (a busy X server does now and then): raylib would go on into GL
/// calls that were never loaded and take the process down, so the window is refused with a reason instead.
/// </summary>
[Collection(RaylibWindow.Name)]
public sealed partial class UnreachableDisplayTests
{
    [Fact]
    public void A_display_that_does_not_answer_refuses_the_window_with_a_reason_and_the_process_lives_on()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "window tests run under a display (xvfb-run -a)");
        // the window library reads the process's own environment, not .NET's copy of it
        Assert.Equal(0, setenv("DISPLAY", ":59999", 1));
        try
        {
            Assert.False(X11Display.Answers());
            using var backend = new RaylibBackend(null, null, hidden: true);

            var refused = Assert.Throws<InvalidOperationException>(() => backend.OpenWindow(1280, 720, "Unreachable"));

            Assert.Contains("could not be opened", refused.Message);
            Assert.False(backend.isWindowOpen);
        }
        finally
        {
            setenv("DISPLAY", display!, 1);
        }
        Assert.True(X11Display.Answers());
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
