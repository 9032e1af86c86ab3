/*
 * Drives CoreLibrary's connection calls end to end against RawServer, a hand-driven loopback
 * server, and checks what reaches the callbacks that CoreHarness records. A typical test creates
 * the harness, starts a server, opens a connection, accepts it as a RawPeer and then pumps until
 * the expected events have arrived. The library reads sockets by itself but runs callbacks only
 * inside the pump, so a test can let events pile up and look at PendingEventCount before it
 * delivers them. Expected traces are the harness's event strings, such as "connect", "ready" and
 * "recv 3", compared in full and in order.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Core;

/// <summary>
/// CoreLibrary keeps its sessions and callbacks in static state, so only one harness may be live at
/// a time. xUnit runs the tests of one class one after another, which keeps the harnesses in this
/// class from overlapping.
/// </summary>
public class CoreConnectionTests
{
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    [Fact]
    public void ConnectReadyAndMessagesInOrder()
    {
        // Declared before the server and the peer so that it is disposed last: using variables are
        // released in reverse order, and the harness's Dispose holds the final checks on thread
        // and pump discipline.
        using var core = new CoreHarness();
        using var server = new RawServer();
        var session = CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        Assert.NotEqual(IntPtr.Zero, session);
        using var peer = server.AcceptAndGreet();
        // Two whole messages in one write, then one split into a bare length and its body.
        peer.Send(CoreWire.Frame("one"u8).Concat(CoreWire.Frame("two"u8)).ToArray());
        // Announces a 5-byte body and sends none of it, so the reader holds a length with nothing
        // behind it until "three" is sent below.
        peer.Send(RawPeer.Header(5));
        core.PumpUntil(() => core.Messages.Count == 2, "two messages");
        // Extra pumps give a wrongly delivered partial message the chance to show up; without them
        // the count of 2 could pass merely because it was checked too early.
        for (int i = 0; i < 3; i++) core.PumpOnce();
        Assert.Equal(2, core.Messages.Count);
        peer.Send("three"u8);
        core.PumpUntil(() => core.Messages.Count == 3, "third message");

        Assert.Equal(new[] { "connect", "ready", "recv 3", "recv 3", "recv 5" }, core.Events);
        Assert.Equal(new[] { "one", "two", "three" }, core.Messages.Select(m => Text(m.Data)));
        Assert.All(core.Messages, m => Assert.Equal(session, m.Session));
    }

    [Fact]
    public void NothingIsDeliveredOutsideThePump()
    {
        // With the log quiet, the queue holds only the session's own events.
        using var core = new CoreHarness(log: false);
        using var server = new RawServer();
        CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        using var peer = server.AcceptAndGreet();
        peer.SendMessage("queued");
        // Polls the queue without pumping. The three events are connect, ready and the 6-byte
        // message, and waiting for all of them makes the empty Events list below meaningful.
        Eventually.Until(() => CoreLibrary.PendingEventCount >= 3, "three events pending", () => CoreLibrary.PendingEventCount + " pending");
        Assert.Equal(3, CoreLibrary.PendingEventCount);
        Assert.Empty(core.Events);
        // A single pump drains everything that was queued, not one event per call.
        core.PumpOnce();
        Assert.Equal(new[] { "connect", "ready", "recv 6" }, core.Events);
    }

    [Fact]
    public void MixedSizesInAnySplitArriveWholeAndInOrder()
    {
        // Sizes around the reader's 256 KiB block (messages that end at its edge, a bare length at its
        // edge, messages longer than a block) among small and empty ones, written in pieces that cut
        // anywhere. The first round is all read before the first pump, so no block may be reused while
        // messages in it wait; the second round follows once every block has been given back.
        const int block = 256 * 1024;
        // With the 4-byte length in front, a body of block - 4 makes a frame of exactly 262,144
        // bytes, one whole block. A body of block - 8 makes 262,140, which leaves room for just
        // the next length, and block - 5 leaves a single byte.
        int[] sizes = { 0, 1, 5, 16384, block - 4, 3, block - 8, block - 5, 0, block, block + 1, 700_000, 64, 16384, 2, block - 4 };
        static byte[] Body(int round, int index, int size)
        {
            var b = new byte[size];
            // The cast keeps the low 8 bits. Round 1, index 2, byte 3 gives 101 + 62 + 21 = 184.
            // Since 31 is odd and the rounds are 101 apart, bodies of the same size differ between
            // indexes and between rounds, so a swapped, stale or shifted message fails the
            // comparison.
            for (int j = 0; j < size; j++) b[j] = (byte)(round * 101 + index * 31 + j * 7);
            return b;
        }
        using var core = new CoreHarness(log: false);
        using var server = new RawServer();
        CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        using var peer = server.AcceptAndGreet();
        // The fixed seed makes the cuts the same for a given runtime, so a failure can be
        // repeated.
        var random = new Random(7);
        for (int round = 0; round < 2; round++)
        {
            var stream = sizes.SelectMany((size, i) => CoreWire.Frame(Body(round, i, size))).ToArray();
            for (int at = 0; at < stream.Length;)
            {
                int piece = Math.Min(stream.Length - at, random.Next(1, 90_000));
                peer.Send(stream.AsSpan(at, piece));
                at += piece;
            }
            // Messages accumulate over both rounds: 16 after the first and 32 after the second,
            // which is why the lookup below starts at round * sizes.Length.
            int expected = (round + 1) * sizes.Length;
            // Only the first round waits unpumped, until 2 + 16 = 18 events are pending: connect,
            // ready and its messages. In the second round connect and ready have already been
            // delivered, and pumping starts at once.
            if (round == 0)
                Eventually.Until(() => CoreLibrary.PendingEventCount >= 2 + sizes.Length, "first round read",
                    () => CoreLibrary.PendingEventCount + " pending");
            core.PumpUntil(() => core.Messages.Count == expected, "messages of round " + round);
            for (int i = 0; i < sizes.Length; i++)
                Assert.True(Body(round, i, sizes[i]).AsSpan().SequenceEqual(core.Messages[round * sizes.Length + i].Data),
                    $"round {round} message {i} ({sizes[i]} bytes)");
        }
        Assert.Empty(core.Errors);
    }

    /// <summary>
    /// The two lengths lie on either side of the limit: 2,097,151 is the largest accepted length
    /// and 2,097,152 (2 MiB) the smallest refused one.
    /// </summary>
    [Theory]
    [InlineData(2097151, true)]
    [InlineData(2097152, false)]
    public void ReceiveLimit(int length, bool delivered)
    {
        using var core = new CoreHarness();
        using var server = new RawServer();
        CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        using var peer = server.AcceptAndGreet();
        // The oversized frame is only announced: the library must refuse it without waiting for a body.
        peer.Send(RawPeer.Header((uint)length));
        if (delivered) peer.Send(new byte[length]);
        // Waits for either outcome, so a wrong one ends the wait and is reported by the precise
        // assertions below instead of as a time-out.
        core.PumpUntil(() => core.Messages.Count == 1 || core.Events.Contains("disconnect"), "message or disconnect");
        if (delivered)
        {
            Assert.Equal(length, core.Messages[0].Data.Length);
            Assert.Empty(core.Errors);
        }
        else
        {
            // The refusal comes after the greeting, so "ready" precedes the error, and the error
            // comes before the disconnect. The error text names the refused length.
            Assert.Equal(new[] { "connect", "ready", $"error {CoreError.Protocol}", "disconnect" }, core.Events);
            Assert.Contains("2097152", core.Errors[0].Text);
            Assert.True(peer.ReadsEnd());
        }
    }

    [Fact]
    public void RefusedConnectReportsOnlyAnError()
    {
        int port;
        // Binding a listener and disposing it yields a port number that was just free and now has
        // no listener, which is what makes the connect attempt be refused.
        using (var probe = new RawServer()) port = probe.Port;
        using var core = new CoreHarness();
        CoreLibrary.CreateConnection("127.0.0.1", port);
        core.PumpUntil(() => core.Errors.Count == 1, "refusal");
        // One more pump would bring out a trailing "disconnect". None may come, because a session
        // that never reported "connect" has nothing to disconnect from.
        core.PumpOnce();
        Assert.Equal(new[] { $"error {CoreError.Refused}" }, core.Events);
        Assert.StartsWith("connection refused", core.Errors[0].Text);
    }

    [Fact]
    public void ServerThatNeverGreetsTimesOut()
    {
        using var core = new CoreHarness(timeOutMs: 200);
        using var server = new RawServer();
        CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        // Accept alone leaves the hello unanswered. "connect" is still reported, since it marks
        // the TCP connection, while "ready" depends on the greeting and so is missing from the
        // trace.
        using var peer = server.Accept();
        core.PumpUntil(() => core.Events.Contains("disconnect"), "time-out");
        Assert.Equal(new[] { "connect", $"error {CoreError.TimedOut}", "disconnect" }, core.Events);
        Assert.StartsWith("connection timed out", core.Errors[0].Text);
    }

    /// <summary>
    /// Each row names a way for the peer to end things and the events that must follow the opening
    /// ones. A close between messages is a plain disconnect, whereas a close inside a message or
    /// before the greeting is a protocol error first. In each row "disconnect" is the last event.
    /// </summary>
    public static TheoryData<string, string[]> Endings => new()
    {
        { "reset", new[] { $"error {CoreError.Reset}", "disconnect" } },
        { "close", new[] { "disconnect" } },
        { "close inside message", new[] { $"error {CoreError.Protocol}", "disconnect" } },
        { "length then silence", new[] { $"error {CoreError.TimedOut}", "disconnect" } },
        { "garbage after greeting", new[] { $"error {CoreError.Protocol}", "disconnect" } },
        { "reject", new[] { $"error {CoreError.Rejected}", "disconnect" } },
        { "garbage greeting", new[] { $"error {CoreError.Protocol}", "disconnect" } },
        { "close before greeting", new[] { $"error {CoreError.Protocol}", "disconnect" } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void PeerEndings(string how, string[] expected)
    {
        // Long enough for a greeting on a busy machine, short enough for the silence case.
        using var core = new CoreHarness(timeOutMs: 1500);
        using var server = new RawServer();
        CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        var peer = server.Accept();
        // Consumes the hello before any ending is played. Closing a TCP socket that still holds
        // unread data can send a reset, which would turn the orderly close cases into reset cases.
        peer.ReadFrame();
        // These endings need an established session. The remaining three happen in place of the
        // greeting, so their traces have "connect" but no "ready".
        bool greets = how is "reset" or "close" or "close inside message" or "length then silence" or "garbage after greeting";
        if (greets)
        {
            peer.Send(CoreWire.Frame(CoreWire.Greeting(true)));
            // "ready" must have been seen before the ending is played, because a reset can discard
            // a greeting that the client has not read yet.
            core.PumpUntil(() => core.Events.Contains("ready"), "ready");
        }
        switch (how)
        {
            case "reset": peer.Reset(); break;
            case "close": peer.Dispose(); break;
            case "close inside message": peer.Send(RawPeer.Header(10)); peer.Send("abc"u8); peer.Dispose(); break;
            // The peer stays connected: only the time-out can end this one.
            case "length then silence": peer.Send(RawPeer.Header(10)); break;
            // "GET " read as a length is far over the limit.
            case "garbage after greeting": peer.Send("GET / HTTP/1.1\r\n\r\n"u8); break;
            case "reject": peer.Send(CoreWire.Frame(CoreWire.Greeting(false, "server full"))); break;
            // The frame itself is well formed, a length of 12 and twelve bytes, so this case fails
            // on the content of the greeting and not on the length limit.
            case "garbage greeting": peer.Send(CoreWire.Frame("HTTP/1.1 400"u8)); break;
            case "close before greeting": peer.Dispose(); break;
        }
        core.PumpUntil(() => core.Events.Contains("disconnect"), "disconnect");
        Assert.Equal((greets ? new[] { "connect", "ready" } : new[] { "connect" }).Concat(expected), core.Events);
        if (how == "reject") Assert.Contains("server full", core.Errors[0].Text);
        if (how == "length then silence") Assert.StartsWith("connection timed out", core.Errors[0].Text);
        // Closes the peer in the cases that left it open, such as reset by the client or silence;
        // disposing it a second time in the close cases has no further effect.
        peer.Dispose();
    }

    [Fact]
    public void BeginPartsEndAreOneMessageAndSendsBeforeReadyFollowTheHello()
    {
        using var core = new CoreHarness();
        using var server = new RawServer();
        var s = CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        // Begin, plain part and end build the single message "abcdef". The server has not accepted
        // or greeted yet, so these sends also show that data given early is held back and follows
        // the hello.
        Assert.True(CoreLibrary.ServerInterfaceSendData(s, "ab"u8, CoreLibrary.FlagBegin));
        Assert.True(CoreLibrary.ServerInterfaceSendData(s, "cd"u8, 0));
        Assert.True(CoreLibrary.ServerInterfaceSendData(s, "ef"u8, CoreLibrary.FlagEnd));
        Assert.True(CoreLibrary.ServerInterfaceSendData(s, "x"u8, CoreLibrary.FlagOnce));
        // An empty message is still a message: it travels as a bare length of 0 and is read back
        // below as "".
        Assert.True(CoreLibrary.ServerInterfaceSendData(s, ""u8, CoreLibrary.FlagOnce));
        // Parts without a begun message, unknown flags and oversized messages are refused.
        Assert.False(CoreLibrary.ServerInterfaceSendData(s, "zz"u8, CoreLibrary.FlagEnd));
        Assert.False(CoreLibrary.ServerInterfaceSendData(s, "zz"u8, 4));
        Assert.False(CoreLibrary.ServerInterfaceSendData(s, new byte[CoreWire.MaxMessageLength + 1], CoreLibrary.FlagOnce));
        // A begun message may fill the limit exactly; the one byte added by the next call takes it
        // over, so that call is refused and nothing of this message is expected by the peer.
        Assert.True(CoreLibrary.ServerInterfaceSendData(s, new byte[CoreWire.MaxMessageLength], CoreLibrary.FlagBegin));
        Assert.False(CoreLibrary.ServerInterfaceSendData(s, "!"u8, CoreLibrary.FlagEnd));
        // A handle that was never given out returns false and does not throw.
        Assert.False(CoreLibrary.ServerInterfaceSendData((IntPtr)987654, "x"u8, CoreLibrary.FlagOnce));

        using var peer = server.Accept();
        Assert.True(CoreWire.TryParseHello(peer.ReadFrame(), out var hello));
        Assert.Equal(CoreWire.HelloPlain, hello.Kind);
        Assert.Equal("abcdef", Text(peer.ReadFrame()));
        Assert.Equal("x", Text(peer.ReadFrame()));
        Assert.Equal("", Text(peer.ReadFrame()));
        // Log lines arrive only through the pump. Exactly four contain "refused": the end without
        // a begin, the flag 4, the oversized single message and the oversized end. The made-up
        // handle is logged as an unknown session and must not count among them.
        core.PumpUntil(() => core.LogLines.Count(l => l.Contains("refused")) == 4
            && core.LogLines.Any(l => l.Contains("unknown session")), "refusal log lines");
    }

    [Fact]
    public void CloseDeliversNothingMoreButFlushesWhatWasSent()
    {
        using var core = new CoreHarness(log: false);
        using var server = new RawServer();
        var s = CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        using var peer = server.AcceptAndGreet();
        peer.SendMessage("late");
        // The events have to be in the queue before the close; otherwise the empty Events list
        // would not show that closing drops what was already pending.
        Eventually.Until(() => CoreLibrary.PendingEventCount >= 3, "three events pending", () => CoreLibrary.PendingEventCount + " pending");
        Assert.True(CoreLibrary.ServerInterfaceSendData(s, "bye"u8, CoreLibrary.FlagOnce));
        // Closing works differently in each direction: the three queued events are dropped, but
        // "bye", accepted just before, still goes out ahead of the end of the stream.
        CoreLibrary.CloseConnection(s);
        for (int i = 0; i < 3; i++) core.PumpOnce();
        Assert.Empty(core.Events);
        Assert.Equal("bye", Text(peer.ReadFrame()));
        Assert.True(peer.ReadsEnd());
        // The handle is dead for sending as soon as the session is closed.
        Assert.False(CoreLibrary.ServerInterfaceSendData(s, "x"u8, CoreLibrary.FlagOnce));
    }

    [Fact]
    public void CredentialConnectionsPresentTheirHello()
    {
        using var core = new CoreHarness();
        using var server = new RawServer();
        CoreLibrary.CreateConnectionUse(42, 0x0A000001, 0x7F000001, (uint)server.Port, 1700000000, 7);
        using (var peer = server.Accept())
        {
            Assert.True(CoreWire.TryParseHello(peer.ReadFrame(), out var hello));
            Assert.Equal(new CoreNumericCredentials(42, 0x0A000001, 0x7F000001, (uint)server.Port, 1700000000, 7), hello.Numeric);
        }
        // The text has the form host:port/ticket. Only the part after the slash is presented in
        // the hello; the part before it says where to connect.
        CoreLibrary.CreateConnectionUseTicket($"127.0.0.1:{server.Port}/secret-ticket");
        using (var peer = server.Accept())
        {
            Assert.True(CoreWire.TryParseHello(peer.ReadFrame(), out var hello));
            Assert.Equal((CoreWire.HelloTicket, "secret-ticket"), (hello.Kind, hello.Ticket));
        }
        // Text without a port still yields a handle, and the failure arrives later as an error
        // event for that handle.
        var bad = CoreLibrary.CreateConnectionUseTicket("no-port-here");
        core.PumpUntil(() => core.Errors.Any(e => e.Session == bad), "bad ticket error");
        // Selected by session because the two earlier sessions, whose peers closed without
        // greeting, can report errors of their own.
        Assert.Equal(CoreError.BadAddress, core.Errors.Single(e => e.Session == bad).Code);
        Assert.DoesNotContain(core.LogLines, l => l.Contains("secret-ticket"));
    }

    [Fact]
    public void HandlesAreFreshAndZeroOnlyWhenNotInitialised()
    {
        // The block ends the harness, and with it the library, before the lines below call the
        // library uninitialised.
        using (var core = new CoreHarness())
        {
            Assert.True(core.LogOpened);
            // An empty host and a port of 0 are both bad addresses, yet each call returns a
            // distinct non-zero handle. Callers learn of the problem from the error callback, not
            // from the return value.
            var a = CoreLibrary.CreateConnection("", 1);
            var b = CoreLibrary.CreateConnection("127.0.0.1", 0);
            Assert.NotEqual(IntPtr.Zero, a);
            Assert.NotEqual(a, b);
            core.PumpUntil(() => core.Errors.Count == 2, "address errors");
            Assert.All(core.Errors, e => Assert.Equal(CoreError.BadAddress, e.Code));
        }
        Assert.Equal(IntPtr.Zero, CoreLibrary.CreateConnection("127.0.0.1", 1));
        // Pumping without an initialised library must simply return; an exception here would fail
        // the test.
        CoreLibrary.ServerInterfaceLoop();
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotStopThePump()
    {
        using var core = new CoreHarness();
        using var server = new RawServer();
        // Has to come after the harness is built, because it replaces the connect callback that
        // the harness registered. "connect" is therefore never recorded in this test.
        CoreLibrary.RegisterConnectCallback(_ => throw new InvalidOperationException("boom"));
        CoreLibrary.CreateConnection("127.0.0.1", server.Port);
        using var peer = server.AcceptAndGreet();
        core.PumpUntil(() => core.Events.Contains("ready"), "ready after a throwing callback");
        // The exception is not lost: its message reaches the log callback, which again needs the
        // pump.
        core.PumpUntil(() => core.LogLines.Any(l => l.Contains("boom")), "log of the exception");
    }
}
