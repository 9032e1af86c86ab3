namespace Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. Every call into a handler happens on the main
/// thread, during the frame's web-request step.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>True once the whole body was received and <see cref="CompleteContent"/> ran.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Set by a handler that could not take the data; the request then ends in a data-processing error.</summary>
    public string? Error { get; protected set; }

    /// <summary>Handlers that take chunks on the main thread; the others receive on the transfer thread.</summary>
    internal virtual bool IsScripted => false;

    /// <summary>
    /// The buffer the transfer reads the body straight into, for a handler that receives on the transfer
    /// thread with a buffer of its own; null: the transfer reads into pooled pieces.
    /// </summary>
    internal virtual byte[]? TransferBuffer => null;

    /// <summary>Whether <see cref="CompleteContent"/> runs on the transfer thread too (after the last chunk, before the request completes).</summary>
    internal virtual bool CompletesOnTransferThread => false;

    /// <summary>
    /// The status and headers of an HTTP answer, before its body. Called on the transfer thread, and only for
    /// handlers that do not take their chunks on the main thread (a handler that asked for part of a resource
    /// learns here whether it got that part); false refuses the body, which ends the request in a
    /// data-processing error.
    /// </summary>
    protected internal virtual bool ReceiveResponse(long responseCode, IReadOnlyDictionary<string, string> headers) => true;

    /// <summary>The size the server announced, when it announced one.</summary>
    protected internal virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>Takes <paramref name="length"/> bytes from <paramref name="data"/>; false stops the transfer.</summary>
    protected internal abstract bool ReceiveData(byte[] data, int length);

    /// <summary>Called once after the last chunk when the body ended normally.</summary>
    protected internal virtual void CompleteContent() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Keeps the whole body in memory (for small fetches: texts, version lists).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream m_body = new();
    private readonly object m_gate = new();
    private byte[]? m_data;
    private string? m_text;

    /// <summary>The body received so far (all of it once the request is done).</summary>
    public byte[] Data
    {
        get
        {
            lock (m_gate) return m_data ??= m_body.ToArray();
        }
    }

    /// <summary>The body as UTF-8 text (a leading byte-order mark is skipped).</summary>
    public string Text => m_text ??= DecodeText(Data);

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    // Called on the transfer thread: the body is appended straight away, nothing waits for a frame.
    protected internal override bool ReceiveData(byte[] data, int length)
    {
        lock (m_gate)
        {
            m_body.Write(data, 0, length);
            m_data = null;
            m_text = null;
        }
        return true;
    }

    public override void Dispose()
    {
        m_body.Dispose();
        base.Dispose();
    }
}

/// <summary>
/// A download handler of the caller's own: the request hands the body over in chunks copied into the
/// caller's buffer, calling <see cref="ReceiveData"/> for each on the main thread, then
/// <see cref="CompleteContent"/> once. The body is never held whole by the request; it reads ahead
/// only a bounded amount while the main thread has not yet taken the chunks.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    /// <param name="preallocatedBuffer">The buffer every chunk is delivered in; its length is the largest chunk.</param>
    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The chunk buffer must not be empty.", nameof(preallocatedBuffer));
        Buffer = preallocatedBuffer;
    }

    /// <summary>The caller's chunk buffer.</summary>
    public byte[] Buffer { get; }

    /// <summary>
    /// True for a handler that takes its chunks on the transfer thread instead of the main thread: the body
    /// is read straight into <see cref="Buffer"/>, <see cref="DownloadHandler.ReceiveData"/> and
    /// <see cref="DownloadHandler.CompleteContent"/> run there, and the main thread only sees the request
    /// complete. For handlers whose work (writing a file, hashing) need not touch the engine, so a large body
    /// costs the frame nothing and is not held back by the frame rate. Such a handler must not touch engine
    /// objects; once the request is done (or aborted) no further call reaches it.
    /// </summary>
    protected virtual bool ReceivesOffMainThread => false;

    internal override bool IsScripted => !ReceivesOffMainThread;
    internal override byte[]? TransferBuffer => ReceivesOffMainThread ? Buffer : null;
    internal override bool CompletesOnTransferThread => ReceivesOffMainThread;

    /// <summary>Stops the transfer with a data-processing error carrying <paramref name="error"/>.</summary>
    protected void Fail(string error) => Error = error;
}
