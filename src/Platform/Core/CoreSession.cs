using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Platform.Core;

internal enum CoreEventKind { Connect, Ready, Disconnect, Error, Recv, Log }

/// <summary>One queued event. A received message lies either in a block of received bytes shared with
/// other messages (<see cref="Chunk"/>, at <see cref="Offset"/>) or in a pooled buffer of its own
/// (<see cref="Data"/>); <see cref="Release"/> gives back whichever it holds.</summary>
internal readonly struct CoreEvent
{
    public readonly CoreEventKind Kind;
    public readonly CoreSession? Session;
    public readonly int Code;
    public readonly string? Text;
    public readonly byte[]? Data;
    public readonly CoreReceiveChunk? Chunk;
    public readonly int Offset;
    public readonly int Length;

    private CoreEvent(CoreEventKind kind, CoreSession? session, int code, string? text, byte[]? data, CoreReceiveChunk? chunk, int offset, int length)
    {
        Kind = kind;
        Session = session;
        Code = code;
        Text = text;
        Data = data;
        Chunk = chunk;
        Offset = offset;
        Length = length;
    }

    public static CoreEvent Of(CoreEventKind kind, CoreSession session) => new(kind, session, 0, null, null, null, 0, 0);
    public static CoreEvent Error(CoreSession session, int code, string text) => new(CoreEventKind.Error, session, code, text, null, null, 0, 0);
    public static CoreEvent Message(CoreSession session, byte[] data, int length) => new(CoreEventKind.Recv, session, 0, null, data, null, 0, length);
    public static CoreEvent Message(CoreSession session, CoreReceiveChunk chunk, int offset, int length) => new(CoreEventKind.Recv, session, 0, null, chunk.Data, chunk, offset, length);
    public static CoreEvent LogLine(int type, string text) => new(CoreEventKind.Log, null, type, text, null, null, 0, 0);

    public void Release()
    {
        if (Kind != CoreEventKind.Recv) return;
        if (Chunk != null) Chunk.Release();
        else if (Data is { Length: > 0 }) ArrayPool<byte>.Shared.Return(Data);
        Session!.Delivered(Length);
    }
}

/// <summary>
/// One connection, served by two threads of its own with blocking socket calls: the reader resolves,
/// connects, starts the writer (which sends the hello first), waits for the greeting and then cuts
/// messages out of the stream; the writer drains the send queue. Both only queue events for the pump.
/// </summary>
/// <remarks>
/// Blocking calls on dedicated threads are the short road for a stream that is read all the time: the
/// kernel wakes the reader straight from the socket, where asynchronous reads would first wake the
/// socket engine's thread and then a pool thread, and allocate on every wait. The socket is never used
/// asynchronously, so the runtime keeps it in the operating system's blocking mode. Time-outs are
/// receive time-outs on the socket; a close or a time-out of the connect disposes the socket, which
/// ends any call blocked on it.
/// </remarks>
// The session's threads use the cancellation source and the event until the reader ends, which disposes
// the socket; disposing them from outside would race those threads, and neither holds a handle once both ended.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "owned and ended by the session's own threads")]
internal sealed class CoreSession
{
    /// <summary>Received bytes waiting for the pump above which the reader stops reading, so a peer
    /// that sends faster than the game pumps fills its own TCP window instead of our memory.</summary>
    private const long PendingLimit = 8L * 1024 * 1024;
    private const int WriteChunk = 64 * 1024;
    private const int CloseDrainMs = 2000;

    private readonly string _host;
    private readonly int _port;
    private readonly byte[] _hello;
    private readonly int _timeOutMs;
    private readonly CancellationTokenSource _closeCts = new();
    private readonly object _sendLock = new();
    private readonly ArrayBufferWriter<byte> _partial = new();
    private readonly Queue<byte[]> _outgoing = new();
    private readonly ManualResetEventSlim _drained = new(false);
    private readonly CoreReceiveChunkPool _chunks = new();
    // Assembles the messages longer than a block; _longLeft counts the bytes it still needs.
    private readonly CoreFrameReader _frames = new();
    private int _longLeft;
    private readonly Action<byte[], int> _onFrame;
    private Socket? _socket;
    private bool _partialOpen;
    private bool _sendCompleted;
    private volatile bool _connected;
    private volatile bool _greeted;
    private volatile bool _writerStarted;
    private volatile bool _readerWaiting;
    private int _ended;
    private long _pendingRecv;
    private int _frameFailure;
    private string? _frameFailureText;

    public CoreSession(long id, string host, int port, byte[] hello, int timeOutMs)
    {
        Id = id;
        _host = host;
        _port = port;
        _hello = hello;
        _timeOutMs = timeOutMs;
        _onFrame = OnFrame;
    }

    public long Id { get; }
    public IntPtr Handle => (IntPtr)Id;
    public volatile bool ClosedByUser;
    private string Peer => _host.Contains(':') ? $"[{_host}]:{_port}" : $"{_host}:{_port}";

    public void Start() => new Thread(Run) { IsBackground = true, Name = $"core session {Id} reader" }.Start();

    public void FailAtOnce(int code, string text) => End(code, text);

    /// <summary>The reader thread: connect, greeting, messages, until the peer closes, a failure or the
    /// caller's close.</summary>
    private void Run()
    {
        var closeToken = _closeCts.Token;
        long started = Environment.TickCount64;
        Socket? socket = null;
        try
        {
            using (var connectCts = CancellationTokenSource.CreateLinkedTokenSource(closeToken))
            {
                connectCts.CancelAfter(_timeOutMs);
                socket = Connect(connectCts.Token);
            }
            if (socket == null) return;
            _socket = socket;
            _connected = true;
            // From here a close disposes the socket under whichever call is blocked on it.
            using var unblock = closeToken.Register(static s => ((Socket)s!).Dispose(), socket);
            if (Volatile.Read(ref _ended) != 0) return;
            CoreLibrary.Enqueue(CoreEvent.Of(CoreEventKind.Connect, this));
            _writerStarted = true;
            new Thread(WriteLoop) { IsBackground = true, Name = $"core session {Id} writer" }.Start();
            ReadLoop(socket, started + _timeOutMs, closeToken);
        }
        catch (Exception) when (closeToken.IsCancellationRequested)
        {
            // Closed by the caller or by an error already reported.
        }
        catch (Exception ex)
        {
            var (code, text) = Classify(ex);
            End(code, text);
        }
        finally
        {
            _frames.Reset();
            CompleteSends();
            _closeCts.Cancel();
            socket?.Dispose();
        }
    }

    /// <summary>Resolves and connects within the connection time-out; null when the time-out or a
    /// close came first (the time-out is reported here).</summary>
    private Socket? Connect(CancellationToken token)
    {
        IPAddress address;
        try { address = Resolve(token); }
        catch (OperationCanceledException)
        {
            if (!_closeCts.IsCancellationRequested) End(CoreError.TimedOut, $"no connection to {Peer} within {_timeOutMs} ms");
            return null;
        }
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // A blocking connect has no time-out of its own: disposing the socket ends it.
            using (token.Register(static s => ((Socket)s!).Dispose(), socket))
                socket.Connect(new IPEndPoint(address, _port));
            token.ThrowIfCancellationRequested();
            return socket;
        }
        catch (Exception ex)
        {
            socket.Dispose();
            if (_closeCts.IsCancellationRequested) return null;
            if (token.IsCancellationRequested)
            {
                End(CoreError.TimedOut, $"no connection to {Peer} within {_timeOutMs} ms");
                return null;
            }
            if (ex is OperationCanceledException) return null;
            throw;
        }
    }

    private IPAddress Resolve(CancellationToken token)
    {
        if (IPAddress.TryParse(_host, out var address)) return address;
        IPAddress[] all;
        // A blocking wait is fine here: this is the session's own thread.
        try { all = Dns.GetHostAddressesAsync(_host, token).GetAwaiter().GetResult(); }
        catch (SocketException ex) { throw new CoreAddressException($"cannot resolve {_host}: {ex.Message}"); }
        if (all.Length == 0) throw new CoreAddressException($"cannot resolve {_host}: no address");
        // Prefer IPv4: game servers listen on IPv4, and "localhost" resolves to ::1 first.
        return Array.Find(all, a => a.AddressFamily == AddressFamily.InterNetwork) ?? all[0];
    }

    /// <summary>
    /// Reads as much as the socket has into a block of received bytes and queues every whole message
    /// in it where it lies, so a message is copied only by whoever takes it. A message still coming
    /// stays in the block when it fits; otherwise its start moves to the front of a fresh block (only
    /// those bytes are copied). A message longer than a block is assembled in a buffer of its own that
    /// grows with the bytes that arrive, never with what the length promises.
    /// </summary>
    private void ReadLoop(Socket socket, long greetingDeadline, CancellationToken closeToken)
    {
        var chunk = _chunks.Take();
        int read = 0, parsed = 0;
        int timeOut = -1;
        try
        {
            while (true)
            {
                // The greeting must arrive within the connection time-out, counted from the start of the
                // connect; after it only a started message must keep coming: a peer that sends a length
                // and then falls silent ends the session instead of holding it open. Between messages
                // it may stay silent for any time.
                bool insideFrame = read > parsed || _longLeft > 0;
                int wanted = !_greeted ? (int)Math.Max(1, greetingDeadline - Environment.TickCount64)
                    : insideFrame ? _timeOutMs : 0;
                if (wanted != timeOut) socket.ReceiveTimeout = timeOut = wanted;
                int n;
                try { n = socket.Receive(chunk.Data, read, CoreReceiveChunk.Size - read, SocketFlags.None); }
                catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut && !closeToken.IsCancellationRequested)
                {
                    End(CoreError.TimedOut, _greeted
                        ? $"{Peer} sent nothing more of a started message within {_timeOutMs} ms"
                        : $"no greeting from {Peer} within {_timeOutMs} ms");
                    return;
                }
                if (n == 0)
                {
                    if (closeToken.IsCancellationRequested) return;
                    if (!_greeted) End(CoreError.Protocol, $"{Peer} closed the connection before its greeting");
                    else if (insideFrame) End(CoreError.Protocol, $"{Peer} closed the connection inside a message");
                    else End(0, null);
                    return;
                }
                read += n;
                if (!CutMessages(chunk, ref parsed, read)) return;
                MakeRoom(ref chunk, ref parsed, ref read);
                while (Volatile.Read(ref _pendingRecv) > PendingLimit && !closeToken.IsCancellationRequested)
                {
                    _drained.Reset();
                    _readerWaiting = true;
                    if (Volatile.Read(ref _pendingRecv) <= PendingLimit) break;
                    _drained.Wait(50);
                }
                _readerWaiting = false;
            }
        }
        finally
        {
            chunk.Release();
        }
    }

    /// <summary>Queues the whole messages between <paramref name="parsed"/> and <paramref name="read"/>;
    /// false when the stream broke the framing (the session has been ended).</summary>
    private bool CutMessages(CoreReceiveChunk chunk, ref int parsed, int read)
    {
        var data = chunk.Data;
        while (true)
        {
            int available = read - parsed;
            if (_longLeft > 0)
            {
                // A long message: its bytes go to the assembling reader, exactly up to its end.
                if (available == 0) return true;
                int take = Math.Min(available, _longLeft);
                _frames.Feed(data.AsSpan(parsed, take), _onFrame);
                parsed += take;
                _longLeft -= take;
            }
            else
            {
                if (available < CoreWire.HeaderLength) return true;
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(parsed));
                if (length > CoreWire.MaxMessageLength)
                {
                    End(CoreError.Protocol, $"frame of {length} bytes from {Peer} is over the limit of {CoreWire.MaxMessageLength}");
                    return false;
                }
                int total = CoreWire.HeaderLength + (int)length;
                if (total > CoreReceiveChunk.Size) _longLeft = total;
                else if (total > available) return true;
                else
                {
                    OnMessage(chunk, parsed + CoreWire.HeaderLength, (int)length);
                    parsed += total;
                }
            }
            if (_frameFailure != 0)
            {
                End(_frameFailure, _frameFailureText!);
                return false;
            }
        }
    }

    /// <summary>Leaves room in the block for the rest of the message being read, or moves on to a
    /// fresh block. A block no queued message holds is simply read into again from its start.</summary>
    private void MakeRoom(ref CoreReceiveChunk chunk, ref int parsed, ref int read)
    {
        int left = read - parsed;
        if (left > 0)
        {
            int need = left >= CoreWire.HeaderLength
                ? CoreWire.HeaderLength + (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk.Data.AsSpan(parsed))
                : CoreWire.HeaderLength;
            if (parsed + need <= CoreReceiveChunk.Size) return;
        }
        else if (read < CoreReceiveChunk.Size && !chunk.HeldOnlyByReader) return;
        if (chunk.HeldOnlyByReader)
        {
            if (left > 0) Buffer.BlockCopy(chunk.Data, parsed, chunk.Data, 0, left);
        }
        else
        {
            var fresh = _chunks.Take();
            if (left > 0) Buffer.BlockCopy(chunk.Data, parsed, fresh.Data, 0, left);
            chunk.Release();
            chunk = fresh;
        }
        parsed = 0;
        read = left;
    }

    /// <summary>A whole message cut out of a block: the greeting, or a message queued where it lies.</summary>
    private void OnMessage(CoreReceiveChunk chunk, int offset, int length)
    {
        if (!_greeted)
        {
            ParseGreeting(chunk.Data.AsSpan(offset, length));
            return;
        }
        chunk.AddRef();
        Interlocked.Add(ref _pendingRecv, length);
        CoreLibrary.Enqueue(CoreEvent.Message(this, chunk, offset, length));
    }

    private void ParseGreeting(ReadOnlySpan<byte> body)
    {
        if (body.Length <= CoreWire.MaxHandshakeLength
            && CoreWire.TryParseGreeting(body, out bool accepted, out string reason))
            Greet(accepted, reason);
        else
            Fail(CoreError.Protocol, $"{Peer} sent no valid greeting");
    }

    private void OnFrame(byte[] body, int length)
    {
        if (_frameFailure != 0)
        {
            if (body.Length > 0) ArrayPool<byte>.Shared.Return(body);
            return;
        }
        if (!_greeted)
        {
            ParseGreeting(body.AsSpan(0, length));
            if (body.Length > 0) ArrayPool<byte>.Shared.Return(body);
            return;
        }
        Interlocked.Add(ref _pendingRecv, length);
        CoreLibrary.Enqueue(CoreEvent.Message(this, body, length));
    }

    private void Greet(bool accepted, string reason)
    {
        if (!accepted)
        {
            Fail(CoreError.Rejected, $"{Peer}: {reason}");
            return;
        }
        _greeted = true;
        CoreLibrary.Enqueue(CoreEvent.Of(CoreEventKind.Ready, this));
    }

    private void Fail(int code, string text)
    {
        _frameFailureText = text;
        _frameFailure = code;
    }

    /// <summary>Called by the pump once a received message has been delivered (or dropped).</summary>
    public void Delivered(int length)
    {
        Interlocked.Add(ref _pendingRecv, -length);
        if (_readerWaiting) _drained.Set();
    }

    /// <summary>The writer thread: the hello, then whatever is queued, coalesced into few sends.</summary>
    private void WriteLoop()
    {
        var socket = _socket!;
        var closeToken = _closeCts.Token;
        var scratch = new byte[WriteChunk];
        var batch = new List<byte[]>();
        try
        {
            SendAll(socket, CoreWire.Frame(_hello));
            while (true)
            {
                lock (_sendLock)
                {
                    while (_outgoing.Count == 0 && !_sendCompleted) Monitor.Wait(_sendLock);
                    while (_outgoing.Count > 0) batch.Add(_outgoing.Dequeue());
                }
                if (batch.Count == 0) break;
                if (closeToken.IsCancellationRequested) return;
                int fill = 0;
                foreach (var frame in batch)
                {
                    if (fill > 0 && fill + frame.Length > scratch.Length)
                    {
                        SendAll(socket, scratch.AsSpan(0, fill));
                        fill = 0;
                    }
                    if (frame.Length >= scratch.Length) SendAll(socket, frame);
                    else
                    {
                        frame.CopyTo(scratch, fill);
                        fill += frame.Length;
                    }
                }
                if (fill > 0) SendAll(socket, scratch.AsSpan(0, fill));
                batch.Clear();
            }
            // The queue completes with nothing left only when the session is closing: all is written.
            if (!closeToken.IsCancellationRequested)
            {
                try { socket.Shutdown(SocketShutdown.Both); }
                catch (Exception) { /* the peer may be gone already */ }
            }
        }
        catch (Exception) when (closeToken.IsCancellationRequested) { }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            var (code, text) = Classify(ex);
            End(code, text);
        }
        finally
        {
            if (ClosedByUser) _closeCts.Cancel();
        }
    }

    private static void SendAll(Socket socket, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0) bytes = bytes[socket.Send(bytes, SocketFlags.None)..];
    }

    public bool Send(ReadOnlySpan<byte> data, int flag, out string? error)
    {
        error = null;
        if ((flag & ~CoreLibrary.FlagOnce) != 0)
        {
            error = $"unknown send flag {flag}";
            return false;
        }
        if (Volatile.Read(ref _ended) != 0)
        {
            error = "the session has ended";
            return false;
        }
        bool begin = (flag & CoreLibrary.FlagBegin) != 0, end = (flag & CoreLibrary.FlagEnd) != 0;
        lock (_sendLock)
        {
            if (begin)
            {
                if (_partialOpen) CoreLibrary.Log(CoreLogType.Warning, $"core: session {Id}: an unfinished message was dropped by a new begin");
                _partial.Clear();
                _partialOpen = false;
                if (end)
                {
                    if (data.Length > CoreWire.MaxMessageLength)
                    {
                        error = $"message of {data.Length} bytes is over the limit of {CoreWire.MaxMessageLength}";
                        return false;
                    }
                    return Queue(CoreWire.Frame(data), out error);
                }
                _partialOpen = true;
            }
            else if (!_partialOpen)
            {
                error = "a message part was sent with no message begun";
                return false;
            }
            if (_partial.WrittenCount + (long)data.Length > CoreWire.MaxMessageLength)
            {
                _partial.Clear();
                _partialOpen = false;
                error = $"message of more than {CoreWire.MaxMessageLength} bytes is over the limit";
                return false;
            }
            _partial.Write(data);
            if (!end) return true;
            var frame = CoreWire.Frame(_partial.WrittenSpan);
            _partial.Clear();
            _partialOpen = false;
            return Queue(frame, out error);
        }
    }

    // Called under the send lock.
    private bool Queue(byte[] frame, out string? error)
    {
        if (_sendCompleted)
        {
            error = "the session has ended";
            return false;
        }
        error = null;
        _outgoing.Enqueue(frame);
        if (_outgoing.Count == 1) Monitor.Pulse(_sendLock);
        return true;
    }

    /// <summary>No more sends are taken; the writer ends once it has written what is queued.</summary>
    private void CompleteSends()
    {
        lock (_sendLock)
        {
            _sendCompleted = true;
            Monitor.PulseAll(_sendLock);
        }
    }

    /// <summary>Ends the session for a failure or the peer's close: reports it and stops both threads.</summary>
    private void End(int code, string? text)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        if (code != 0)
        {
            CoreLibrary.Log(CoreLogType.Error, $"core: session {Id}: {CoreError.Text(code)}: {text}");
            CoreLibrary.Enqueue(CoreEvent.Error(this, code, $"{CoreError.Text(code)}: {text}"));
        }
        else CoreLibrary.Log(CoreLogType.Info, $"core: session {Id}: closed by {Peer}");
        if (_connected) CoreLibrary.Enqueue(CoreEvent.Of(CoreEventKind.Disconnect, this));
        CompleteSends();
        _closeCts.Cancel();
    }

    /// <summary>The caller's close: queued messages are still written, then the socket is shut.</summary>
    public void CloseByUser()
    {
        ClosedByUser = true;
        Interlocked.Exchange(ref _ended, 1);
        CompleteSends();
        if (_writerStarted) _closeCts.CancelAfter(CloseDrainMs);
        else _closeCts.Cancel();
    }

    /// <summary>Immediate close at finalisation: nothing more is written.</summary>
    public void Abort()
    {
        ClosedByUser = true;
        Interlocked.Exchange(ref _ended, 1);
        CompleteSends();
        _closeCts.Cancel();
    }

    private (int Code, string Text) Classify(Exception ex)
    {
        if (ex is CoreAddressException) return (CoreError.BadAddress, ex.Message);
        var se = ex as SocketException ?? ex.InnerException as SocketException;
        if (se == null) return (CoreError.Network, $"{Peer}: {ex.Message}");
        return se.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => (CoreError.Refused, Peer),
            SocketError.TimedOut => (CoreError.TimedOut, Peer),
            SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => (CoreError.Reset, Peer),
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain or SocketError.AddressNotAvailable
                => (CoreError.BadAddress, $"{Peer}: {se.Message}"),
            _ => (CoreError.Network, $"{Peer}: {se.Message}"),
        };
    }
}

internal sealed class CoreAddressException(string message) : Exception(message);
