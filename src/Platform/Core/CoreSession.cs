using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Platform.Core;

internal enum CoreEventKind { Connect, Ready, Disconnect, Error, Recv, Log }

/// <summary>One queued event. Receive events own a pooled buffer that <see cref="Release"/> returns.</summary>
internal readonly struct CoreEvent
{
    public readonly CoreEventKind Kind;
    public readonly CoreSession? Session;
    public readonly int Code;
    public readonly string? Text;
    public readonly byte[]? Data;
    public readonly int Length;

    private CoreEvent(CoreEventKind kind, CoreSession? session, int code, string? text, byte[]? data, int length)
    {
        Kind = kind;
        Session = session;
        Code = code;
        Text = text;
        Data = data;
        Length = length;
    }

    public static CoreEvent Of(CoreEventKind kind, CoreSession session) => new(kind, session, 0, null, null, 0);
    public static CoreEvent Error(CoreSession session, int code, string text) => new(CoreEventKind.Error, session, code, text, null, 0);
    public static CoreEvent Message(CoreSession session, byte[] data, int length) => new(CoreEventKind.Recv, session, 0, null, data, length);
    public static CoreEvent LogLine(int type, string text) => new(CoreEventKind.Log, null, type, text, null, 0);

    public void Release()
    {
        if (Kind != CoreEventKind.Recv) return;
        if (Data is { Length: > 0 }) ArrayPool<byte>.Shared.Return(Data);
        Session!.Delivered(Length);
    }
}

/// <summary>
/// One connection: a reading task that connects, sends the hello through the writer, waits for the
/// greeting and then cuts messages out of the stream, and a writing task that drains the send queue.
/// Both only queue events for the pump.
/// </summary>
// The session's tasks use the cancellation source and the semaphore until its run loop ends, which closes the
// stream; disposing them from outside would race those tasks, and neither holds a handle once the loop ended.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "owned and ended by the session's own run loop")]
internal sealed class CoreSession
{
    /// <summary>Received bytes waiting for the pump above which the reader stops reading, so a peer
    /// that sends faster than the game pumps fills its own TCP window instead of our memory.</summary>
    private const long PendingLimit = 8L * 1024 * 1024;
    private const int ReadChunk = 64 * 1024;
    private const int CloseDrainMs = 2000;

    private readonly string _host;
    private readonly int _port;
    private readonly byte[] _hello;
    private readonly int _timeOutMs;
    private readonly CancellationTokenSource _closeCts = new();
    private readonly Channel<byte[]> _sendQueue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _sendLock = new();
    private readonly ArrayBufferWriter<byte> _partial = new();
    private readonly SemaphoreSlim _drained = new(0, 1);
    private readonly CoreFrameReader _frames = new();
    private Action<byte[], int>? _onFrame;
    private NetworkStream? _stream;
    private bool _partialOpen;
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
    }

    public long Id { get; }
    public IntPtr Handle => (IntPtr)Id;
    public volatile bool ClosedByUser;
    private string Peer => _host.Contains(':') ? $"[{_host}]:{_port}" : $"{_host}:{_port}";

    public void Start() => _ = Task.Run(RunAsync);

    public void FailAtOnce(int code, string text) => End(code, text);

    private async Task RunAsync()
    {
        var closeToken = _closeCts.Token;
        using var connectCts = CancellationTokenSource.CreateLinkedTokenSource(closeToken);
        connectCts.CancelAfter(_timeOutMs);
        var buffer = new byte[ReadChunk];
        CancellationTokenSource? stallCts = null;
        _onFrame = OnFrame;
        try
        {
            IPAddress address = await ResolveAsync(connectCts.Token).ConfigureAwait(false);
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, _port), connectCts.Token).ConfigureAwait(false);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            _stream = new NetworkStream(socket, ownsSocket: true);
            _connected = true;
            if (Volatile.Read(ref _ended) != 0) return;
            CoreLibrary.Enqueue(CoreEvent.Of(CoreEventKind.Connect, this));
            _writerStarted = true;
            _ = Task.Run(() => WriteLoopAsync(closeToken));

            while (true)
            {
                int n;
                if (_greeted && _frames.InsideFrame)
                {
                    // A started message must keep coming: a peer that sends a length and then falls
                    // silent for the connection time-out ends the session instead of holding it open.
                    // One timer serves every such read; it is re-armed per read and replaced only
                    // when it fired just as a read completed.
                    if (stallCts == null || stallCts.IsCancellationRequested)
                    {
                        stallCts?.Dispose();
                        stallCts = CancellationTokenSource.CreateLinkedTokenSource(closeToken);
                    }
                    stallCts.CancelAfter(_timeOutMs);
                    n = await _stream.ReadAsync(buffer, stallCts.Token).ConfigureAwait(false);
                    stallCts.CancelAfter(Timeout.Infinite);
                }
                else
                    n = await _stream.ReadAsync(buffer, _greeted ? closeToken : connectCts.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    if (!_greeted) End(CoreError.Protocol, $"{Peer} closed the connection before its greeting");
                    else if (_frames.InsideFrame) End(CoreError.Protocol, $"{Peer} closed the connection inside a message");
                    else End(0, null);
                    return;
                }
                if (!_frames.Feed(buffer.AsSpan(0, n), _onFrame))
                {
                    End(CoreError.Protocol, $"frame of {_frames.RefusedLength} bytes from {Peer} is over the limit of {CoreWire.MaxMessageLength}");
                    return;
                }
                if (_frameFailure != 0)
                {
                    End(_frameFailure, _frameFailureText!);
                    return;
                }
                while (Volatile.Read(ref _pendingRecv) > PendingLimit)
                {
                    _readerWaiting = true;
                    if (Volatile.Read(ref _pendingRecv) <= PendingLimit) break;
                    await _drained.WaitAsync(50, closeToken).ConfigureAwait(false);
                }
                _readerWaiting = false;
            }
        }
        catch (OperationCanceledException) when (closeToken.IsCancellationRequested)
        {
            // Closed by the caller or by an error already reported.
        }
        catch (OperationCanceledException)
        {
            End(CoreError.TimedOut,
                _greeted ? $"{Peer} sent nothing more of a started message within {_timeOutMs} ms"
                : _connected ? $"no greeting from {Peer} within {_timeOutMs} ms"
                : $"no connection to {Peer} within {_timeOutMs} ms");
        }
        catch (Exception ex)
        {
            var (code, text) = Classify(ex);
            End(code, text);
        }
        finally
        {
            stallCts?.Dispose();
            _frames.Reset();
            _closeCts.Cancel();
            _stream?.Dispose();
        }
    }

    private async Task<IPAddress> ResolveAsync(CancellationToken token)
    {
        if (IPAddress.TryParse(_host, out var address)) return address;
        IPAddress[] all;
        try { all = await Dns.GetHostAddressesAsync(_host, token).ConfigureAwait(false); }
        catch (SocketException ex) { throw new CoreAddressException($"cannot resolve {_host}: {ex.Message}"); }
        if (all.Length == 0) throw new CoreAddressException($"cannot resolve {_host}: no address");
        // Prefer IPv4: game servers listen on IPv4, and "localhost" resolves to ::1 first.
        return Array.Find(all, a => a.AddressFamily == AddressFamily.InterNetwork) ?? all[0];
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
            if (length <= CoreWire.MaxHandshakeLength
                && CoreWire.TryParseGreeting(body.AsSpan(0, length), out bool accepted, out string reason))
                Greet(accepted, reason);
            else
                Fail(CoreError.Protocol, $"{Peer} sent no valid greeting");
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
        if (_readerWaiting)
        {
            try { _drained.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        var stream = _stream!;
        var scratch = new byte[ReadChunk];
        try
        {
            await stream.WriteAsync(CoreWire.Frame(_hello), token).ConfigureAwait(false);
            var reader = _sendQueue.Reader;
            while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                // Coalesce whatever is queued into few writes; big frames go out on their own.
                int fill = 0;
                while (reader.TryRead(out var frame))
                {
                    if (fill > 0 && fill + frame.Length > scratch.Length)
                    {
                        await stream.WriteAsync(scratch.AsMemory(0, fill), token).ConfigureAwait(false);
                        fill = 0;
                    }
                    if (frame.Length >= scratch.Length)
                        await stream.WriteAsync(frame, token).ConfigureAwait(false);
                    else
                    {
                        frame.CopyTo(scratch, fill);
                        fill += frame.Length;
                    }
                }
                if (fill > 0) await stream.WriteAsync(scratch.AsMemory(0, fill), token).ConfigureAwait(false);
            }
            // The queue completes only when the caller closed the session: everything is written.
            try { stream.Socket.Shutdown(SocketShutdown.Both); }
            catch (Exception) { /* the peer may be gone already */ }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            var (code, text) = Classify(ex);
            End(code, text);
        }
        finally
        {
            if (ClosedByUser) _closeCts.Cancel();
        }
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

    private bool Queue(byte[] frame, out string? error)
    {
        error = _sendQueue.Writer.TryWrite(frame) ? null : "the session has ended";
        return error == null;
    }

    /// <summary>Ends the session for a failure or the peer's close: reports it and stops both tasks.</summary>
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
        _sendQueue.Writer.TryComplete();
        _closeCts.Cancel();
    }

    /// <summary>The caller's close: queued messages are still written, then the socket is shut.</summary>
    public void CloseByUser()
    {
        ClosedByUser = true;
        Interlocked.Exchange(ref _ended, 1);
        _sendQueue.Writer.TryComplete();
        if (_writerStarted) _closeCts.CancelAfter(CloseDrainMs);
        else _closeCts.Cancel();
    }

    /// <summary>Immediate close at finalisation: nothing more is written.</summary>
    public void Abort()
    {
        ClosedByUser = true;
        Interlocked.Exchange(ref _ended, 1);
        _sendQueue.Writer.TryComplete();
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
