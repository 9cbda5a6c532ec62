/*
 * Checks NetworkConnection over real loopback sockets: framing, connecting, time-outs, limits and
 * the ways a connection ends. Most tests pair a TestServer with a NetHarness, connect through
 * ConnectTo, and move time forward with Pump, PumpUntil or ReadOnce, since events are delivered
 * only during Manager.Update. The expected keys are 101 for a connect, 104 for a message, 102 for
 * a failed or broken connection, 103 for a disconnect reported to OnDisconnected, and 105 for no
 * internet. The event queue is shared by the process, so the class runs in the collection that
 * keeps these tests apart.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Engine.Logging;
using Formats.Buffers;
using Shell.Lua;
using Shell.Net;

namespace Shell.Tests.Net;

[Collection(NetworkEventsCollection.Name)]
public class NetworkConnectionTests
{
    [Fact]
    public void A_ten_byte_body_goes_out_as_a_scrambled_sixteen_byte_frame()
    {
        using var server = new TestServer();
        using var net = new NetHarness();
        using var peer = net.ConnectTo(server);
        var body = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();

        net.Manager.Send(body);

        // The header takes 6 bytes, two for the marker and four for the length, so a body of 10
        // makes 16 on the wire.
        var wire = TestServer.ReceiveExactly(peer, 16);
        // Every byte is XORed with the key, the header included, so the first is 0xC0 ^ 0xA7 =
        // 0x67. Scrambling a second time restores the plain frame.
        Assert.Equal(0xC0 ^ NetHarness.Key, wire[0]);
        var plain = NetHarness.Scramble(wire);
        Assert.Equal(new byte[] { 0xC0, 0x91 }, plain[..2]);
        // The length is little-endian and counts the whole frame, not just the body.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(2)));
        Assert.Equal(body, plain[6..]);
    }

    [Fact]
    public void Two_frames_in_one_read_give_two_messages_in_order()
    {
        using var server = new TestServer();
        using var net = new NetHarness();
        using var peer = net.ConnectTo(server);

        peer.Send([.. NetHarness.Frame([1, 2, 3]), .. NetHarness.Frame([4])]);
        // ReadOnce runs a single Update, so both messages must come out of the same 16 received
        // bytes (9 + 7).
        net.ReadOnce();

        Assert.Equal(new[] { 101, 104, 104 }, net.Keys);
        Assert.Equal(new byte[] { 1, 2, 3 }, net.Events[1].body);
        Assert.Equal(new byte[] { 4 }, net.Events[2].body);
    }

    [Fact]
    public void A_frame_split_over_two_reads_gives_one_message_after_the_second()
    {
        using var server = new TestServer();
        using var net = new NetHarness();
        using var peer = net.ConnectTo(server);
        var frame = NetHarness.Frame([9, 8, 7, 6, 5]);

        // The frame is 11 bytes long. The first 8 hold the header and two body bytes, so the
        // length is known but three bytes are missing, and the client must keep the part without
        // raising anything.
        peer.Send(frame[..8]);
        net.ReadOnce();
        Assert.Equal(new[] { 101 }, net.Keys);

        peer.Send(frame[8..]);
        net.ReadOnce();
        Assert.Equal(new[] { 101, 104 }, net.Keys);
        Assert.Equal(new byte[] { 9, 8, 7, 6, 5 }, net.Events[1].body);
    }

    [Fact]
    public void An_empty_body_frame_arrives_alone_with_its_six_bytes()
    {
        using var server = new TestServer();
        using var net = new NetHarness();
        using var peer = net.ConnectTo(server);

        // The shortest legal frame has a length field of 6. Its event carries an empty array and
        // not null, unlike the events that have no body.
        peer.Send(NetHarness.Frame([]));
        net.ReadOnce();

        Assert.Equal(new[] { 101, 104 }, net.Keys);
        Assert.Empty(net.Events[1].body!);
    }

    [Fact]
    public void A_server_that_speaks_first_is_heard_after_the_connect_event()
    {
        using var server = new TestServer();
        using var net = new NetHarness();
        // Each round connects again on the same manager and sends its own number as the body, so a
        // frame left over from an earlier round would be noticed.
        for (int round = 0; round < 20; round++)
        {
            net.Events.Clear();
            net.Manager.Connect("127.0.0.1", server.Port);
            server.Accept().Send(NetHarness.Frame([(byte)round]));
            // Frames back to back, so that a read right after the socket connects is not missed.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (net.Events.Count < 2 && clock.ElapsedMilliseconds < 5000) net.Manager.Update();

            Assert.Equal(new[] { 101, 104 }, net.Keys);
            Assert.Equal(new[] { (byte)round }, net.Events[1].body);
        }
    }

    [Fact]
    public void Messages_queued_before_the_handler_exists_keep_their_bodies_over_many_reads()
    {
        using var server = new TestServer();
        // ConnectTo cannot be used here: it waits for a delivered 101, and without a handler none
        // is delivered.
        using var net = new NetHarness(listening: false);
        net.Manager.Connect("127.0.0.1", server.Port);
        using var peer = server.Accept();
        // Twelve bodies of 8000 bytes, each filled with its own number from 1 to 12. If queued
        // events shared the receive buffer, later reads would overwrite earlier bodies and the
        // numbers would not match.
        var bodies = Enumerable.Range(1, 12).Select(i => Enumerable.Repeat((byte)i, 8000).ToArray()).ToList();

        // More than the receive buffer holds, each read taken by a frame of its own.
        foreach (var body in bodies)
        {
            peer.Send(NetHarness.Frame(body));
            net.ReadOnce();
            net.PumpUntil(() => !net.Manager.socketClient.canread);
        }
        Assert.Empty(net.Events);
        // With the handler in place, one Update delivers the whole backlog in the order it was
        // queued.
        net.Listening = true;
        net.Manager.Update();

        Assert.Equal(new[] { 101 }.Concat(Enumerable.Repeat(104, bodies.Count)), net.Keys);
        Assert.Equal(bodies, net.Events.Skip(1).Select(e => e.body!));
    }

    [Fact]
    public void Connect_without_internet_raises_105_and_opens_no_socket()
    {
        using var server = new TestServer();
        using var net = new NetHarness { Reachable = false };

        net.Manager.Connect("127.0.0.1", server.Port);
        net.Pump(20);

        Assert.Equal(new[] { 105 }, net.Keys);
        // No pending connection on the listener shows that the attempt stopped before any socket
        // was opened.
        Assert.False(server.Pending);
        Assert.False(net.Manager.socketClient.connected);
    }

    [Fact]
    public void Losing_internet_while_connected_closes_and_raises_105()
    {
        using var server = new TestServer();
        using var net = new NetHarness();
        using var peer = net.ConnectTo(server);

        net.Reachable = false;
        // Reachability is looked at on each frame, so a single one is enough to close the
        // connection.
        net.Pump(1);

        Assert.Equal(new[] { 101, 105 }, net.Keys);
        Assert.False(net.Manager.socketClient.connected);
        // Receive returns 0 once the other side has closed, which proves that the socket itself
        // was shut and not only the flag changed.
        Assert.Equal(0, peer.Receive(new byte[1]));
    }

    [Fact]
    public void A_connect_that_fails_raises_102_and_logs_why()
    {
        int refusedPort;
        // Takes a port that the system had just handed out and closes its listener at once, so
        // that the connect is refused.
        using (var closed = new TestServer()) refusedPort = closed.Port;
        // Three ways to fail: a refused port, a name under the reserved .invalid domain that does
        // not resolve, and a port above the limit of 65535. Each must end in the same event and
        // log line, with no exception reaching the caller of Connect.
        foreach (var (host, port) in new[] { ("127.0.0.1", refusedPort), ("no-such-host.invalid", 7000), ("127.0.0.1", 70000) })
        {
            using var cap = Log.Capture();
            using var net = new NetHarness();

            net.Manager.Connect(host, port);
            net.PumpUntil(() => net.Events.Count > 0);
            // A few more frames would bring out a second 102 for the same failure.
            net.Pump(5);

            Assert.Equal(new[] { 102 }, net.Keys);
            Assert.False(net.Manager.socketClient.connected);
            Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"ConnectServer {host}:{port} failed: "));
        }
    }

    [Fact]
    public void Every_address_of_a_name_is_tried_in_turn()
    {
        // "localhost" may resolve to ::1 before 127.0.0.1; the listener is only on the IPv4 one.
        using var server = new TestServer();
        using var net = new NetHarness();

        net.Manager.Connect("localhost", server.Port);
        net.PumpUntil(() => net.Events.Count > 0);

        Assert.Equal(new[] { 101 }, net.Keys);
        // An IPv4 connection and a lone 101 show that a failed first address was passed over
        // without raising an event.
        Assert.Equal(AddressFamily.InterNetwork, net.Manager.socketClient.currentAddressFamily);
    }

    [Fact]
    public void A_connect_with_no_answer_fails_with_102_when_its_time_out_passes_on_the_frame_clock()
    {
        using var cap = Log.Capture();
        using var silent = new SilentListener();
        using var net = new NetHarness(new NetworkSettings { GameServerConnectTimeout = 10 });

        net.Manager.Connect("127.0.0.1", silent.Port);
        // The time-out runs on this virtual clock and not on real time: at 9.9 of 10 seconds the
        // connect must still be pending, however many frames pass.
        net.Now = 9.9;
        net.Pump(20);
        Assert.Empty(net.Events);
        Assert.True(net.Manager.socketClient.connecting);

        // Exactly 10 seconds already counts as expired, and one frame is enough to notice it.
        net.Now = 10;
        net.Pump(1);
        Assert.Equal(new[] { 102 }, net.Keys);
        Assert.False(net.Manager.socketClient.connecting);
        Assert.Contains(cap.Texts, t => t == $"ConnectServer 127.0.0.1:{silent.Port} failed: no answer within 10 s");

        // A late answer of the abandoned connect announces nothing.
        net.Pump(20);
        Assert.Equal(new[] { 102 }, net.Keys);
    }

    [Fact]
    public void A_close_while_connecting_announces_nothing_afterwards()
    {
        using var server = new TestServer();
        using var net = new NetHarness();
        for (int round = 0; round < 50; round++)
        {
            net.Manager.Connect("127.0.0.1", server.Port);
            // Spin so that the close falls at varying points of the connect's completion.
            for (int spin = 0; spin < round * 200; spin++) Thread.SpinWait(1);
            // The connect may have finished before this close, in which case its 101 is
            // legitimate. The next frame delivers such an event and the list is then cleared, so
            // only events raised after the close can fail the test.
            net.Manager.Disconnect();
            net.Pump(1);
            net.Events.Clear();

            // Whatever the connect was doing when it was closed, it raises nothing after the close.
            net.Pump(5);
            Assert.Empty(net.Events);
            Assert.False(net.Manager.socketClient.connected);
        }
    }

    [Fact]
    public void A_flood_that_the_scripts_never_take_ends_the_connection_with_102()
    {
        using var cap = Log.Capture();
        using var server = new TestServer();
        // The limit covers events waiting for a handler, so the harness starts without one and the
        // queue can only grow.
        using var net = new NetHarness(new NetworkSettings { GameServerMaxQueuedBytes = 100_000 }, listening: false);
        net.Manager.Connect("127.0.0.1", server.Port);
        net.PumpUntil(() => net.Manager.socketClient.connected);
        using var peer = server.Accept();
        var frame = NetHarness.Frame(new byte[1000]);

        // 200 frames with bodies of 1000 bytes are twice the limit of 100,000, so the connection
        // must end before the loop does.
        for (int i = 0; i < 200 && net.Manager.socketClient.connected; i++)
        {
            // Once the client has closed, sending fails on the server side; that is an expected
            // way out of the loop.
            try { peer.Send(frame); } catch (SocketException) { break; }
            net.Pump(1);
        }

        Assert.False(net.Manager.socketClient.connected);
        Assert.Contains(cap.Texts, t => t.Contains("bytes of events are waiting for the scripts") && t.EndsWith(" Distype:>Exception"));
        net.Listening = true;
        net.Pump(1);
        Assert.Equal(102, net.Keys.Last());
        // 100,000 bytes hold about 100 bodies of 1000. The range leaves room for what else is
        // counted and for the message that crosses the limit. Messages queued before the break are
        // still delivered, ahead of the 102.
        Assert.InRange(net.Events.Count(e => e.key == 104), 90, 101);
    }

    [Fact]
    public void Send_before_connect_only_logs()
    {
        using var cap = Log.Capture();
        using var net = new NetHarness();

        // Without a connection the data is dropped with a log line: no exception and no event.
        net.Manager.Send([1, 2, 3]);
        net.Pump(2);

        Assert.Contains("client.connected----->>false", cap.Texts);
        Assert.Empty(net.Events);
    }

    [Fact]
    public void A_server_that_closes_gives_102_and_the_log_line()
    {
        using var cap = Log.Capture();
        using var server = new TestServer();
        using var net = new NetHarness();
        var peer = net.ConnectTo(server);

        peer.Send(NetHarness.Frame([1]));
        // The frame was sent before the close, so its 104 must be delivered before the 102 that
        // reports the end.
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        net.PumpUntil(() => net.Keys.Contains(102));

        Assert.Equal(new[] { 101, 104, 102 }, net.Keys);
        Assert.Contains(cap.Texts, t => t.StartsWith("Connection was closed by the server:>") && t.EndsWith(" Distype:>Exception"));
        Assert.False(net.Manager.socketClient.connected);
    }

    /// <summary>
    /// The limit is set to 64 and the header takes 6, so 6 and 64 are the last accepted values at
    /// each end, and 5 and 65 the first refused ones. Zero, negative and huge values must be
    /// refused from the length field alone.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(6, true)]
    [InlineData(65, false)]
    [InlineData(5, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(int.MaxValue, false)]
    public void A_length_field_outside_6_to_the_maximum_disconnects(int lengthField, bool accepted)
    {
        using var cap = Log.Capture();
        using var server = new TestServer();
        using var net = new NetHarness(new NetworkSettings { GameServerMaxFrameSize = 64 });
        using var peer = net.ConnectTo(server);
        // The body is one byte longer than the field asks for: 59 bytes for 64, 1 byte for 6. In
        // the accepted cases the spare byte stays behind as the start of an unfinished frame and
        // raises nothing. Clamping keeps the array small for int.MaxValue and valid for -1.
        var body = new byte[Math.Clamp(lengthField - 6, 0, 58) + 1];

        // A good frame goes first, to show that messages ahead of a bad length are still delivered
        // before the disconnect.
        peer.Send([.. NetHarness.Frame([7]), .. NetHarness.Frame(body, lengthField)]);
        net.ReadOnce();

        if (accepted)
        {
            Assert.Equal(new[] { 101, 104, 104 }, net.Keys);
            Assert.Equal(lengthField - 6, net.Events[2].body!.Length);
            Assert.True(net.Manager.socketClient.connected);
        }
        else
        {
            Assert.Equal(new[] { 101, 104, 102 }, net.Keys);
            Assert.Contains(cap.Texts, t => t.StartsWith("Connection was closed by the server:>") && t.Contains($"frame length {lengthField} "));
            Assert.False(net.Manager.socketClient.connected);
        }
    }

    [Fact]
    public void Ten_thousand_echoed_messages_all_arrive_in_order()
    {
        const int count = 10_000;
        using var server = new TestServer();
        using var net = new NetHarness();
        using var peer = net.ConnectTo(server);
        // Returns the bytes exactly as received, without looking for frames. That works because
        // both directions use the same frame format and key, and it lets frames be split or joined
        // at arbitrary points. The loop ends when the client closes or the socket is disposed, and
        // a background thread does not keep the process alive.
        var echo = new Thread(() =>
        {
            var chunk = new byte[4096];
            try
            {
                int n;
                while ((n = peer.Receive(chunk)) > 0) peer.Send(chunk.AsSpan(0, n));
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }) { IsBackground = true };
        echo.Start();

        for (int i = 0; i < count; i++)
        {
            var body = new DataBuffer();
            // The running number leads each body, so the check below can read it back and compare
            // the order.
            body.WriteInt32(i);
            body.WriteString("message");
            net.Manager.Send(body.ToBytes());
        }
        // One more than the messages sent, because the 101 of the connect is the first event.
        net.PumpUntil(() => net.Events.Count == count + 1, maxFrames: 50_000);

        var seq = net.Events.Skip(1).Select(e => new DataBuffer(e.body).ReadInt32());
        Assert.Equal(Enumerable.Range(0, count), seq);
        Assert.All(net.Events.Skip(1), e => Assert.Equal(104, e.key));
    }

    [Fact]
    public void Disconnect_closes_without_an_event()
    {
        using var server = new TestServer();
        using var net = new NetHarness();
        using var peer = net.ConnectTo(server);

        // A close asked for by the caller is not reported back: no 102 or 103 follows, although
        // the server sees the connection end.
        net.Manager.Disconnect();
        net.Pump(3);

        Assert.Equal(new[] { 101 }, net.Keys);
        Assert.Equal(0, peer.Receive(new byte[1]));
    }

    [Fact]
    public void A_new_connect_drops_the_previous_connection_and_its_partial_frame()
    {
        using var first = new TestServer();
        using var second = new TestServer();
        using var net = new NetHarness();
        using var oldPeer = net.ConnectTo(first);
        // Only 7 of the frame's 9 bytes are sent, so one body byte is left in the client's buffer
        // when the next connect comes. If it were kept, the new server's first frame would be read
        // from the wrong place.
        oldPeer.Send(NetHarness.Frame([1, 2, 3])[..7]);
        net.ReadOnce();

        using var newPeer = net.ConnectTo(second);
        newPeer.Send(NetHarness.Frame([4]));
        net.ReadOnce();

        Assert.Equal(0, oldPeer.Receive(new byte[1]));
        // Replacing a connection raises no 102 for the old one, only the second 101.
        Assert.Equal(new[] { 101, 101, 104 }, net.Keys);
        Assert.Equal(new byte[] { 4 }, net.Events[2].body);
    }

    [Fact]
    public void OnDisconnected_raises_by_cause_and_is_silent_for_a_disposed_socket()
    {
        using var cap = Log.Capture();
        using var net = new NetHarness();

        // OnDisconnected is called directly, with no connection open, to tell the causes apart:
        // Disconnect gives 103 and Exception gives 102. The message of a disposed socket is the
        // exception to that and gives neither an event nor a log line.
        net.Manager.socketClient.OnDisconnected(DisType.Disconnect, "bye");
        net.Manager.socketClient.OnDisconnected(DisType.Exception, SocketClient.DisposedMessage);
        net.Manager.socketClient.OnDisconnected(DisType.Exception, "reset");
        net.Pump(1);

        Assert.Equal(new[] { 103, 102 }, net.Keys);
        Assert.Contains("Connection was closed by the server:>bye Distype:>Disconnect", cap.Texts);
        Assert.Contains("Connection was closed by the server:>reset Distype:>Exception", cap.Texts);
        Assert.DoesNotContain(cap.Texts, t => t.Contains(SocketClient.DisposedMessage));
    }

    [Fact]
    public void Events_wait_for_the_handler_and_a_failing_call_does_not_stop_the_rest()
    {
        using var cap = Log.Capture();
        var delivered = new List<int>();
        SocketEvent? handler = null;
        // A null from the lookup means that no handler exists yet, so Update must leave the events
        // in the queue.
        using var manager = new NetworkConnection(new NetworkSettings(), () => handler, () => true, () => 0);

        // AddEvent is static and fills the shared queue, so the manager picks these up without any
        // connection.
        NetworkConnection.AddEvent(104, new byte[] { 1 });
        NetworkConnection.AddEvent(103, null);
        manager.Update();
        Assert.Empty(delivered);

        handler = (key, body) =>
        {
            delivered.Add(key);
            // Throws after recording the key. The expected list has 104 once, so a failed event is
            // not delivered again, and the 103 behind it still arrives in the same Update.
            if (key == 104) throw new InvalidOperationException("script error");
        };
        manager.Update();

        Assert.Equal(new[] { 104, 103 }, delivered);
        Assert.Contains(cap.Texts, t => t.Contains("script error"));
    }
}
