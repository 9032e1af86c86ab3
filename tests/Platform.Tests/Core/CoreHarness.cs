/*
 * Provides the tools the connection tests share. CoreHarness starts the static library, records
 * each callback as a string or tuple and runs the pump from the test thread; RawServer accepts
 * loopback connections and wraps each in a RawPeer, which reads and writes raw bytes so that a
 * test can break the protocol wherever it likes. A harness has to be disposed before another is
 * used, and its Dispose also makes the final assertions.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Core;

/// <summary>
/// Starts the library with recording callbacks and pumps it from the test thread. Every callback checks
/// that it runs inside the pump on that thread; <see cref="Violations"/> counts the ones that did not.
/// </summary>
internal sealed class CoreHarness : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// True only while PumpOnce is inside the library's loop; Check reads it to spot callbacks made
    /// at other times.
    /// </summary>
    private bool _inPump;

    /// <summary>
    /// Holds the callbacks in order as "connect", "ready", "disconnect", "recv &lt;length&gt;" and
    /// "error &lt;code&gt;", so that a whole run can be compared with one array. Log lines are kept
    /// apart.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<(IntPtr Session, byte[] Data)> Messages = new();
    public readonly List<(IntPtr Session, int Code, string Text)> Errors = new();
    public readonly List<string> LogLines = new();
    /// <summary>
    /// Counted here and asserted in Dispose, because the pump catches exceptions from callbacks and
    /// a failed assertion inside one would only end up in the log.
    /// </summary>
    public int Violations;
    public bool LogOpened, LogClosed;

    public CoreHarness(int timeOutMs = 0, bool log = true)
    {
        // Shuts down whatever an earlier test may have left running, so initialising starts from a
        // known state.
        CoreLibrary.ServerInterfaceFinalize();
        // The first callback's result decides whether log lines are produced. With log false they
        // do not enter the event queue, which tests that count pending events rely on.
        Assert.True(CoreLibrary.ServerInterfaceInitialize(
            () => { LogOpened = true; return log; },
            () => LogClosed = true,
            (type, text, len) => { Check(); LogLines.Add(Marshal.PtrToStringUTF8(text, len)); }));
        CoreLibrary.RegisterConnectCallback(s => Record("connect", s));
        CoreLibrary.RegisterDisconnectCallback(s => Record("disconnect", s));
        CoreLibrary.RegisterReadyCallback(s => Record("ready", s));
        CoreLibrary.RegisterErrorCallback((s, code, text) => { Record("error " + code, s); Errors.Add((s, code, text)); });
        CoreLibrary.RegisterRecvDataCallback((s, data, len) =>
        {
            Record("recv " + len, s);
            // Copies the bytes out of unmanaged memory while the callback is running, so Messages
            // does not depend on the pointer afterwards.
            var copy = new byte[len];
            Marshal.Copy(data, copy, 0, len);
            Messages.Add((s, copy));
        });
        CoreLibrary.SetConnectionTimeOut(timeOutMs);
    }

    private void Record(string what, IntPtr session)
    {
        Check();
        Events.Add(what);
    }

    private void Check()
    {
        if (!_inPump || Environment.CurrentManagedThreadId != _thread) Violations++;
    }

    public void PumpOnce()
    {
        _inPump = true;
        // The finally clears the flag even if the loop throws, so later stray callbacks are still
        // noticed.
        try { CoreLibrary.ServerInterfaceLoop(); }
        finally { _inPump = false; }
    }

    /// <summary>Pumps until the condition holds; fails after a few seconds.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        // Pumps once before the condition is first looked at, so events already queued count at
        // once. On failure the message lists the events seen so far.
        PumpOnce();
        Eventually.Until(condition, what, () => "events " + string.Join(", ", Events), PumpOnce);
    }

    public void Dispose()
    {
        CoreLibrary.ServerInterfaceFinalize();
        // Finalising must have called the log-close callback by the time it returns.
        Assert.True(LogClosed);
        Assert.Equal(0, Violations);
    }
}

/// <summary>A hand-driven server on loopback that can misbehave on purpose.</summary>
internal sealed class RawServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Port reads the chosen number once the listener
    /// has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public RawServer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public RawPeer Accept()
    {
        var task = _listener.AcceptSocketAsync();
        // The bounded wait turns a client that never connects into a failed test instead of a
        // hang.
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "no client connected");
        return new RawPeer(task.Result);
    }

    /// <summary>Accepts, reads the hello and greets.</summary>
    public RawPeer AcceptAndGreet()
    {
        var peer = Accept();
        Assert.True(CoreWire.TryParseHello(peer.ReadFrame(), out _));
        peer.Send(CoreWire.Frame(CoreWire.Greeting(true)));
        return peer;
    }

    public void Dispose() => _listener.Stop();
}

internal sealed class RawPeer : IDisposable
{
    public readonly Socket Socket;
    private readonly NetworkStream _stream;

    public RawPeer(Socket socket)
    {
        Socket = socket;
        // Without this, small writes could be held back and merged, and the splits a test makes on
        // purpose would be less likely to reach the client as written.
        Socket.NoDelay = true;
        // Blocking reads give up after five seconds, so a silent client cannot hang the test run.
        Socket.ReceiveTimeout = 5000;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public void Send(ReadOnlySpan<byte> bytes) => _stream.Write(bytes);

    public void SendMessage(string text) => Send(CoreWire.Frame(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Builds just the length, lowest byte first: 10 becomes 0A 00 00 00. Sent alone, it announces
    /// a body that may never follow.
    /// </summary>
    public static byte[] Header(uint length)
    {
        var h = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(h, length);
        return h;
    }

    /// <summary>
    /// Reads exactly one frame and leaves later ones in the stream; a stream that ends early makes
    /// ReadExactly throw.
    /// </summary>
    public byte[] ReadFrame()
    {
        var header = new byte[4];
        _stream.ReadExactly(header);
        var body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header)];
        _stream.ReadExactly(body);
        return body;
    }

    /// <summary>True when the client closed its side (the next read gives end of stream or a reset).</summary>
    public bool ReadsEnd()
    {
        try { return _stream.Read(new byte[1]) == 0; }
        catch (IOException) { return true; }
    }

    /// <summary>Closes with a reset instead of an orderly shutdown.</summary>
    public void Reset()
    {
        // Lingering for zero seconds makes Close drop the connection with a reset instead of the
        // normal closing handshake.
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public void Dispose() => _stream.Dispose();
}
