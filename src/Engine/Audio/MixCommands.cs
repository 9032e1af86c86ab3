namespace Engine;

internal enum MixCommandKind : byte
{
    /// <summary>Start a voice: clip (or cursor), start frame, loop, bus, gains.</summary>
    Start,
    Stop,
    Pause,
    Resume,
    /// <summary>New left/right gains for a voice (the mixer ramps to them over one block).</summary>
    Gains,
    Loop,
    /// <summary>Move a resident voice to a frame.</summary>
    Seek,
}

/// <summary>One instruction from the main thread to the mixing thread.</summary>
internal struct MixCommand
{
    public MixCommandKind Kind;
    public int Voice;
    public int Serial;
    public AudioClip? Clip;
    public ClipCursor? Cursor;
    public long Frame;
    public float GainLeft;
    public float GainRight;
    public int Bus;
    public bool Loop;
}

/// <summary>
/// A bounded queue with one producer (the main thread) and one consumer (the mixing thread). Each
/// side moves only its own index, published with a volatile write, so no lock is ever taken and the
/// consumer allocates nothing.
/// </summary>
internal sealed class MixCommandQueue
{
    private readonly MixCommand[] m_items;
    private readonly int m_mask;
    private long m_head; // next slot to write (producer)
    private long m_tail; // next slot to read (consumer)

    public MixCommandQueue(int capacityPowerOfTwo = 8192)
    {
        if ((capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0) throw new ArgumentException("capacity must be a power of two", nameof(capacityPowerOfTwo));
        m_items = new MixCommand[capacityPowerOfTwo];
        m_mask = capacityPowerOfTwo - 1;
    }

    public bool TryEnqueue(in MixCommand c)
    {
        long head = m_head;
        if (head - Volatile.Read(ref m_tail) >= m_items.Length) return false;
        m_items[head & m_mask] = c;
        Volatile.Write(ref m_head, head + 1);
        return true;
    }

    public bool TryDequeue(out MixCommand c)
    {
        long tail = m_tail;
        if (Volatile.Read(ref m_head) - tail <= 0) { c = default; return false; }
        ref var slot = ref m_items[tail & m_mask];
        c = slot;
        slot = default; // drop the references the command held
        Volatile.Write(ref m_tail, tail + 1);
        return true;
    }

    public int Count => (int)(Volatile.Read(ref m_head) - Volatile.Read(ref m_tail));
}
