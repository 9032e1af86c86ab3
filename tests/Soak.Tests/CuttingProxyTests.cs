/*
 * Runs a CuttingProxy between TCP clients and an echo server inside the test process, and checks
 * in one test that it relays, cuts, refuses and resumes. RoundTrip sends one byte through the
 * proxy to Echo and waits for it to come back, so a matching byte shows that both directions work.
 * The steps build on each other: the counters compared at the end add up what the earlier
 * connections did.
 */
using System.Net;
using System.Net.Sockets;

namespace Soak.Tests;

public class CuttingProxyTests
{
    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the listener is stopped so that the proxy
        // can bind that number itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // An echo service: every byte comes back.
    private static async Task Echo(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(ct); }
            catch (OperationCanceledException) { return; }
            // Each client gets a task of its own, so the loop is back at accepting while earlier
            // connections are still open.
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    var s = c.GetStream();
                    var b = new byte[256];
                    try
                    {
                        int n;
                        while ((n = await s.ReadAsync(b, ct)) > 0) await s.WriteAsync(b.AsMemory(0, n), ct);
                    }
                    catch (Exception ex) when (ex is IOException or OperationCanceledException) { }
                }
            }, ct);
        }
    }

    /// <summary>
    /// Returns the echoed byte, or -1 when the other side closed the stream, a value no byte can
    /// have. A silent connection ends in a cancellation exception after 5 s instead of hanging the
    /// test.
    /// </summary>
    private static async Task<int> RoundTrip(NetworkStream s, byte value)
    {
        await s.WriteAsync(new[] { value });
        var b = new byte[1];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        int n = await s.ReadAsync(b, timeout.Token);
        return n == 0 ? -1 : b[0];
    }

    [Fact]
    public async Task Relays_cuts_refuses_while_cut_and_accepts_again_on_the_same_port()
    {
        var target = new TcpListener(IPAddress.Loopback, 0);
        target.Start();
        using var stop = new CancellationTokenSource();
        var echo = Echo(target, stop.Token);
        using var proxy = new CuttingProxy(FreePort(), ((IPEndPoint)target.LocalEndpoint).Port);
        proxy.Resume();
        try
        {
            using var first = new TcpClient();
            await first.ConnectAsync(IPAddress.Loopback, proxy.Port);
            var s = first.GetStream();
            Assert.Equal(7, await RoundTrip(s, 7));
            Assert.Equal(1, proxy.Open);

            Assert.Equal(1, proxy.Cut());
            // The relayed connection is gone: the read ends or the socket reports the reset.
            await Assert.ThrowsAnyAsync<Exception>(async () =>
            {
                if (await RoundTrip(s, 8) == -1) throw new IOException("closed");
            });
            using (var refused = new TcpClient())
            {
                var ex = await Assert.ThrowsAsync<SocketException>(() => refused.ConnectAsync(IPAddress.Loopback, proxy.Port));
                Assert.Equal(SocketError.ConnectionRefused, ex.SocketErrorCode);
            }

            proxy.Resume();
            using var second = new TcpClient();
            await second.ConnectAsync(IPAddress.Loopback, proxy.Port);
            Assert.Equal(9, await RoundTrip(second.GetStream(), 9));
            Assert.Equal((2L, 1L), (proxy.Accepted, proxy.CutCount));
        }
        finally
        {
            // Cancel comes before Stop so that the pending accept ends with the cancellation Echo
            // catches; a listener stopped first could make the awaited task throw something else.
            stop.Cancel();
            target.Stop();
            await echo;
        }
    }
}
