/*
 * Runs a TCP listener whose accept loop wraps every socket in a connection object and gives it a
 * reading task of its own. That task takes the client through a fixed order: hello, the service's
 * Accept, the greeting, Opened, a Received per frame, and finally Closed. Outgoing frames take the
 * other path, through a per-connection queue drained by a writer task, so reading and writing
 * don't wait for each other. The server keeps its live connections in one locked list, which
 * Dispose uses to close them. Either side may close a connection, and only the first Close has an
 * effect.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Platform.Core;

namespace Server;

/// <summary>
/// The server side of the "core" wire format (<see cref="CoreWire"/>): accepts connections, reads each
/// client's hello, answers with a greeting, then hands every received frame to the service as one
/// message. Messages of one connection are handled one after another on that connection's task.
/// </summary>
public sealed class CoreServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly ICoreService _service;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by locking the list itself: the accept loop adds, each connection's task removes its
    /// own entry, and Dispose closes and clears the rest.
    /// </summary>
    private readonly List<CoreServerConnection> _open = new();
    private readonly Action<string> _log;
    private int _lastId;

    /// <summary>
    /// Accepting begins before the constructor returns, so the service must already be able to take
    /// calls from other tasks.
    /// </summary>
    public CoreServer(IPAddress address, int port, ICoreService service, Action<string> log)
    {
        _service = service;
        _log = log;
        _listener = new TcpListener(address, port);
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>
    /// Read from the bound socket, so a server created with port 0 reports the port the system
    /// picked.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Time a client has to send its hello after connecting.</summary>
    public static readonly TimeSpan HelloTimeOut = TimeSpan.FromSeconds(10);

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException ex)
            {
                _log($"accept failed: {ex.Message}");
                continue;
            }
            // Turns off Nagle's algorithm, so small frames go out without waiting to be merged.
            socket.NoDelay = true;
            var connection = new CoreServerConnection(Interlocked.Increment(ref _lastId), socket, _log);
            lock (_open) _open.Add(connection);
            _ = Task.Run(() => RunAsync(connection));
        }
    }

    private async Task RunAsync(CoreServerConnection c)
    {
        var reader = new CoreFrameReader();
        var buffer = new byte[64 * 1024];
        // Decides whether Closed is owed to the service. It is set just before Opened is called,
        // so Closed follows even if Opened throws, while a refused client gets neither call.
        bool opened = false;
        try
        {
            // Hello reads end on either the time-out or the server's stop; the message loop
            // further down uses the stop token alone, so an idle client isn't timed out there.
            using (var helloCts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                helloCts.CancelAfter(HelloTimeOut);
                var helloReader = new CoreFrameReader(CoreWire.MaxHandshakeLength);
                byte[]? hello = null;
                int helloLength = 0, leftover = 0, consumed = 0;
                while (hello == null)
                {
                    int n = await c.Stream.ReadAsync(buffer, helloCts.Token).ConfigureAwait(false);
                    if (n == 0) return;
                    // Feed byte by byte up to the end of the hello, so bytes after it go to the message reader.
                    consumed = 0;
                    while (consumed < n && hello == null)
                    {
                        if (!helloReader.Feed(buffer.AsSpan(consumed, 1), (b, l) => { hello = b; helloLength = l; })) return;
                        consumed++;
                    }
                    // If one read brings 120 bytes and the hello ends after 50, consumed is 50 and
                    // the other 70 bytes are dispatched as message data once the client is
                    // accepted.
                    leftover = n - consumed;
                }
                bool parsed = CoreWire.TryParseHello(hello.AsSpan(0, helloLength), out var h);
                if (hello.Length > 0) ArrayPool<byte>.Shared.Return(hello);
                if (!parsed)
                {
                    _log($"connection {c.Id}: no valid hello; closed");
                    return;
                }
                c.Hello = h;
                var refusal = _service.Accept(c);
                // Queued before Opened runs, so the greeting precedes anything the service sends
                // from there on.
                c.SendRaw(CoreWire.Frame(CoreWire.Greeting(refusal == null, refusal)));
                if (refusal != null)
                {
                    // Waits for the writer, because closing at once could discard the greeting
                    // that carries the reason.
                    await c.FlushAndCloseAsync().ConfigureAwait(false);
                    return;
                }
                opened = true;
                _service.Opened(c);
                if (leftover > 0 && !Dispatch(c, reader, buffer.AsSpan(consumed, leftover))) return;
            }
            while (!c.Closed)
            {
                int n = await c.Stream.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (n == 0 || !Dispatch(c, reader, buffer.AsSpan(0, n))) return;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            reader.Reset();
            c.Close();
            lock (_open) _open.Remove(c);
            if (opened) _service.Closed(c);
        }
    }

    /// <summary>
    /// Feeds received bytes to the frame reader, which calls back per completed frame; a partial
    /// frame waits in the reader for the next call. A FormatException costs only that message and
    /// the connection goes on, whereas a frame over the limit returns false, which makes the caller
    /// end the connection. The body goes back to the pool once Received returns.
    /// </summary>
    private bool Dispatch(CoreServerConnection c, CoreFrameReader reader, ReadOnlySpan<byte> data)
    {
        bool ok = reader.Feed(data, (body, length) =>
        {
            try { _service.Received(c, body.AsSpan(0, length)); }
            catch (FormatException ex) { _log($"connection {c.Id}: bad message: {ex.Message}"); }
            finally { if (body.Length > 0) ArrayPool<byte>.Shared.Return(body); }
        });
        if (!ok) _log($"connection {c.Id}: frame of {reader.RefusedLength} bytes over the limit; closed");
        return ok;
    }

    public void Dispose()
    {
        // Cancelling comes before stopping the listener, so the accept loop sees the stop when its
        // pending accept fails and returns instead of logging and retrying.
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var c in _open) c.Close();
            _open.Clear();
        }
    }
}

/// <summary>What a service does with the connections of a <see cref="CoreServer"/>.</summary>
public interface ICoreService
{
    /// <summary>Checks the hello; null accepts, a text rejects with that reason.</summary>
    string? Accept(CoreServerConnection connection);
    void Opened(CoreServerConnection connection);
    /// <summary>
    /// The bytes lie in a pooled array that is reused after the call, so copy whatever must outlive
    /// it.
    /// </summary>
    void Received(CoreServerConnection connection, ReadOnlySpan<byte> message);
    /// <summary>
    /// Called after the connection is closed, so anything sent to it from here is dropped.
    /// </summary>
    void Closed(CoreServerConnection connection);
}

/// <summary>One accepted client. Sends are queued and written by the connection's own writer, so a
/// slow client never blocks a broadcast; one that lets too much pile up is dropped.</summary>
public sealed class CoreServerConnection
{
    private const long MaxQueuedBytes = 16L * 1024 * 1024;

    private readonly Socket _socket;
    private readonly Channel<byte[]> _queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<string> _log;
    private readonly Task _writer;
    /// <summary>
    /// Bytes accepted for sending but not yet written, including the frame being written.
    /// </summary>
    private long _queued;
    private int _closed;

    internal CoreServerConnection(int id, Socket socket, Action<string> log)
    {
        Id = id;
        _socket = socket;
        _log = log;
        Stream = new NetworkStream(socket, ownsSocket: true);
        // Started last, since the loop uses Stream.
        _writer = Task.Run(WriteLoopAsync);
    }

    public int Id { get; }
    public CoreHello Hello { get; internal set; }
    internal NetworkStream Stream { get; }
    public bool Closed => Volatile.Read(ref _closed) != 0;

    /// <summary>Service state attached to the connection.</summary>
    public object? State { get; set; }

    /// <summary>Queues one message (framed here).</summary>
    public void Send(ReadOnlySpan<byte> message) => SendRaw(CoreWire.Frame(message));

    /// <summary>
    /// Queues the array itself, so the caller must not change it afterwards. Its size is counted
    /// first: with 16,000,000 bytes waiting, a frame of 1,000,000 passes the limit of 16,777,216
    /// and closes the connection instead of being queued.
    /// </summary>
    internal void SendRaw(byte[] frame)
    {
        if (Closed) return;
        if (Interlocked.Add(ref _queued, frame.Length) > MaxQueuedBytes)
        {
            _log($"connection {Id}: client does not read; closed");
            Close();
            return;
        }
        _queue.Writer.TryWrite(frame);
    }

    /// <summary>
    /// Runs until the queue is completed and empty, or until a write fails, which closes the
    /// connection.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        try
        {
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
                while (_queue.Reader.TryRead(out var frame))
                {
                    await Stream.WriteAsync(frame).ConfigureAwait(false);
                    Interlocked.Add(ref _queued, -frame.Length);
                }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            Close();
        }
    }

    /// <summary>
    /// Completing the queue refuses new frames but lets the writer drain the old ones; a client
    /// that doesn't read holds this up for two seconds at most.
    /// </summary>
    internal async Task FlushAndCloseAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAny(_writer, Task.Delay(2000)).ConfigureAwait(false);
        Close();
    }

    /// <summary>
    /// The reading task, the writer, SendRaw and Dispose can all get here, so the exchange lets one
    /// caller through. Disposing the stream also closes the socket, which ends a pending read or
    /// write.
    /// </summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _queue.Writer.TryComplete();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception) { /* already gone */ }
        Stream.Dispose();
    }
}
