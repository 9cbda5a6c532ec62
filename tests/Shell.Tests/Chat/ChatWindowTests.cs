using Engine.Graphics;
using Engine.Backend.Raylib;
using Shell.Tests.Resources;

namespace Shell.Tests.Chat;

/// <summary>The chat on the demo screen in a real (hidden) window: after a line went round the room, and once the server is lost.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class ChatWindowTests
{
    private static Color32 At(Screenshot shot, int x, int yFromBottom) => shot.GetPixel(x, shot.height - 1 - yFromBottom);

    private static void Near((byte r, byte g, byte b) expected, Color32 actual, int tolerance = 3) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected about {expected}, got {actual}");

    /// <summary>Pixels of a box (rows from the bottom) that match: the glyphs of a text in that colour.</summary>
    private static int Count(Screenshot shot, int xFrom, int xTo, int yFrom, int yTo, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = yFrom; y < yTo; y++)
            for (var x = xFrom; x < xTo; x++)
                if (match(At(shot, x, y))) count++;
        return count;
    }

    [Fact]
    public async Task The_chat_shows_its_state_the_lines_the_field_and_the_send_button()
    {
        var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Chat test");
        await using var chat = await ChatWorld.StartAsync(backend);
        chat.PumpUntil(() => chat.StateText == "Online as " + ChatWorld.PlayerName);
        chat.Click("InputField_Chat");
        chat.Type("hello from the window");
        chat.Click("Button_Send");
        chat.PumpUntil(() => chat.Lines.LastOrDefault() == "tester: hello from the window");
        chat.Step(5);

        var shot = Shot(chat, backend, "chat-screen");

        // The panel spans x 820 to 1260 and y 20 to 420 of the 1280 x 720 screen.
        Near((41, 56, 51), At(shot, 100, 600));          // the room's floor, left of the chat: the player is in the room
        Near((16, 24, 40), At(shot, 1255, 200));         // the panel
        Near((8, 13, 23), At(shot, 1200, 250));          // the list's background, empty above the lines
        Near((49, 135, 208), At(shot, 1150, 35));        // the send button, tinted as the selected widget after its click
        Near((235, 237, 242), At(shot, 1080, 35));       // the entry field, empty again
        Assert.InRange(Count(shot, 830, 1250, 70, 150, c => c is { r: > 180, g: > 180, b: > 180 }), 100, 20000);   // the newest lines, at the list's bottom
        Assert.InRange(Count(shot, 830, 1250, 375, 405, c => c.g > 150 && c.r < 150), 50, 5000);                  // the state line, in green
        Near((16, 24, 40), At(shot, 1200, 390));         // no reconnect button while online

        // Waited for off this thread: the window's drawing context belongs to this one, and an await may resume elsewhere.
        Task.Run(() => chat.StopServerAsync()).Wait();
        chat.PumpUntil(() => chat.Find("Top/Button_Reconnect").activeSelf);
        chat.Step(5);
        var lost = Shot(chat, backend, "chat-disconnected");
        Near((217, 115, 51), At(lost, 1200, 390));       // the reconnect button, top right
        Assert.InRange(Count(lost, 830, 1100, 375, 405, c => c.r > 200 && c.g < 130), 50, 5000);                  // the state line, in red
    }

    private static Screenshot Shot(ChatWorld chat, RaylibBackend backend, string name)
    {
        backend.RequestScreenshot();
        chat.Step();
        var shot = backend.lastScreenshot ?? throw new InvalidOperationException("no screenshot was taken");
        if (Environment.GetEnvironmentVariable("SHELL_TESTS_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, name + ".rgba"), shot.rgba);
        return shot;
    }
}
