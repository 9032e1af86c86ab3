namespace Platform.Core;

/// <summary>The blocks of one session, reused so that steady receiving allocates nothing.</summary>
internal sealed class CoreReceiveChunkPool
{
    private readonly Stack<CoreReceiveChunk> _free = new();

    public CoreReceiveChunk Take()
    {
        CoreReceiveChunk? chunk;
        lock (_free) _free.TryPop(out chunk);
        chunk ??= new CoreReceiveChunk(this);
        chunk.Taken();
        return chunk;
    }

    public void Return(CoreReceiveChunk chunk)
    {
        lock (_free) _free.Push(chunk);
    }
}
