using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Server;

/// <summary>
/// A plain TCP service for the host's own socket client: frames are a 2-byte little-endian body length
/// and the body, whose first two bytes are an event code. Every frame is sent back as it came, except
/// the event code <see cref="CloseCode"/>, on which the server closes the connection.
/// </summary>
public sealed class EchoServer : IDisposable
{
    /// <summary>Event code that asks the server to close the connection.</summary>
    public const ushort CloseCode = 0xFFFF;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _log;

    public EchoServer(IPAddress address, int port, Action<string> log)
    {
        _log = log;
        _listener = new TcpListener(address, port);
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            socket.NoDelay = true;
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: true);
        var pending = new byte[2 + 65535];
        int fill = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int n = await stream.ReadAsync(pending.AsMemory(fill), _stop.Token).ConfigureAwait(false);
                if (n == 0) return;
                fill += n;
                int pos = 0;
                while (fill - pos >= 2)
                {
                    int length = BinaryPrimitives.ReadUInt16LittleEndian(pending.AsSpan(pos));
                    if (fill - pos - 2 < length) break;
                    if (length >= 2 && BinaryPrimitives.ReadUInt16LittleEndian(pending.AsSpan(pos + 2)) == CloseCode)
                    {
                        _log("echo: close requested");
                        return;
                    }
                    await stream.WriteAsync(pending.AsMemory(pos, 2 + length), _stop.Token).ConfigureAwait(false);
                    pos += 2 + length;
                }
                pending.AsSpan(pos, fill - pos).CopyTo(pending);
                fill -= pos;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
