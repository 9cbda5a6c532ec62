using DevServers.Game.Bots;
using Shell.Net;
using Shell.Tests.Chat;
using Shell.Tests.Resources;

namespace Shell.Tests.Room;

/// <summary>
/// The demo in a room of 200 bots for a minute of frames at 30 per second. With ROOM_FRAME_TIMES=FILE
/// (bench/World/room-frames.sh) it draws in a hidden window and writes each frame's main-thread CPU
/// milliseconds there, one a line; headless otherwise, so the suite stays quick. Nothing here is asserted about time.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed partial class RoomCrowdTests
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    private struct Timespec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    /// <summary>CPU time of the calling thread, without the time it waited or was preempted.</summary>
    private static double ThreadCpuMs()
    {
        ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t);
        return t.seconds * 1e3 + t.nanoseconds / 1e6;
    }

    private const int Bots = 200;
    private const int Frames = 60 * 30;

    private static string Lua(string code)
    {
        var lua = (Shell.Lua.LuaManager)Framework.Facade.Instance.GetManager(Shell.Constants.ManagerName.Lua)!;
        return Convert.ToString(lua.luaState!.DoString(code)![0])!;
    }

    [Fact]
    public async Task The_client_keeps_up_with_200_bots_and_gets_every_chat_line_of_theirs()
    {
        var timesFile = Environment.GetEnvironmentVariable("ROOM_FRAME_TIMES");
        Engine.Backend.Raylib.RaylibBackend? backend = null;
        if (timesFile is { Length: > 0 })
        {
            backend = new Engine.Backend.Raylib.RaylibBackend(null, null, hidden: true);
            backend.OpenWindow(1280, 720, "Room crowd");
        }
        await using var world = await ChatWorld.StartAsync(backend);
        world.PumpUntil(() => world.StateText == "Online as " + ChatWorld.PlayerName);
        // Counts the room's chat lines per sender as the scripts receive them.
        Lua("""
            Heard = {}
            local room = Network.onRoom
            Network.onRoom = function(kind, message)
                if kind == "chat_line" then Heard[message.name] = (Heard[message.name] or 0) + 1 end
                room(kind, message)
            end
            return true
            """);

        using var stop = new CancellationTokenSource();
        var bots = Enumerable.Range(1, Bots).Select(i => new Bot($"bot{i:D3}", world.Server.Port, Formats.Frames.FrameCodec.DefaultXorKey, new Random(i))).ToList();
        var runs = bots.Select(b => Task.Run(() => b.RunAsync(TimeSpan.FromMilliseconds(100), stop.Token))).ToList();
        // Bots connect in real time while the frames run on the virtual clock: a busy machine gets longer.
        world.Live.PumpUntil(() => Lua("local n = 0 for _ in pairs(Room.current.players) do n = n + 1 end return n") == (Bots + 1).ToString(), maxSeconds: 300);

        long latestQueued = 0, mostQueued = 0;
        var cpuMs = new List<double>(Frames);
        for (int frame = 0; frame < Frames; frame++)
        {
            var cpuStart = ThreadCpuMs();
            world.Live.World.Driver.Step(1f / 30);
            cpuMs.Add(ThreadCpuMs() - cpuStart);
            latestQueued = NetworkConnection.queuedBytes;
            if (frame >= Frames / 2) mostQueued = Math.Max(mostQueued, latestQueued);
        }
        stop.Cancel();
        Task.WhenAll(runs).GetAwaiter().GetResult();
        if (timesFile is { Length: > 0 })
            File.WriteAllLines(timesFile, cpuMs.Select(ms => ms.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)));

        // Every line a bot sent arrives, and the client is still in the room.
        long said = bots.Sum(b => b.chats);
        Assert.True(said > 0);
        world.Live.PumpUntil(() => bots.All(b => Lua($"return Heard['{b.Name}'] or 0") == b.chats.ToString()), maxSeconds: 300);
        Assert.Equal("online", Lua("return Network.state"));
        // Events are delivered each frame: what waits at a frame's end stays small in the second half.
        Assert.InRange(mostQueued, 0, 64 * 1024);
        Assert.Equal(0, NetworkConnection.queuedBytes);
    }
}
