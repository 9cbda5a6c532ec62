/*
 * Sends real socket traffic through a NetworkConnection into a Lua state and checks what the
 * script's Network.OnSocket receives. Tests load the Recorder script, which stores each event in a
 * Lua table, and Received turns that table into one string to compare. Events are handed over only
 * during manager.Update, which Connect and ReadOnce call for the test.
 */
using System.Net.Sockets;
using Engine.Logging;
using LuaBridge;
using Shell.Net;

namespace Shell.Tests.Net;

/// <summary>Socket events reaching the scripts' <c>Network.OnSocket</c> in a real Lua state.</summary>
[Collection(NetworkEventsCollection.Name)]
public sealed class LuaDeliveryTests : IDisposable
{
    /// <summary>
    /// A body starting with byte 33 raises an error before anything is stored, so a failed call
    /// leaves no entry in received.
    /// </summary>
    private const string Recorder = """
        Network = Network or {}
        received = {}
        function Network.OnSocket(key, data)
            if data ~= nil and data:byte(1) == 33 then error("script fault") end
            received[#received + 1] = { key = key, kind = type(data), data = data }
        end
        """;

    private readonly LuaState lua = new(Shell.Lua.EngineLuaLog.Instance);
    private readonly NetworkConnection manager;

    public LuaDeliveryTests()
    {
        // Whatever an earlier test left queued is not this test's.
        NetHarness.Drain();
        // The handler is looked up through a delegate, so a script loaded later is still found.
        // The fixed clock at 0 keeps the connect time-out from passing.
        manager = new NetworkConnection(new NetworkSettings { GameServerKey = NetHarness.Key }, () => LuaSocketHandler.Find(lua), () => true, () => 0);
    }

    public void Dispose()
    {
        manager.Dispose();
        Shell.Tests.Lua.LuaTestState.DisposeBalanced(lua);
    }

    /// <summary>
    /// Writes each event as key:kind:bytes, joined by "|"; a nil body gives "101:nil:" and an empty
    /// one "104:string:". The Recorder must be loaded first, since the loop needs the received
    /// table.
    /// </summary>
    private string Received() =>
        (string)lua.DoString("""
            local out = {}
            for _, e in ipairs(received) do
                local bytes = e.data and table.concat({ e.data:byte(1, -1) }, " ") or ""
                out[#out + 1] = e.key .. ":" .. e.kind .. ":" .. bytes
            end
            return table.concat(out, "|")
            """)![0]!;

    /// <summary>
    /// Updates until the connect event is recorded, for at most 5000 rounds of about a millisecond.
    /// </summary>
    private Socket Connect(TestServer server)
    {
        manager.Connect("127.0.0.1", server.Port);
        var peer = server.Accept();
        for (int i = 0; i < 5000 && Received() == ""; i++)
        {
            manager.Update();
            Thread.Sleep(1);
        }
        return peer;
    }

    private void ReadOnce()
    {
        for (int i = 0; i < 5000 && !manager.socketClient.canread; i++) Thread.Sleep(1);
        manager.Update();
    }

    [Fact]
    public void Keys_arrive_as_numbers_and_bodies_as_byte_strings_in_order_past_a_failing_call()
    {
        lua.DoString(Recorder);
        using var server = new TestServer();
        using var cap = Log.Capture();
        using var peer = Connect(server);

        // The first body has bytes that are not valid text, to show that they pass unchanged. The
        // second makes the handler fail and the two after it must still arrive, the empty one as a
        // string and not as nil.
        peer.Send([.. NetHarness.Frame([0, 255, 128]), .. NetHarness.Frame([33]), .. NetHarness.Frame([]), .. NetHarness.Frame([7])]);
        ReadOnce();

        Assert.Equal("101:nil:|104:string:0 255 128|104:string:|104:string:7", Received());
        Assert.Contains(cap.Texts, t => t.StartsWith(LuaState.LuaErrorLog) && t.Contains("script fault"));
    }

    [Fact]
    public void Events_wait_until_the_scripts_define_the_handler_and_nothing_is_reported_while_none_wait()
    {
        using var cap = Log.Capture();
        for (int i = 0; i < 5; i++) manager.Update();
        Assert.DoesNotContain(cap.Texts, t => t.Contains(LuaSocketHandler.FunctionName));

        // With an event waiting and no handler defined, the lookup logs the missing function and
        // the event stays queued, to be delivered ahead of the 104 added later.
        NetworkConnection.AddEvent(103, null);
        manager.Update();
        Assert.Contains(LuaState.MissingFunctionLog + LuaSocketHandler.FunctionName, cap.Texts);

        lua.DoString(Recorder);
        NetworkConnection.AddEvent(104, new byte[] { 1, 2 });
        manager.Update();
        Assert.Equal("103:nil:|104:string:1 2", Received());
    }
}
