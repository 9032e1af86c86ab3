using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 with a free port, answering from a table of routes that
/// tests fill: plain bodies, error statuses, redirects, slow or cut-off answers.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly WebApplication m_app;
    private readonly ConcurrentDictionary<string, RequestDelegate> m_routes = new(StringComparer.Ordinal);

    /// <summary>Every request seen, as "METHOD /path" with the value of its Expect header.</summary>
    public ConcurrentQueue<(string Line, string? Expect)> Seen { get; } = new();

    private LoopbackHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        m_app = builder.Build();
        m_app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "/";
            Seen.Enqueue(($"{ctx.Request.Method} {path}{ctx.Request.QueryString}", ctx.Request.Headers.Expect.Count > 0 ? ctx.Request.Headers.Expect.ToString() : null));
            if (m_routes.TryGetValue(path, out var route)) await route(ctx);
            else if (FileRoot != null && TryFile(path, out var file)) await SendFile(ctx, file);
            else ctx.Response.StatusCode = 404;
        });
    }

    public static async Task<LoopbackHttpServer> StartAsync()
    {
        var s = new LoopbackHttpServer();
        await s.m_app.StartAsync();
        var addr = s.m_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        s.BaseUrl = addr.TrimEnd('/') + "/";
        return s;
    }

    /// <summary>When set, paths without a route are answered with the files under this folder.</summary>
    public string? FileRoot { get; set; }

    private bool TryFile(string path, out string file)
    {
        file = Path.GetFullPath(Path.Combine(FileRoot!, Uri.UnescapeDataString(path).TrimStart('/')));
        return file.StartsWith(Path.GetFullPath(FileRoot!), StringComparison.Ordinal) && File.Exists(file);
    }

    /// <summary>Files are answered like a static web server: an ETag and Last-Modified, and single ranges ("bytes=N-" or "bytes=N-M") honoured with If-Range.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Files are answered without ETag and Last-Modified.</summary>
    public bool OmitValidators { get; set; }

    /// <summary>Every request of a file that carried a Range header: its path, Range and If-Range.</summary>
    public ConcurrentQueue<(string Path, string Range, string? IfRange)> RangeRequests { get; } = new();

    private readonly ConcurrentDictionary<string, (int Sent, int Times)> m_cutFiles = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="times"/> answers of the file at <paramref name="path"/> stop after <paramref name="sent"/> bytes of the body and drop the connection.</summary>
    public void CutFile(string path, int sent, int times = 1) => m_cutFiles["/" + path.TrimStart('/')] = (sent, times);

    private async Task SendFile(HttpContext ctx, string file)
    {
        var bytes = await File.ReadAllBytesAsync(file);
        var modified = File.GetLastWriteTimeUtc(file);
        string etag = $"\"{bytes.Length:x}-{modified.Ticks:x}\"";
        string lastModified = modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        if (!OmitValidators)
        {
            ctx.Response.Headers.ETag = etag;
            ctx.Response.Headers.LastModified = lastModified;
        }
        ctx.Response.Headers.AcceptRanges = IgnoreRanges ? "none" : "bytes";
        int from = 0, to = bytes.Length - 1;
        string? range = ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null;
        if (range != null)
        {
            string? ifRange = ctx.Request.Headers.IfRange.Count > 0 ? ctx.Request.Headers.IfRange.ToString() : null;
            RangeRequests.Enqueue((ctx.Request.Path.Value ?? "/", range, ifRange));
            bool current = ifRange == null || (!OmitValidators && (ifRange == etag || ifRange == lastModified));
            var m = System.Text.RegularExpressions.Regex.Match(range, @"^bytes=(\d+)-(\d*)$");
            if (!IgnoreRanges && current && m.Success)
            {
                from = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (m.Groups[2].Length > 0) to = Math.Min(to, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
                if (from > to)
                {
                    ctx.Response.StatusCode = 416;
                    ctx.Response.Headers.ContentRange = $"bytes */{bytes.Length}";
                    return;
                }
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers.ContentRange = $"bytes {from}-{to}/{bytes.Length}";
            }
        }
        var body = bytes.AsMemory(from, to - from + 1);
        ctx.Response.ContentLength = body.Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        var path = ctx.Request.Path.Value ?? "/";
        if (m_cutFiles.TryGetValue(path, out var cut) && cut.Times > 0)
        {
            m_cutFiles[path] = (cut.Sent, cut.Times - 1);
            await ctx.Response.Body.WriteAsync(body[..Math.Min(cut.Sent, body.Length)]);
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
            return;
        }
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>How many requests were seen for the path (any method).</summary>
    public int Count(string path) => Seen.Count(s => s.Line.EndsWith(" /" + path.TrimStart('/'), StringComparison.Ordinal));

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public void Route(string path, RequestDelegate handler) => m_routes["/" + path.TrimStart('/')] = handler;

    public void Bytes(string path, byte[] body, int status = 200) => Route(path, async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(body);
    });

    public void Text(string path, string body, int status = 200) => Bytes(path, System.Text.Encoding.UTF8.GetBytes(body), status);

    public void Redirect(string path, string location, int status = 302) => Route(path, ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.Location = location;
        return Task.CompletedTask;
    });

    /// <summary>Announces <paramref name="announced"/> bytes, sends the first <paramref name="sent"/> of <paramref name="body"/> and drops the connection.</summary>
    public void CutOff(string path, byte[] body, int sent) => Route(path, async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, sent));
        await ctx.Response.Body.FlushAsync();
        ctx.Abort();
    });

    /// <summary>Answers only after <paramref name="delay"/> (or never, if the client goes first).</summary>
    public void Slow(string path, TimeSpan delay) => Route(path, async ctx =>
    {
        try { await Task.Delay(delay, ctx.RequestAborted); }
        catch (OperationCanceledException) { return; }
        ctx.Response.StatusCode = 200;
    });

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await m_app.StopAsync(cts.Token);
        await m_app.DisposeAsync();
    }
}
