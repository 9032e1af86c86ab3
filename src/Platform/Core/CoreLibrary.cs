using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Platform.Core;

/// <summary>
/// The connection library "core": game-server connections over TCP, plus the file CRC table and the
/// storage queries (in the other part of this class). Entry points keep the names, argument order and
/// results the host's <c>CNetworkDll</c> binds to.
/// </summary>
/// <remarks>
/// <para>Threads. Each session's socket work runs on two threads of its own (a reader and a writer),
/// which only queue events. Every callback (connect,
/// disconnect, ready, error, receive and log-write) is delivered from inside
/// <see cref="ServerInterfaceLoop"/>, on the thread that calls it, in the order the events happened.
/// A call of the pump from inside one of its own callbacks, or from a second thread while one pumps,
/// returns at once.</para>
/// <para>Events of a session. "connect" when the TCP connection stands; "ready" when the server's
/// accepting greeting arrived (see <see cref="CoreWire"/>); one receive call per complete message;
/// "error" (code and text) for every failure; "disconnect" when a session that had raised "connect"
/// ends for any reason other than <see cref="CloseConnection"/>. A failed connect raises only "error".
/// After <see cref="CloseConnection"/> nothing more is delivered for that session, not even events
/// already queued.</para>
/// <para>Handles. Every <c>CreateConnection*</c> call made while the library is initialised returns a
/// new non-zero handle that is never reused in the process; a failure found at once (a malformed
/// address) arrives as an error event for that handle at the next pump. <see cref="IntPtr.Zero"/> is
/// returned only while the library is not initialised.</para>
/// </remarks>
public static unsafe partial class CoreLibrary
{
    /// <summary>First part of a message; later parts are appended until <see cref="FlagEnd"/>.</summary>
    public const int FlagBegin = 1;
    /// <summary>Last part of a message; the assembled message is sent.</summary>
    public const int FlagEnd = 2;
    /// <summary>A whole message in one call (<see cref="FlagBegin"/> | <see cref="FlagEnd"/>).</summary>
    public const int FlagOnce = 3;

    /// <summary>Connection time-out used until <see cref="SetConnectionTimeOut"/> sets another.</summary>
    public const int DefaultConnectionTimeOut = 10000;

    private static readonly object s_gate = new();
    private static readonly ConcurrentDictionary<long, CoreSession> s_sessions = new();
    private static readonly ConcurrentQueue<CoreEvent> s_events = new();
    private static volatile bool s_initialized;
    private static bool s_logEnabled;
    private static CoreLogOpenCallback? s_logOpen;
    private static CoreLogCloseCallback? s_logClose;
    private static CoreLogWriteCallback? s_logWrite;
    private static CoreSessionCallback? s_onConnect;
    private static CoreSessionCallback? s_onDisconnect;
    private static CoreSessionCallback? s_onReady;
    private static CoreErrorCallback? s_onError;
    private static CoreRecvDataCallback? s_onRecv;
    private static volatile int s_timeOutMs = DefaultConnectionTimeOut;
    private static long s_lastSession;
    private static int s_pumping;

    /// <summary>Starts the library with its three log callbacks. Calls <paramref name="open"/> at once;
    /// false from it keeps the library's log quiet. Returns false when the library already runs.</summary>
    public static bool ServerInterfaceInitialize(CoreLogOpenCallback? open, CoreLogCloseCallback? close, CoreLogWriteCallback? write)
    {
        lock (s_gate)
        {
            if (s_initialized) return false;
            s_logOpen = open;
            s_logClose = close;
            s_logWrite = write;
            bool enabled;
            try { enabled = open?.Invoke() ?? true; }
            catch (Exception) { enabled = false; }
            s_logEnabled = enabled && write != null;
            s_timeOutMs = DefaultConnectionTimeOut;
            s_initialized = true;
            Log(CoreLogType.Info, "core: initialized");
            return true;
        }
    }

    /// <summary>Closes every session at once, drops the events not yet delivered, calls the log-close
    /// callback and forgets every registered callback.</summary>
    public static void ServerInterfaceFinalize()
    {
        CoreLogCloseCallback? close;
        lock (s_gate)
        {
            if (!s_initialized) return;
            s_initialized = false;
            foreach (var s in s_sessions.Values) s.Abort();
            s_sessions.Clear();
            while (s_events.TryDequeue(out var e)) e.Release();
            close = s_logClose;
            s_logOpen = null;
            s_logClose = null;
            s_logWrite = null;
            s_logEnabled = false;
            s_onConnect = s_onDisconnect = s_onReady = null;
            s_onError = null;
            s_onRecv = null;
        }
        try { close?.Invoke(); }
        catch (Exception) { /* a failing log sink must not stop the shutdown */ }
    }

    /// <summary>True between <see cref="ServerInterfaceInitialize"/> and <see cref="ServerInterfaceFinalize"/>.</summary>
    public static bool IsInitialized => s_initialized;

    /// <summary>
    /// Delivers the events queued before this call, in order, on the calling thread. Events that the
    /// callbacks themselves cause wait for the next call, so one call always ends.
    /// </summary>
    public static void ServerInterfaceLoop()
    {
        // most frames have nothing queued: no claim on the pump then
        if (s_events.IsEmpty) return;
        if (Interlocked.Exchange(ref s_pumping, 1) == 1) return;
        try
        {
            int budget = s_events.Count;
            while (budget-- > 0 && s_events.TryDequeue(out var e))
            {
                try { Deliver(e); }
                catch (Exception ex)
                {
                    Log(CoreLogType.Error, $"core: a {e.Kind} callback raised {ex.GetType().Name}: {ex.Message}");
                }
                finally { e.Release(); }
            }
        }
        finally { Volatile.Write(ref s_pumping, 0); }
    }

    private static void Deliver(in CoreEvent e)
    {
        if (e.Kind == CoreEventKind.Log)
        {
            var write = s_logWrite;
            if (!s_logEnabled || write == null) return;
            var bytes = Encoding.UTF8.GetBytes(e.Text ?? "");
            fixed (byte* p = bytes) write(e.Code, (IntPtr)p, bytes.Length);
            return;
        }
        var session = e.Session!;
        if (session.ClosedByUser || !s_initialized) return;
        switch (e.Kind)
        {
            case CoreEventKind.Connect: s_onConnect?.Invoke(session.Handle); break;
            case CoreEventKind.Ready: s_onReady?.Invoke(session.Handle); break;
            case CoreEventKind.Disconnect: s_onDisconnect?.Invoke(session.Handle); break;
            case CoreEventKind.Error: s_onError?.Invoke(session.Handle, e.Code, e.Text ?? ""); break;
            case CoreEventKind.Recv:
                var recv = s_onRecv;
                if (recv == null) break;
                fixed (byte* p = e.Data) recv(session.Handle, (IntPtr)(p + e.Offset), e.Length);
                break;
        }
    }

    public static void RegisterConnectCallback(CoreSessionCallback? callback) => s_onConnect = callback;
    public static void RegisterDisconnectCallback(CoreSessionCallback? callback) => s_onDisconnect = callback;
    public static void RegisterReadyCallback(CoreSessionCallback? callback) => s_onReady = callback;
    public static void RegisterErrorCallback(CoreErrorCallback? callback) => s_onError = callback;
    public static void RegisterRecvDataCallback(CoreRecvDataCallback? callback) => s_onRecv = callback;

    /// <summary>Time-out in milliseconds for the connections created after this call; it covers the
    /// TCP connect, the wait for the server's greeting, and any silence of the server inside a message
    /// it has started. Zero or less restores the default.</summary>
    public static void SetConnectionTimeOut(int milliseconds) =>
        s_timeOutMs = milliseconds > 0 ? milliseconds : DefaultConnectionTimeOut;

    /// <summary>Connects to <paramref name="host"/> (an IP address or a host name) and
    /// <paramref name="port"/> with a plain hello.</summary>
    public static IntPtr CreateConnection(string? host, int port) =>
        Start(host, port, CoreWire.PlainHello(), null);

    /// <summary>
    /// Connects to the IPv4 address <paramref name="nServerIP"/> (first octet in the most significant
    /// byte, so 127.0.0.1 is 0x7F000001) and port <paramref name="nPort"/>, presenting all six values as
    /// numeric credentials in the hello for the server to check.
    /// </summary>
    public static IntPtr CreateConnectionUse(uint nUID, uint nClentIP, uint nServerIP, uint nPort, uint nTime, uint nRandomNumber)
    {
        var host = new IPAddress(new[] { (byte)(nServerIP >> 24), (byte)(nServerIP >> 16), (byte)(nServerIP >> 8), (byte)nServerIP }).ToString();
        string? error = nServerIP == 0 ? "server address 0.0.0.0" : null;
        var hello = CoreWire.NumericHello(new CoreNumericCredentials(nUID, nClentIP, nServerIP, nPort, nTime, nRandomNumber));
        return Start(host, nPort > 65535 ? -1 : (int)nPort, hello, error);
    }

    /// <summary>
    /// Connects with a ticket of the form "host:port/credential" (an IPv6 host in brackets,
    /// "[::1]:7001/abc"); the credential text after the first "/" is presented in the hello and never
    /// logged. A malformed ticket gives a <see cref="CoreError.BadAddress"/> error at the next pump.
    /// </summary>
    public static IntPtr CreateConnectionUseTicket(string? ticket)
    {
        if (TryParseTicket(ticket, out var host, out var port, out var credential))
            return Start(host, port, CoreWire.TicketHello(credential), null);
        return Start(null, 0, CoreWire.PlainHello(), "malformed ticket (expected host:port/credential)");
    }

    internal static bool TryParseTicket(string? ticket, out string host, out int port, out string credential)
    {
        host = credential = "";
        port = 0;
        if (string.IsNullOrEmpty(ticket)) return false;
        int slash = ticket.IndexOf('/');
        if (slash < 0) return false;
        var address = ticket[..slash];
        credential = ticket[(slash + 1)..];
        if (System.Text.Encoding.UTF8.GetByteCount(credential) > CoreWire.MaxHandshakeLength - 8) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0) return false;
        host = address[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        return host.Length > 0 && int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
    }

    private static IntPtr Start(string? host, int port, byte[] hello, string? addressError)
    {
        lock (s_gate)
        {
            if (!s_initialized) return IntPtr.Zero;
            long id = Interlocked.Increment(ref s_lastSession);
            var session = new CoreSession(id, host ?? "", port, hello, s_timeOutMs);
            s_sessions[id] = session;
            if (addressError == null && (string.IsNullOrWhiteSpace(host) || port is < 1 or > 65535))
                addressError = $"invalid address \"{host}\" port {port}";
            if (addressError != null)
                session.FailAtOnce(CoreError.BadAddress, addressError);
            else
            {
                Log(CoreLogType.Info, $"core: session {id} connecting to {host}:{port}");
                session.Start();
            }
            return session.Handle;
        }
    }

    /// <summary>Closes a session. Messages already handed to <see cref="ServerInterfaceSendData(IntPtr, ReadOnlySpan{byte}, int)"/>
    /// are still written (for at most two seconds); no callback for the session follows.</summary>
    public static void CloseConnection(IntPtr session)
    {
        if (s_sessions.TryRemove((long)session, out var s))
        {
            s.CloseByUser();
            Log(CoreLogType.Info, $"core: session {(long)session} closed");
        }
    }

    /// <summary>
    /// Sends bytes on a session. <paramref name="flag"/> is <see cref="FlagOnce"/> for a whole message,
    /// or <see cref="FlagBegin"/>, any number of parts with flag 0, and <see cref="FlagEnd"/>: the parts
    /// are assembled into one message. Messages sent before "ready" are written after the hello, in
    /// order. Returns false (and logs why) for an unknown or ended session, a part with no message
    /// begun, an unknown flag or a message over <see cref="CoreWire.MaxMessageLength"/>.
    /// </summary>
    public static bool ServerInterfaceSendData(IntPtr session, ReadOnlySpan<byte> data, int flag)
    {
        if (!s_sessions.TryGetValue((long)session, out var s))
        {
            Log(CoreLogType.Error, $"core: send on unknown session {(long)session}");
            return false;
        }
        if (!s.Send(data, flag, out var error))
        {
            Log(CoreLogType.Error, $"core: send on session {(long)session} refused: {error}");
            return false;
        }
        return true;
    }

    /// <summary>Sends the first <paramref name="length"/> bytes of <paramref name="data"/>.</summary>
    public static bool ServerInterfaceSendData(IntPtr session, byte[]? data, int length, int flag)
    {
        if (length < 0 || length > (data?.Length ?? 0))
        {
            Log(CoreLogType.Error, $"core: send on session {(long)session} with length {length} outside its buffer");
            return false;
        }
        return ServerInterfaceSendData(session, data.AsSpan(0, length), flag);
    }

    /// <summary>Sends <paramref name="length"/> bytes from native memory.</summary>
    public static bool ServerInterfaceSendData(IntPtr session, IntPtr data, int length, int flag)
    {
        if (length < 0 || (data == IntPtr.Zero && length > 0))
        {
            Log(CoreLogType.Error, $"core: send on session {(long)session} with a bad buffer");
            return false;
        }
        return ServerInterfaceSendData(session, new ReadOnlySpan<byte>((void*)data, length), flag);
    }

    /// <summary>Number of events waiting for the next pump (diagnostics and tests).</summary>
    public static int PendingEventCount => s_events.Count;

    internal static void Enqueue(in CoreEvent e)
    {
        if (!s_initialized)
        {
            e.Release();
            return;
        }
        s_events.Enqueue(e);
    }

    internal static void Log(int type, string text)
    {
        if (s_initialized && s_logEnabled) s_events.Enqueue(CoreEvent.LogLine(type, text));
    }
}
