using System.Buffers;
using System.Net;

namespace Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No usable answer: the host could not be reached, the transfer broke off, timed out, was aborted or redirected too often.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an HTTP error status (400 or above); its body was still delivered.</summary>
    ProtocolError = 3,
    /// <summary>The download handler refused the data.</summary>
    DataProcessingError = 4,
}

/// <summary>
/// An HTTP GET or HEAD request (or a local file read through a "file://" address or a plain
/// absolute path). The transfer runs off the main thread; the download handler's calls, the
/// progress figures and the completion are all observed on the main thread, in the frame step
/// after the per-frame routines. Routines wait for it with <c>yield return request.SendWebRequest()</c>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The redirect limit of a new request.</summary>
    public const int DefaultRedirectLimit = 32;

    // The transfer reads the body in pieces of this size. For a scripted handler it reads ahead at most
    // eight of the handler's buffers (so the main thread finds several chunks per frame) and then pauses
    // until the main thread has taken some; memory per request stays bounded whatever the body's size.
    private const int PieceSize = 128 * 1024;

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false, // redirects are followed here, up to each request's own limit
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan });

    /// <summary>The client every request's transfer goes through (one connection pool for the process).</summary>
    internal static HttpClient SharedClient => s_client.Value;

    private readonly List<KeyValuePair<string, string>> m_requestHeaders = new();
    private readonly object m_gate = new();
    // Held by the transfer thread around every call into a handler that receives off the main thread, so
    // that once Abort or Dispose took it and set m_handlerClosed no call reaches the handler again (its
    // buffers are the caller's and are reused for the next request).
    private readonly object m_handlerGate = new();
    private bool m_handlerClosed;
    private readonly Queue<(byte[] Piece, int Length)> m_pieces = new();
    private readonly SemaphoreSlim m_space = new(0);
    private readonly CancellationTokenSource m_abort = new();
    private int m_pieceOffset;
    private long m_pending;
    private long m_readAheadLimit;
    private bool m_waitingForSpace;
    private bool m_closed;

    // Written by the transfer under m_gate, taken over by the main thread when it completes the request.
    private bool m_transferDone;
    private WebRequestResult m_transferResult;
    private string? m_transferError;
    private bool m_transferBodyComplete;
    private long m_transferCode;
    private long m_contentLength = -1;
    private Dictionary<string, string>? m_transferHeaders;
    private long m_received;

    private bool m_bodyComplete;
    private bool m_contentLengthReported;
    private long m_delivered;
    private WebRequestOperation? m_operation;
    private bool m_disposed;

    public WebRequest(string url, string method)
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
    }

    /// <summary>A GET request whose body is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Get(string url) => new(url, "GET") { DownloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A HEAD request (headers and status only).</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    public string Url { get; set; }
    public string Method { get; set; }

    /// <summary>Whole-request time-out in seconds, connecting included; 0 waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>How many redirects are followed; 0 follows none, and a redirect answer then fails the request.</summary>
    public int RedirectLimit { get; set; } = DefaultRedirectLimit;

    /// <summary>
    /// Whether a request with a body carries "Expect: 100-continue". A request without one never does (HTTP/1.1 forbids
    /// it): a server then answers with an interim "100 Continue" first, and the real answer of a small file waits
    /// behind it for the client's delayed acknowledgement, about 40 ms a file.
    /// </summary>
    public bool UseHttpContinue { get; set; } = true;

    /// <summary>Receives the body; none means the body is read and dropped.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Whether <see cref="Dispose"/> also disposes the download handler.</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; }

    /// <summary>True when it ended without a connection error, an HTTP error status or a data-processing error.</summary>
    public bool Succeeded => Result == WebRequestResult.Success;

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the final answer; 0 before one arrived and for local files.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes handed to the download handler so far.</summary>
    public ulong DownloadedBytes => (ulong)(DownloadHandler is { IsScripted: true } ? m_delivered : Interlocked.Read(ref m_received));

    /// <summary>0 to 1: the share of the announced body delivered; 1 once the whole body arrived.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone && m_bodyComplete) return 1f;
            long length = Interlocked.Read(ref m_contentLength);
            if (length <= 0) return 0f;
            return Math.Clamp((float)((double)DownloadedBytes / length), 0f, 1f);
        }
    }

    /// <summary>The response headers once the request is done (names compared without regard to case).</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders { get; private set; }

    public string? GetResponseHeader(string name) =>
        ResponseHeaders != null && ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    public void SetRequestHeader(string name, string value)
    {
        if (m_operation != null) throw new InvalidOperationException("The request was already sent.");
        m_requestHeaders.Add(new(name, value));
    }

    /// <summary>Starts the transfer. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_operation != null) throw new InvalidOperationException("The request was already sent.");
        m_operation = new WebRequestOperation(this);
        m_readAheadLimit = DownloadHandler is DownloadHandlerScript s ? Math.Max(8L * s.Buffer.Length, 4L * PieceSize) : 0;
        WebRequestPump.Register(this);

        var snapshot = new TransferSettings(Url, Method, Timeout, Math.Max(0, RedirectLimit), UseHttpContinue, m_requestHeaders.ToArray(), DownloadHandler);
        _ = Task.Run(() => RunAsync(snapshot));
        return m_operation;
    }

    /// <summary>Ends the request now, as a connection error "Request aborted"; what the transfer still brings is dropped.</summary>
    public void Abort()
    {
        if (IsDone || m_operation == null) return;
        m_abort.Cancel();
        Close();
        Finish(WebRequestResult.ConnectionError, "Request aborted", bodyComplete: false);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        Abort();
        m_disposed = true;
        Close();
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
    }

    /// <summary>
    /// Completes the request now when its transfer has ended (main thread): a routine waiting on it resumes in
    /// the frame the transfer ended rather than after the frame's web-request step.
    /// </summary>
    internal bool PumpNow()
    {
        if (IsDone) return true;
        try { return Pump(); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            Abort();
            return true;
        }
    }

    private sealed record TransferSettings(string Url, string Method, int Timeout, int RedirectLimit, bool UseHttpContinue,
        KeyValuePair<string, string>[] Headers, DownloadHandler? Handler);

    // ---- main thread ---------------------------------------------------------------------------------

    /// <summary>Hands waiting chunks to the handler and completes the request; true once it is done.</summary>
    internal bool Pump()
    {
        if (IsDone) return true;
        var handler = DownloadHandler;
        if (handler is DownloadHandlerScript script)
        {
            if (!m_contentLengthReported && Interlocked.Read(ref m_contentLength) >= 0)
            {
                m_contentLengthReported = true;
                if (!Call(() => script.ReceiveContentLength(Interlocked.Read(ref m_contentLength)))) return true;
            }
            if (!DeliverPieces(script)) return true;
        }

        bool done;
        lock (m_gate) done = m_transferDone && m_pieces.Count == 0;
        if (!done) return false;

        if (m_transferBodyComplete && handler != null && m_transferResult is WebRequestResult.Success or WebRequestResult.ProtocolError)
        {
            if (!handler.CompletesOnTransferThread && !Call(handler.CompleteContent)) return true;
            handler.IsDone = true;
        }
        Finish(m_transferResult, m_transferError, m_transferBodyComplete);
        return true;
    }

    private bool DeliverPieces(DownloadHandlerScript script)
    {
        var buffer = script.Buffer;
        while (true)
        {
            int filled = 0;
            lock (m_gate)
            {
                while (filled < buffer.Length && m_pieces.Count > 0)
                {
                    var (piece, length) = m_pieces.Peek();
                    int n = Math.Min(length - m_pieceOffset, buffer.Length - filled);
                    Buffer.BlockCopy(piece, m_pieceOffset, buffer, filled, n);
                    filled += n;
                    m_pieceOffset += n;
                    m_pending -= n;
                    if (m_pieceOffset == length)
                    {
                        m_pieces.Dequeue();
                        m_pieceOffset = 0;
                        ArrayPool<byte>.Shared.Return(piece);
                    }
                }
                if (m_waitingForSpace && m_pending < m_readAheadLimit)
                {
                    m_waitingForSpace = false;
                    m_space.Release();
                }
            }
            if (filled == 0) return true;
            bool go = true;
            if (!Call(() => go = script.ReceiveData(buffer, filled))) return false;
            m_delivered += filled;
            if (!go || script.Error != null)
            {
                m_abort.Cancel();
                Close();
                Finish(WebRequestResult.DataProcessingError, "Data Processing Error, see Download Handler error", bodyComplete: false);
                return false;
            }
        }
    }

    // Runs a handler call; a throwing handler ends the request in a data-processing error.
    private bool Call(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            m_abort.Cancel();
            Close();
            Finish(WebRequestResult.DataProcessingError, "Data Processing Error: " + ex.Message, bodyComplete: false);
            return false;
        }
    }

    private void Finish(WebRequestResult result, string? error, bool bodyComplete)
    {
        if (IsDone) return;
        lock (m_gate)
        {
            ResponseCode = m_transferCode;
            ResponseHeaders = m_transferHeaders;
        }
        m_bodyComplete = bodyComplete;
        Result = result;
        Error = result == WebRequestResult.Success ? null : error;
        IsDone = true;
        m_operation?.RaiseCompleted();
    }

    // Stops taking pieces and gives back those still queued. A handler receiving on the transfer thread gets
    // no call after this returns (a call in progress is waited for: one chunk).
    private void Close()
    {
        if (!m_handlerClosed && DownloadHandler?.TransferBuffer != null)
            lock (m_handlerGate) m_handlerClosed = true;
        lock (m_gate)
        {
            m_closed = true;
            while (m_pieces.Count > 0) ArrayPool<byte>.Shared.Return(m_pieces.Dequeue().Piece);
            m_pending = 0;
            if (m_waitingForSpace) { m_waitingForSpace = false; m_space.Release(); }
        }
    }

    // ---- transfer thread -----------------------------------------------------------------------------

    private async Task RunAsync(TransferSettings s)
    {
        using var timeout = s.Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(s.Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_abort.Token, timeout.Token);
        var ct = linked.Token;
        try
        {
            if (TryLocalPath(s.Url, out var path)) await RunFileAsync(s, path, ct).ConfigureAwait(false);
            else if (Uri.TryCreate(s.Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                await RunHttpAsync(s, uri, ct).ConfigureAwait(false);
            else
                TransferEnd(WebRequestResult.ConnectionError, Uri.IsWellFormedUriString(s.Url, UriKind.Absolute) ? "Unsupported Protocol" : "Malformed URL", false);
        }
        catch (OperationCanceledException) when (m_abort.IsCancellationRequested)
        {
            TransferEnd(WebRequestResult.ConnectionError, "Request aborted", false);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            TransferEnd(WebRequestResult.ConnectionError, "Request timeout", false);
        }
        catch (HttpRequestException ex)
        {
            TransferEnd(WebRequestResult.ConnectionError, DescribeHttpFailure(ex), false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TransferEnd(WebRequestResult.ConnectionError, DescribeIoFailure(ex), false);
        }
        catch (Exception ex)
        {
            TransferEnd(WebRequestResult.ConnectionError, ex.Message, false);
        }
    }

    /// <summary>"file://" addresses and plain absolute paths are read from disk.</summary>
    private static bool TryLocalPath(string url, out string path)
    {
        path = string.Empty;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url[7..];
            return true;
        }
        if (url.Length > 0 && Path.IsPathFullyQualified(url) && !url.Contains("://", StringComparison.Ordinal))
        {
            path = url;
            return true;
        }
        return false;
    }

    private async Task RunFileAsync(TransferSettings s, string path, CancellationToken ct)
    {
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TransferEnd(WebRequestResult.ConnectionError, "Cannot open file: " + ex.Message, false);
            return;
        }
        await using (fs.ConfigureAwait(false))
        {
            Interlocked.Exchange(ref m_contentLength, fs.Length);
            if (s.Method == "HEAD")
            {
                TransferEnd(WebRequestResult.Success, null, true);
                return;
            }
            if (!await PumpBodyAsync(fs, s.Handler, ct).ConfigureAwait(false)) return;
            if (!CompleteOnTransfer(s.Handler)) return;
            TransferEnd(WebRequestResult.Success, null, true);
        }
    }

    // Runs CompleteContent of a handler that completes on the transfer thread; false when it threw or the
    // request was closed meanwhile (the request then ends as a data-processing error, or already ended).
    private bool CompleteOnTransfer(DownloadHandler? handler)
    {
        if (handler == null || !handler.CompletesOnTransferThread) return true;
        // The body is in: the main thread's pacing wait ends now, so its wake-up overlaps the handler's completion
        // (closing and renaming a file) instead of following it.
        FramePacing.Wake();
        lock (m_handlerGate)
        {
            if (m_handlerClosed) return false;
            try { handler.CompleteContent(); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                TransferEnd(WebRequestResult.DataProcessingError, "Data Processing Error: " + ex.Message, false);
                return false;
            }
        }
        return true;
    }

    private async Task RunHttpAsync(TransferSettings s, Uri uri, CancellationToken ct)
    {
        var method = new HttpMethod(s.Method);
        int redirects = 0;
        HttpResponseMessage response;
        while (true)
        {
            using var message = new HttpRequestMessage(method, uri);
            message.Headers.ExpectContinue = s.UseHttpContinue && message.Content != null;
            foreach (var (name, value) in s.Headers) message.Headers.TryAddWithoutValidation(name, value);
            response = await s_client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            var location = response.Headers.Location;
            if (code is 301 or 302 or 303 or 307 or 308 && location != null)
            {
                lock (m_gate) m_transferCode = code;
                if (redirects >= s.RedirectLimit)
                {
                    RecordHeaders(response);
                    response.Dispose();
                    TransferEnd(WebRequestResult.ConnectionError, "Redirect limit exceeded", false);
                    return;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                response.Dispose();
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    TransferEnd(WebRequestResult.ConnectionError, "Unsupported Protocol", false);
                    return;
                }
                if (code == 303 && method != HttpMethod.Head) method = HttpMethod.Get;
                uri = next;
                redirects++;
                continue;
            }
            break;
        }

        using (response)
        {
            int code = (int)response.StatusCode;
            lock (m_gate) m_transferCode = code;
            var headers = RecordHeaders(response);
            if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref m_contentLength, length);
            var result = code >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success;
            string? error = code >= 400 ? $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd() : null;
            if (method == HttpMethod.Head)
            {
                TransferEnd(result, error, true);
                return;
            }
            if (!ResponseToHandler(s.Handler, code, headers)) return;
            var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            long announced = Interlocked.Read(ref m_contentLength);
            await using (body.ConfigureAwait(false))
            {
                try
                {
                    if (!await PumpBodyAsync(body, s.Handler, ct).ConfigureAwait(false)) return;
                }
                catch (IOException) when (announced >= 0)
                {
                    // The connection broke off mid-body.
                }
            }
            long got = Interlocked.Read(ref m_received);
            if (announced >= 0 && got < announced)
            {
                TransferEnd(WebRequestResult.ConnectionError, $"Transfer closed with {announced - got} bytes remaining to read", false);
                return;
            }
            if (!CompleteOnTransfer(s.Handler)) return;
            TransferEnd(result, error, true);
        }
    }

    private Dictionary<string, string> RecordHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        lock (m_gate) m_transferHeaders = headers;
        return headers;
    }

    // Tells a handler that receives off the main thread what the answer is before its body; false when it refused
    // the body (the request then ends) or the request was closed meanwhile.
    private bool ResponseToHandler(DownloadHandler? handler, int code, Dictionary<string, string> headers)
    {
        if (handler == null || handler.IsScripted) return true;
        lock (m_handlerGate)
        {
            if (m_handlerClosed) return false;
            bool go;
            try { go = handler.ReceiveResponse(code, headers); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                TransferEnd(WebRequestResult.DataProcessingError, "Data Processing Error: " + ex.Message, false);
                return false;
            }
            if (go && handler.Error == null) return true;
        }
        TransferEnd(WebRequestResult.DataProcessingError, "Data Processing Error, see Download Handler error", false);
        return false;
    }

    /// <summary>Reads the body into pieces; false when the handler refused data (the request is then ended).</summary>
    private async Task<bool> PumpBodyAsync(Stream body, DownloadHandler? handler, CancellationToken ct)
    {
        bool scripted = handler is { IsScripted: true };
        var own = handler?.TransferBuffer;
        if (own != null) return await PumpIntoHandlerAsync(body, handler!, own, ct).ConfigureAwait(false);
        while (true)
        {
            if (scripted) await WaitForSpaceAsync(ct).ConfigureAwait(false);
            var piece = ArrayPool<byte>.Shared.Rent(PieceSize);
            int n;
            try
            {
                n = await body.ReadAsync(piece.AsMemory(0, PieceSize), ct).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(piece);
                throw;
            }
            if (n == 0)
            {
                ArrayPool<byte>.Shared.Return(piece);
                return true;
            }
            Interlocked.Add(ref m_received, n);
            if (scripted)
            {
                lock (m_gate)
                {
                    if (m_closed) { ArrayPool<byte>.Shared.Return(piece); return false; }
                    m_pieces.Enqueue((piece, n));
                    m_pending += n;
                }
                continue;
            }
            bool go;
            try { go = handler == null || handler.ReceiveData(piece, n); }
            finally { ArrayPool<byte>.Shared.Return(piece); }
            if (!go)
            {
                TransferEnd(WebRequestResult.DataProcessingError, "Data Processing Error, see Download Handler error", false);
                return false;
            }
        }
    }

    // The body read straight into the handler's own buffer and handed to it on this thread: no piece, no
    // queue, no copy before the handler's own.
    private async Task<bool> PumpIntoHandlerAsync(Stream body, DownloadHandler handler, byte[] buffer, CancellationToken ct)
    {
        while (true)
        {
            int n = await body.ReadAsync(buffer.AsMemory(), ct).ConfigureAwait(false);
            if (n == 0) return true;
            bool go;
            lock (m_handlerGate)
            {
                if (m_handlerClosed) return false;
                Interlocked.Add(ref m_received, n);
                go = handler.ReceiveData(buffer, n);
                if (go && handler.Error != null) go = false;
            }
            if (!go)
            {
                TransferEnd(WebRequestResult.DataProcessingError, "Data Processing Error, see Download Handler error", false);
                return false;
            }
        }
    }

    private async Task WaitForSpaceAsync(CancellationToken ct)
    {
        while (true)
        {
            lock (m_gate)
            {
                if (m_closed) throw new OperationCanceledException(ct);
                if (m_pending < m_readAheadLimit) return;
                m_waitingForSpace = true;
            }
            await m_space.WaitAsync(ct).ConfigureAwait(false);
        }
    }

    private void TransferEnd(WebRequestResult result, string? error, bool bodyComplete)
    {
        lock (m_gate)
        {
            if (m_transferDone) return;
            m_transferResult = result;
            m_transferError = error;
            m_transferDone = true;
            m_transferBodyComplete = bodyComplete;
        }
        // A routine waits on this request: let the frame that resumes it come now.
        FramePacing.Wake();
    }

    private static string DescribeHttpFailure(HttpRequestException ex)
    {
        string text = ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.ResponseEnded => "Transfer closed before the whole answer arrived",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.InvalidResponse => "Received an invalid answer",
            _ => "Cannot connect to destination host",
        };
        return ex.InnerException?.Message is { Length: > 0 } inner ? $"{text} ({inner})" : text;
    }

    private static string DescribeIoFailure(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
            if (e is HttpRequestException h) return DescribeHttpFailure(h);
        return "Receiving data failed: " + ex.Message;
    }
}

/// <summary>The running send of a <see cref="WebRequest"/>; yield it from a routine to wait for the request.</summary>
public sealed class WebRequestOperation : IRoutineWait
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;
    public float Progress => Request.DownloadProgress;
    // Asked by the routine scheduler on the main thread: a transfer that has ended completes here, so its
    // routine goes on in this frame.
    public bool KeepWaiting => !Request.PumpNow();

    /// <summary>Raised on the main thread when the request is done (at once for a handler added after that).</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (Request.IsDone) { value?.Invoke(this); return; }
            m_completed += value;
        }
        remove => m_completed -= value;
    }

    private Action<WebRequestOperation>? m_completed;

    internal void RaiseCompleted()
    {
        var h = m_completed;
        m_completed = null;
        if (h == null) return;
        try { h(this); } catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>Completes requests on the main thread, once per frame in the engine's web-request step.</summary>
internal static class WebRequestPump
{
    private static readonly List<WebRequest> s_active = new();
    private static EngineRuntime? s_hooked;

    static WebRequestPump()
    {
        EngineRuntime.StartedHook += rt =>
        {
            // A fresh engine run drops the requests of the previous one.
            foreach (var r in s_active.ToArray()) r.Abort();
            s_active.Clear();
            Hook(rt);
        };
    }

    public static void Register(WebRequest r)
    {
        Hook(EngineRuntime.Current);
        s_active.Add(r);
    }

    private static void Hook(EngineRuntime rt)
    {
        if (ReferenceEquals(s_hooked, rt)) return;
        s_hooked = rt;
        rt.FrameHook += OnFrame;
    }

    private static void OnFrame()
    {
        if (s_active.Count == 0) return;
        foreach (var r in s_active.ToArray())
        {
            bool done;
            try { done = r.Pump(); }
            catch (Exception ex) { EngineLog.Exception(ex); r.Abort(); done = true; }
            if (done) s_active.Remove(r);
        }
    }
}
