using System.Net;
using System.Net.Sockets;

namespace Soak;

/// <summary>
/// A TCP relay on a loopback port in front of another loopback port. <see cref="Cut"/> closes every relayed
/// connection and stops accepting (new connections are refused); <see cref="Resume"/> listens again on the
/// same port. The game sees its connections reset and its reconnects refused until the pause ends.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    private readonly int m_target;
    private readonly object m_gate = new();
    private readonly List<(TcpClient client, TcpClient server)> m_pairs = new();
    private TcpListener? m_listener;
    private CancellationTokenSource? m_accepting;
    private long m_accepted, m_cut;

    public CuttingProxy(int port, int targetPort)
    {
        Port = port;
        m_target = targetPort;
    }

    public int Port { get; }
    /// <summary>Connections accepted so far.</summary>
    public long Accepted => Interlocked.Read(ref m_accepted);
    /// <summary>Connections closed by <see cref="Cut"/> so far.</summary>
    public long CutCount => Interlocked.Read(ref m_cut);

    /// <summary>Number of connections being relayed now.</summary>
    public int Open { get { lock (m_gate) return m_pairs.Count; } }

    public void Resume()
    {
        lock (m_gate)
        {
            if (m_listener != null) return;
            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            m_listener = listener;
            m_accepting = new CancellationTokenSource();
            _ = AcceptLoop(listener, m_accepting.Token);
        }
    }

    /// <summary>Stops accepting and closes every relayed connection; returns how many were open.</summary>
    public int Cut()
    {
        List<(TcpClient, TcpClient)> pairs;
        lock (m_gate)
        {
            m_accepting?.Cancel();
            m_accepting?.Dispose();
            m_accepting = null;
            m_listener?.Stop();
            m_listener = null;
            pairs = new(m_pairs);
            m_pairs.Clear();
        }
        foreach (var (client, server) in pairs)
        {
            // A reset rather than an orderly close: what a dropped link looks like to the game.
            try { client.Client.LingerState = new LingerOption(true, 0); } catch (SocketException) { } catch (ObjectDisposedException) { }
            client.Dispose();
            server.Dispose();
        }
        Interlocked.Add(ref m_cut, pairs.Count);
        return pairs.Count;
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(ct);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref m_accepted);
            _ = Relay(client, ct);
        }
    }

    private async Task Relay(TcpClient client, CancellationToken ct)
    {
        var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, m_target, ct);
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The real server is down too: the game sees the connection closed at once.
            server.Dispose();
            client.Dispose();
            return;
        }
        var pair = (client, server);
        lock (m_gate)
        {
            if (ct.IsCancellationRequested)
            {
                client.Dispose();
                server.Dispose();
                return;
            }
            m_pairs.Add(pair);
        }
        try
        {
            var up = Pump(client, server);
            var down = Pump(server, client);
            await Task.WhenAny(up, down);
        }
        finally
        {
            bool mine;
            lock (m_gate) mine = m_pairs.Remove(pair);
            if (mine)
            {
                client.Dispose();
                server.Dispose();
            }
        }
    }

    private static async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                int n = await input.ReadAsync(buffer);
                if (n == 0) return;
                await output.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public void Dispose() => Cut();
}
