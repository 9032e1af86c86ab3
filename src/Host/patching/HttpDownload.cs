using System.Collections;
using System.IO.Hashing;
using System.Security.Cryptography;
using Engine;
using Host.Patching;

namespace Host.Patching;

/// <summary>
/// Fetches content for the patcher and the server setup text: a retrying text fetch, a fetch into
/// memory, and a file download that streams a bundle to disk through one reused chunk buffer and
/// one reused write pool. Each is a routine that suspends while its request runs.
/// </summary>
[Scripting.LuaVisible]
public class HttpDownload
{
    /// <summary>Chunk buffer size, time-out unit, big-file threshold and the patcher's megabyte.</summary>
    public const int MEGA_BYTE = 0x10000A;
    public const int MIN_TIMEOUT = 90;
    public const int MAX_TIMEOUT = 600;

    /// <summary>
    /// Called when a file download fails, for downloaders without a hook of their own (cleared by <see cref="Dispose"/>).
    /// The patcher gives its downloaders their own hook, so two patchers never share this one.
    /// </summary>
    public static Action<BundleVersion.BundleCRC, HttpDownload>? ErrorDelegate
    {
        get => HostContext.Current.DownloadErrorHook;
        set => HostContext.Current.DownloadErrorHook = value;
    }

    // This downloader's failure hook; when set it is called instead of ErrorDelegate.
    internal Action<BundleVersion.BundleCRC, HttpDownload>? m_onError;

    public float Progress;
    public bool IsStop;
    /// <summary>True while idle; after a memory fetch, whether it succeeded.</summary>
    public bool IsDone = true;
    public string Error = string.Empty;

    public MemoryStream? m_memoryPool;
    public readonly byte[] m_downloadBuffer = new byte[MEGA_BYTE];

    /// <summary>
    /// The size and CRC-32 of what the last successful file download wrote, measured while the bytes streamed
    /// in; null until one succeeded and while one runs. The patcher checks a file against these instead of
    /// reading it back.
    /// </summary>
    internal StreamedFile? Streamed { get; private set; }

    /// <summary>Whether file downloads also measure their SHA-256 as the bytes stream in (for signed content).</summary>
    internal bool MeasureSha256 { get; set; }

    /// <summary>
    /// Whether a file download whose size and CRC-32 match its entry is renamed over its destination on the
    /// transfer thread as soon as it is written (<see cref="StreamedFile.Placed"/>), instead of by the success
    /// callback on the main thread. For callers that would put exactly such a file in place themselves.
    /// </summary>
    internal bool PlacesMatchingFiles { get; set; }

    /// <summary>The run's resume records, when it keeps track of them (null: each download looks for its own on disk).</summary>
    internal ResumeRecordIndex? ResumeRecords { get; set; }

    /// <summary>Fills every empty slot from index 1 on with a new downloader; slot 0 is left to the caller.</summary>
    public static void Alloc(HttpDownload?[]? httpds)
    {
        if (httpds == null) return;
        for (int i = 1; i < httpds.Length; i++) httpds[i] ??= new HttpDownload();
    }

    /// <summary>Lets the downloaders go and clears <see cref="ErrorDelegate"/>.</summary>
    public static void Dispose(HttpDownload?[]? httpds)
    {
        Release(httpds);
        ErrorDelegate = null;
    }

    /// <summary>Lets the downloaders go, emptying every slot.</summary>
    internal static void Release(HttpDownload?[]? httpds)
    {
        if (httpds == null) return;
        for (int i = 0; i < httpds.Length; i++)
        {
            httpds[i]?.Release();
            httpds[i] = null;
        }
    }

    private void Release()
    {
        m_memoryPool?.Dispose();
        m_memoryPool = null;
    }

    /// <summary>Marks the downloader idle and stopped. A request in flight is not cancelled; a file download sees the mark when it completes.</summary>
    public void Abort()
    {
        IsStop = true;
        IsDone = true;
        Error = string.Empty;
    }

    /// <summary>The file download's time-out: 90 seconds per whole <see cref="MEGA_BYTE"/>, between 90 and 600.</summary>
    public static int FileTimeout(long fileSize) =>
        (int)Math.Clamp(MIN_TIMEOUT * (Math.Max(0, fileSize) / MEGA_BYTE), MIN_TIMEOUT, MAX_TIMEOUT);

    /// <summary>
    /// The retrying fetch: up to <paramref name="retryCount"/> + 1 GET attempts of <paramref name="timeout"/>
    /// seconds each; <paramref name="callback"/> gets the last request (still readable) and whether it succeeded.
    /// </summary>
    public static IEnumerator Start(string? url, int retryCount, int timeout, Action<WebRequest, bool>? callback)
    {
        if (string.IsNullOrEmpty(url)) url = "empty error address";
        while (true)
        {
            var request = WebRequest.Get(url);
            request.Timeout = timeout;
            yield return request.SendWebRequest();
            bool ok = request.Succeeded;
            int before = retryCount--;
            if (ok || before <= 0)
            {
                try { callback?.Invoke(request, ok); }
                finally { request.Dispose(); }
                yield break;
            }
            request.Dispose();
        }
    }

    /// <summary>
    /// The fetch into memory: no redirects, no continue handshake, 90 seconds. Its last value is the body
    /// on success; <see cref="IsDone"/> tells whether it succeeded. The folder of <paramref name="destFullpath"/>
    /// is created; nothing is written there.
    /// </summary>
    public IEnumerator Start(string url, string destFullpath)
    {
        IsDone = false;
        try { CheckPathExist(destFullpath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The caller could not store what it fetches (a file where the folder belongs, no rights):
            // a failed fetch, reported like any other, rather than an exception that ends the patch routine.
            Error = ex.Message;
            EngineLog.Error("HttpDownload: " + Error);
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.UseHttpContinue = false;
        request.RedirectLimit = 0;
        request.Timeout = MIN_TIMEOUT;
        yield return request.SendWebRequest();
        IsDone = request.Succeeded;
        if (IsDone)
        {
            yield return ((DownloadHandlerBuffer)request.DownloadHandler!).Data;
            yield break;
        }
        Error = request.Error ?? string.Empty;
        EngineLog.Error("HttpDownload: " + Error);
    }

    /// <summary>
    /// The file download of <paramref name="info"/> to <paramref name="destDir"/> followed by its name, streamed
    /// through the chunk buffer and the write pool into the download file beside it
    /// (<see cref="PatchTempFiles.DownloadPathOf"/>), which the success callback checks and puts in place. Success calls <paramref name="callback"/>; failure (also an
    /// HTTP error status or a stop by <see cref="Abort"/>) calls only the failure hook (this downloader's own, else <see cref="ErrorDelegate"/>). A name that
    /// would land outside <paramref name="destDir"/> is a failure.
    /// </summary>
    public IEnumerator Start(string url, string destDir, BundleVersion.BundleCRC info, Action<BundleVersion.BundleCRC>? callback)
    {
        Progress = 0;
        IsStop = false;
        IsDone = false;
        Error = string.Empty;
        Streamed = null;

        FileStream file;
        string temp, destination;
        ResumePoint? resume;
        try
        {
            if (!PatchFileName.TryResolve(destDir, info.bundleName, out destination, out var refused))
                throw new IOException(refused);
            // The body goes beside the destination; the patcher renames it over the destination once it checked it.
            temp = PatchTempFiles.DownloadPathOf(destination);
            // An earlier download of the same entry cut off mid-body goes on where it stopped (see DownloadResume).
            resume = url.StartsWith("http", StringComparison.OrdinalIgnoreCase) && (ResumeRecords?.MayHave(temp) ?? true) ? DownloadResume.Find(temp, info) : null;
            file = resume is { } point ? DownloadResume.OpenForResume(temp, point) : CreateDownloadFile(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error = ex.Message;
            (m_onError ?? ErrorDelegate)?.Invoke(info, this);
            yield break;
        }

        m_memoryPool ??= new MemoryStream(8 * MEGA_BYTE);
        var handler = new CustomDownload(m_downloadBuffer, m_memoryPool, file, resume?.Offset ?? 0);
        if (MeasureSha256) handler.MeasureSha256();
        if (PlacesMatchingFiles) handler.PlaceWhenMatching(destination, info.fileSize, info.CRC);
        var request = new WebRequest(url, "GET")
        {
            DownloadHandler = handler,
            Timeout = FileTimeout(info.fileSize),
        };
        if (resume is { } rest) DownloadResume.AskRest(request, rest);
        bool failed = false, cutOff = false;
        try
        {
            yield return request.SendWebRequest();
            if (IsStop || !request.Succeeded)
            {
                failed = true;
                // Asked before the failure hook, which stops the downloader.
                cutOff = !IsStop && DownloadResume.WasCutOff(request);
                Error = request.Error ?? string.Empty;
                request.Abort();
                (m_onError ?? ErrorDelegate)?.Invoke(info, this);
            }
            Progress = request.DownloadProgress;
        }
        finally
        {
            // Also when the routine is stopped: the file must not stay open, and a body that is not whole goes,
            // unless it was cut off with a validator to resume it by. The request goes first: once it is released
            // its transfer makes no further write into the file (nor into this downloader's buffers, which the next
            // download reuses).
            bool whole = !failed && !IsStop && Progress >= 1f;
            request.Dispose();
            bool kept = cutOff && DownloadResume.KeepAfterFailure(temp, info, true, handler.KeepReceived(), handler.Validator);
            file.Dispose();
            ResumeRecords?.Note(temp, kept);
            IsDone = true;
            if (!kept)
            {
                // Only a resumed download has a record left to drop: a stale one went when the download began,
                // and a new one is written only for a download kept for resuming.
                if (resume != null) DownloadResume.Forget(temp);
                if (!whole) PatchTempFiles.Discard(temp);
            }
        }
        // A download reported as failed is never also reported as done: an error page arrives whole
        // (progress 1), and counting it twice would give a file up after fewer attempts than the retry
        // limit allows, or, where nothing checks the CRC, register the error page as the file.
        if (!failed && Progress >= 1f)
        {
            Streamed = handler.Written;
            callback?.Invoke(info);
        }
    }

    /// <summary>
    /// Sets <see cref="IsDone"/> to whether <paramref name="url"/> exists: a file check for "file://"
    /// addresses, otherwise a HEAD request.
    /// </summary>
    public IEnumerator CheckFileExist(string url)
    {
        if (url.StartsWith("file://", StringComparison.Ordinal))
        {
            IsDone = File.Exists(url[7..]);
            yield break;
        }
        using var request = WebRequest.Head(url);
        yield return request.SendWebRequest();
        IsDone = request.Succeeded;
    }

    // Creates (or truncates) a download file, and its folder when that is missing. A new file is created as new:
    // truncating an empty file makes some file systems (ext4) write it back when it is closed, which costs every
    // small download a disk flush; only a file an earlier download left is truncated. The folder is looked at
    // only when the file cannot be created, which saves every download a lookup.
    private static FileStream CreateDownloadFile(string path)
    {
        try { return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1); }
        catch (DirectoryNotFoundException) { CheckPathExist(path); }
        catch (IOException) when (File.Exists(path)) { }
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
    }

    /// <summary>Creates the folder part of <paramref name="destFullpath"/> when it is missing.</summary>
    public static void CheckPathExist(string destFullpath)
    {
        var dir = Path.GetDirectoryName(destFullpath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }
}

/// <summary>
/// The size and CRC-32 of a file as it was written (and its SHA-256 when it was asked for); <see cref="Placed"/> when it
/// matched its entry and was already renamed over its destination.
/// </summary>
internal readonly record struct StreamedFile(long Length, uint Crc, byte[]? Sha256 = null, bool Placed = false);

/// <summary>
/// The file download's handler: chunks arrive in the downloader's chunk buffer and are gathered in its
/// write pool, which goes to the file whenever the next chunk would not fit, so the file is written in
/// runs of up to the pool's size. It works on the request's transfer thread (the body is read straight
/// into the chunk buffer, and neither the writes nor the CRC, measured as the bytes go into the pool,
/// cost the main thread anything); it touches nothing but its pool and its file.
/// </summary>
[Scripting.LuaVisible]
public class CustomDownload : DownloadHandlerScript
{
    public FileStream? m_fileStream;
    public MemoryStream? m_poolStream;

    private readonly Crc32 m_crc = new();
    private long m_length;
    private IncrementalHash? m_sha256;
    private byte[]? m_sha256Result;

    protected override bool ReceivesOffMainThread => true;

    /// <summary>What went to the pool so far: its size and CRC-32 (the whole file once the content completed).</summary>
    internal StreamedFile Written => new(m_length, m_crc.GetCurrentHashAsUInt32(), m_sha256Result, m_placed);

    // Where a file that matches its entry goes once it is written (null: the caller puts it in place).
    private string? m_placeAt;
    private long m_expectedLength;
    private uint m_expectedCrc;
    private volatile bool m_placed;

    /// <summary>
    /// Renames the download file over <paramref name="destination"/> on the transfer thread once the whole body is
    /// written, closed, and of <paramref name="length"/> bytes with CRC-32 <paramref name="crc"/>; a file that does
    /// not match stays where it is for the caller to reject. It saves the main thread the rename of every file.
    /// </summary>
    internal void PlaceWhenMatching(string destination, long length, uint crc)
    {
        m_placeAt = destination;
        m_expectedLength = length;
        m_expectedCrc = crc;
    }

    /// <summary>Also measures the SHA-256 of what goes to the pool (known once the content completed).</summary>
    internal void MeasureSha256() => m_sha256 ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    public CustomDownload(byte[] buffer, MemoryStream pool, FileStream file) : this(buffer, pool, file, 0) { }

    /// <summary>A handler going on after the first <paramref name="resumeFrom"/> bytes already in <paramref name="file"/>.</summary>
    internal CustomDownload(byte[] buffer, MemoryStream pool, FileStream file, long resumeFrom) : base(buffer)
    {
        m_fileStream = file;
        m_poolStream = pool;
        m_resumeFrom = resumeFrom;
        pool.SetLength(0);
    }

    // Resuming: the bytes kept in the file, and whether the answer (the rest, or the whole file) is known yet.
    private readonly long m_resumeFrom;
    private bool m_answered;

    /// <summary>The validator the server gave for the file (for resuming it), or null.</summary>
    internal string? Validator { get; private set; }

    protected override bool ReceiveResponse(long responseCode, IReadOnlyDictionary<string, string> headers)
    {
        Validator = DownloadResume.ValidatorOf(headers);
        m_answered = true;
        if (m_resumeFrom > 0 && m_fileStream != null)
        {
            // The rest of the kept bytes: they count in the measures. Anything else (the file changed, ranges
            // ignored, an error page) is a whole answer, and the file starts over.
            if (responseCode == 206 && DownloadResume.IsRestFrom(headers, m_resumeFrom))
            {
                DownloadResume.MeasureKept(m_fileStream.Name, m_resumeFrom, m_crc, m_sha256);
                m_length = m_resumeFrom;
            }
            else StartOver();
        }
        return true;
    }

    private void StartOver()
    {
        m_fileStream!.SetLength(0);
        m_fileStream.Position = 0;
    }

    /// <summary>After a cut-off transfer (no call reaches the handler any more): writes what the pool holds and gives the file's length.</summary>
    internal long KeepReceived()
    {
        if (m_fileStream is not { CanWrite: true }) return 0;
        if (m_poolStream is { Length: > 0 }) Flush();
        m_fileStream.Flush();
        return m_fileStream.Length;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength == 0 || m_poolStream == null) return false;
        // A kept part with an answer that said nothing about it (a local file): the body is the whole file.
        if (!m_answered && m_resumeFrom > 0 && m_fileStream != null) StartOver();
        m_answered = true;
        if (m_poolStream.Capacity < m_poolStream.Length + dataLength) Flush();
        m_poolStream.Write(data, 0, dataLength);
        m_crc.Append(data.AsSpan(0, dataLength));
        m_sha256?.AppendData(data, 0, dataLength);
        m_length += dataLength;
        return true;
    }

    protected override void CompleteContent()
    {
        if (m_poolStream is { Length: > 0 }) Flush();
        m_fileStream?.Flush();
        m_sha256Result = m_sha256?.GetHashAndReset();
        // Nothing more is written: close the file here, on the transfer thread, since closing can wait for the
        // file system; the download routine's own close is then a no-op.
        m_fileStream?.Dispose();
        if (m_placeAt != null && m_fileStream != null && m_length == m_expectedLength && m_crc.GetCurrentHashAsUInt32() == m_expectedCrc)
        {
            // A rename that fails (the destination held open elsewhere) leaves the file to the caller, which tries
            // again and reports why it cannot.
            try
            {
                File.Move(m_fileStream.Name, m_placeAt, overwrite: true);
                m_placed = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    public override void Dispose()
    {
        m_sha256?.Dispose();
        base.Dispose();
    }

    // The pool goes to the file in writes of this size. One write of several megabytes makes the file system take
    // large blocks of fresh memory for the file's cache, which on a virtual machine whose host reclaimed them costs
    // many times the write itself (200 MB in 5 MB writes: 0.6 s, in 1 MiB writes: 0.08 s, measured).
    private const int WriteSlice = 1 << 20;

    private void Flush()
    {
        if (m_poolStream == null || m_fileStream == null) return;
        var pool = m_poolStream.GetBuffer();
        int length = (int)m_poolStream.Length;
        for (int done = 0; done < length; done += WriteSlice)
            m_fileStream.Write(pool, done, Math.Min(WriteSlice, length - done));
        m_poolStream.SetLength(0);
    }
}
