/*
 * Drives the demo into one fixed scene and compares the drawn frame with a PNG kept beside the
 * source. The test works the demo's own buttons, then connects one extra client for each row of
 * the visitor table and goes on only once the Lua state reports that everyone has arrived. The
 * captured pixels go to Check, which either stores them as the new reference or counts the pixels
 * that differ. Waits between the steps hold the order, because the chat log and the figures'
 * places are part of the picture.
 */
using DevServers.Game.Bots;
using DevServers.Game.Protocol;
using Engine.Backend.Raylib;
using Engine.Scene;
using Shell.Tests.Chat;
using Shell.Tests.Resources;
using StbImageSharp;
using StbImageWriteSharp;

namespace Shell.Tests.Room;

/// <summary>
/// The room in a hidden window with the demo's whole content (the floor picture from its image pack), four visitors
/// standing where they were sent and a purchase in the open inventory, compared with the stored
/// picture References/room.png (also the README's opening picture): per channel within 12, at most 1 % of
/// the pixels beyond. A change made on purpose fails until the picture is made again with
/// <c>SHELL_UPDATE_REFERENCES=1 xvfb-run -a dotnet test tests/Shell.Tests --filter RoomWindowTests</c>.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class RoomWindowTests
{
    /// <summary>
    /// Inclusive: a channel that differs by 12 still passes, one that differs by 13 marks its pixel
    /// as different.
    /// </summary>
    private const int ChannelTolerance = 12;
    /// <summary>
    /// At 1280 x 720 this allows 9216 of the 921600 pixels to differ.
    /// </summary>
    private const double PixelShare = 0.01;

    /// <summary>
    /// No x may be 640, because the wait for standing figures leaves out any figure whose target x
    /// is 640. The first row is also the visitor who speaks, so the awaited chat line carries that
    /// name.
    /// </summary>
    private static readonly (string name, int x, int y, Figure figure)[] Visitors =
    [
        ("anh", 200, 560, new Figure { Body = 2000, Parts = [101, 0, 0, 401, 301, 0, 601, 0], Tints = [444444444, 744444444, 444444444, 444444444, 444] }),
        ("binh", 560, 610, new Figure { Body = 2000, Parts = [101, 0, 0, 401, 301, 0, 0, 0], Tints = [444447444, 474444444, 444444444, 744444444, 444] }),
        ("chi", 680, 400, new Figure { Body = 2000, Parts = [0, 0, 0, 401, 301, 0, 0, 0], Tints = [444444444, 447444444, 444444444, 444444444, 444] }),
        ("dung", 1120, 560, new Figure { Body = 1001, Parts = [0, 0, 0, 0, 0, 0, 0, 0], Tints = [444444444, 444444444, 444444444, 444444444, 444] }),
    ];

    /// <summary>
    /// Reads the first returned value, so the code has to return something; calls made only for
    /// their effect end in "return true".
    /// </summary>
    private static string Lua(string code)
    {
        var lua = (Shell.Lua.LuaManager)Framework.Facade.Instance.GetManager(Shell.Constants.ManagerName.Lua)!;
        return Convert.ToString(lua.luaState!.DoString(code)![0])!;
    }

    /// <summary>
    /// Blocks the calling thread, so that no continuation moves the test to a pool thread, and
    /// rethrows the task's own exception instead of an AggregateException.
    /// </summary>
    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    [Fact]
    public async Task The_room_with_its_players_looks_as_stored()
    {
        var backend = new RaylibBackend(null, null, hidden: true);
        // The window size is the screenshot size, and Check refuses a picture whose size differs
        // from the reference, so changing it means storing the picture again.
        backend.OpenWindow(1280, 720, "Room test");
        await using var world = await ChatWorld.StartAsync(backend, content: RoomContent.Serve);
        world.PumpUntil(() => world.StateText == "Online as " + ChatWorld.PlayerName);
        // The floor picture and the room's bundle are in; a purchase lies in the open inventory.
        world.PumpUntil(() => Lua("return RoomMedia.floor ~= nil and RoomMedia.effects[4] ~= nil") == "True");
        Node.Find("UI/GamePanel/ShopPanel/Button_Buy_points_500")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();
        // The points arrive over later frames, so they are waited for before the bag is opened.
        world.PumpUntil(() => Lua("return Shop.points") == "500");
        Node.Find("UI/GamePanel/Room/PanelBar/Button_Bag")!.GetComponent<Engine.Ui.Widgets.Button>()!.onClick.Invoke();

        // Waited for, not awaited, from here on: the Lua state belongs to this thread.
        var others = new List<WorldClient>();
        // The visitors are disconnected in the finally block, even when a wait or the comparison
        // fails.
        try
        {
            foreach (var (name, x, y, figure) in Visitors)
            {
                var other = new WorldClient();
                // Listed before connecting, so that a client whose connection fails is disposed as
                // well.
                others.Add(other);
                Wait(other.ConnectAsync(world.Server.Port));
                Wait(other.SendAsync(new Envelope { SignIn = new SignIn { Account = name, Token = Formats.Signing.AccountToken.Issue(DevServers.Game.GameServerOptions.EnvironmentAccountSigningKey, name), Figure = figure } }));
                Wait(other.SendAsync(new Envelope { Move = new Move { X = x, Y = y } }));
                // Waiting for each join line before the next visitor connects keeps the lines in
                // the same order on every run; otherwise the chat text in the picture could vary.
                world.PumpUntil(() => world.Lines.LastOrDefault() == $"* {name} joined the room");
            }
            Wait(others[0].SendAsync(new Envelope { Chat = new DevServers.Game.Protocol.Chat { Text = "xin chào!" } }));
            // The client's own player has to move too: it is the fifth figure counted below, and
            // 900 keeps it clear of the excluded 640.
            Lua("Network.Move(900, 560) return true");
            // Goes on when five figures (four visitors and the own player) are ready and exactly
            // on their targets, and the greeting is the newest line. The test on 640 stops a
            // figure that has not yet been given its destination from counting as already
            // standing.
            world.PumpUntil(() => Lua("""
                local standing = 0
                for _, p in pairs(Room.current.players) do
                    if p.ready and p.x == p.targetX and p.y == p.targetY and p.targetX ~= 640 then standing = standing + 1 end
                end
                return standing
                """) == (Visitors.Length + 1).ToString() && world.Lines.LastOrDefault() == "anh: xin chào!");
            world.Step(5);

            // The request is served by the frame that follows, so the picture is read only after
            // the next step.
            backend.RequestScreenshot();
            world.Step();
            var shot = backend.lastScreenshot ?? throw new InvalidOperationException("no screenshot was taken");
            Check(shot.rgba, shot.width, shot.height);
        }
        finally
        {
            foreach (var other in others) other.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the reference is read and written in
    /// the source tree and not in the build output.
    /// </summary>
    private static void Check(byte[] pixels, int width, int height, [System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        var stored = Path.Combine(Path.GetDirectoryName(source)!, "References", "room.png");
        // In update mode the picture is stored and nothing is compared, so the test passes
        // whatever was drawn.
        if (Environment.GetEnvironmentVariable("SHELL_UPDATE_REFERENCES") == "1")
        {
            using var file = File.Create(stored);
            new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            return;
        }
        var reference = ImageResult.FromMemory(File.ReadAllBytes(stored), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Checked before the loop, which uses one offset for both pixel arrays.
        Assert.Equal((width, height), (reference.Width, reference.Height));
        int off = 0;
        // Each pixel is four bytes; red, green and blue are compared and alpha is left out. The
        // break counts a pixel once: differences of 13, 40 and 0 add one to the total, not two.
        for (int i = 0; i < pixels.Length; i += 4)
            for (int c = 0; c < 3; c++)
                if (Math.Abs(pixels[i + c] - reference.Data[i + c]) > ChannelTolerance) { off++; break; }
        if (off > PixelShare * width * height)
        {
            var taken = Path.Combine(Path.GetTempPath(), "room.actual.png");
            // The inner using block closes the file before Assert.Fail throws, so the picture
            // named in the message is complete.
            using (var file = File.Create(taken))
                new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            Assert.Fail($"{off} pixels differ from {stored} (at most {PixelShare * width * height}); the picture taken is {taken}");
        }
    }
}
