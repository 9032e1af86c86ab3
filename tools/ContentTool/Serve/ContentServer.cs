using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentTool;

/// <summary>
/// Serves a built content folder over HTTP, the way a content server hosts it: every file by its
/// path under the folder, GET and HEAD, byte ranges, an exact Content-Length, no directory listings.
/// It listens on one address (127.0.0.1 unless told otherwise) and a given or free port.
/// </summary>
public sealed partial class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> m_overrides = new(StringComparer.Ordinal);
    private WebApplication? m_app;
    private Task m_started = Task.CompletedTask;
    // The socket bound by Begin, whose descriptor the web server listens on.
    private System.Net.Sockets.Socket? m_listener;
    private long m_requests;

    private ContentServer(string root) => Root = root;

    /// <summary>The folder served.</summary>
    public string Root { get; }

    /// <summary>The base address, "http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>Requests answered so far.</summary>
    public long RequestCount => Interlocked.Read(ref m_requests);

    /// <summary>Starts serving <paramref name="root"/>; port 0 takes a free one.</summary>
    public static async Task<ContentServer> StartAsync(string root, int port = 0, string host = "127.0.0.1", Action<string>? log = null)
    {
        var (full, ip) = Check(root, port, host);
        var server = new ContentServer(full);
        await server.RunAsync(ip, port, null, log).ConfigureAwait(false);
        return server;
    }

    /// <summary>
    /// True where the server can take a socket that already listens (<see cref="Begin"/>): the socket transport
    /// adopts it by its descriptor.
    /// </summary>
    public static bool CanBeginEarly => !OperatingSystem.IsWindows();

    /// <summary>
    /// Binds the address at once and starts the server behind it in the background: <see cref="BaseUrl"/> and
    /// <see cref="Port"/> are known on return, connections made meanwhile wait in the socket's queue and are
    /// answered once the server is up (<see cref="Started"/>). A server that fails to come up closes the socket,
    /// so those connections fail instead of waiting. Where <see cref="CanBeginEarly"/> is false this is
    /// <see cref="Start"/>.
    /// </summary>
    public static ContentServer Begin(string root, int port = 0, string host = "127.0.0.1", Action<string>? log = null)
    {
        if (!CanBeginEarly) return Start(root, port, host, log);
        var (full, ip) = Check(root, port, host);
        var listener = new System.Net.Sockets.Socket(ip.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            listener.Bind(new System.Net.IPEndPoint(ip, port));
            listener.Listen(512);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            listener.Dispose();
            // the same failure the server's own bind reports
            throw new IOException($"Failed to bind to address {ip}:{port}: {ex.Message}", ex);
        }
        var server = new ContentServer(full) { m_listener = listener };
        server.SetAddress(ip, ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port);
        server.m_started = Task.Run(async () =>
        {
            try { await server.RunAsync(ip, port, listener, log).ConfigureAwait(false); }
            catch
            {
                server.CloseListener();
                throw;
            }
        });
        return server;
    }

    /// <summary>Completes when the server answers requests; faults when it could not start.</summary>
    public Task Started => m_started;

    private static (string full, System.Net.IPAddress ip) Check(string root, int port, string host)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"Content folder not found: {full}");
        if (!System.Net.IPAddress.TryParse(host, out var ip)) throw new ArgumentException($"Not an IP address: {host}", nameof(host));
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "Port must be 0 to 65535.");
        return (full, ip);
    }

    private void SetAddress(System.Net.IPAddress ip, int port)
    {
        Port = port;
        BaseUrl = $"http://{(ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + ip + "]" : ip.ToString())}:{port}/";
    }

    // Builds and starts the web application on the address, or on the socket that already listens there.
    private async Task RunAsync(System.Net.IPAddress ip, int port, System.Net.Sockets.Socket? listening, Action<string>? log)
    {
        var full = Root;

        // The empty builder: no configuration files or logging providers to set up, Kestrel's core alone (a server
        // started beside a game's own start-up must come up fast).
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = full });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddLogging();
        // Embedded in the game or a test, the server must not take the process's termination signals: the
        // console lifetime would swallow them to stop only this server, and the game would run on.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (listening != null)
            {
                // the web server gets a descriptor of its own for the socket, so each side closes only its own
                int own = Dup((int)listening.Handle);
                if (own < 0) throw new IOException($"Cannot hand the socket of {ip}:{port} to the server (error {Marshal.GetLastPInvokeError()})");
                k.ListenHandle((ulong)own);
            }
            else k.Listen(ip, port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var server = this;
        m_app = app;
        app.Use(async (ctx, next) =>
        {
            Interlocked.Increment(ref server.m_requests);
            await next(ctx);
            log?.Invoke($"{ctx.Request.Method} {ctx.Request.Path} {ctx.Response.StatusCode}");
        });
        app.Use(async (ctx, next) =>
        {
            // Files served from memory instead of the folder (a setup text made for this run).
            if (ctx.Request.Path.Value is { } path && server.m_overrides.TryGetValue(path, out var bytes)
                && (HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method)))
            {
                ctx.Response.ContentType = path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? "text/plain; charset=utf-8" : "application/octet-stream";
                ctx.Response.ContentLength = bytes.Length;
                if (HttpMethods.IsGet(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(bytes);
                return;
            }
            await next(ctx);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            // Content files have no meaningful types ("version", bundles, lists): serve every file as bytes.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                [".txt"] = "text/plain; charset=utf-8",
            }),
        });
        app.Run(ctx =>
        {
            ctx.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        await app.StartAsync().ConfigureAwait(false);
        if (listening != null) return;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        SetAddress(ip, new Uri(address).Port);
    }

    /// <summary>Answers <paramref name="relativePath"/> (for example "setup.txt") with <paramref name="bytes"/> instead of the folder's file.</summary>
    public void Override(string relativePath, byte[] bytes) => m_overrides["/" + relativePath.TrimStart('/')] = bytes;

    /// <summary>Starts serving without an asynchronous caller (start-up code, tools).</summary>
    public static ContentServer Start(string root, int port = 0, string host = "127.0.0.1", Action<string>? log = null) =>
        StartAsync(root, port, host, log).GetAwaiter().GetResult();

    /// <summary>Completes when the server stops (Ctrl+C in the serve command).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct) => m_app!.WaitForShutdownAsync(ct);

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    // Stops the address listening (connections are refused from then on, whatever the web server did with its own
    // descriptor of the socket) and closes this side's descriptor.
    private void CloseListener()
    {
        var listener = Interlocked.Exchange(ref m_listener, null);
        if (listener == null) return;
        try { listener.Shutdown(System.Net.Sockets.SocketShutdown.Both); }
        catch (System.Net.Sockets.SocketException) { }
        listener.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        // a server begun early is stopped once its start has ended (a failed start has nothing to stop)
        try { await m_started.ConfigureAwait(false); }
        catch (Exception) { /* reported to whoever watches Started; stopping goes on */ }
        if (m_app != null)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try { await m_app.StopAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            await m_app.DisposeAsync().ConfigureAwait(false);
        }
        CloseListener();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A host lifetime that leaves the process's signals alone: the server starts and stops when told.</summary>
internal sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
