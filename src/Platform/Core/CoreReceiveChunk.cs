namespace Platform.Core;

/// <summary>
/// A block of received bytes that messages are delivered from in place. The session's reader holds one
/// reference while it reads into the block, and every queued message cut out of it holds another; the
/// last release hands the block back to its pool for the next reads.
/// </summary>
internal sealed class CoreReceiveChunk
{
    public const int Size = 256 * 1024;

    private readonly CoreReceiveChunkPool _pool;
    private int _refs;

    public CoreReceiveChunk(CoreReceiveChunkPool pool) => _pool = pool;

    public readonly byte[] Data = new byte[Size];

    /// <summary>True while no message cut out of the block is waiting: only its reader holds it.</summary>
    public bool HeldOnlyByReader => Volatile.Read(ref _refs) == 1;

    /// <summary>Taken from the pool: the reader's reference.</summary>
    public void Taken() => _refs = 1;

    public void AddRef() => Interlocked.Increment(ref _refs);

    public void Release()
    {
        if (Interlocked.Decrement(ref _refs) == 0) _pool.Return(this);
    }
}
