namespace Host.Network;

/// <summary>The event queue between the socket threads and the main thread.</summary>
public partial class CNetworkManager
{
    /// <summary>Received messages and connection events, oldest first; guarded by <see cref="sm_EventsLock"/>.</summary>
    public static readonly Queue<KeyValuePair<int, CByteBuffer>> sm_Events = new();

    private static readonly object sm_EventsLock = new();

    /// <summary>Queues an event; callable from any thread.</summary>
    public static void AddEvent(int _event, CByteBuffer data)
    {
        lock (sm_EventsLock) sm_Events.Enqueue(new KeyValuePair<int, CByteBuffer>(_event, data));
    }

    /// <summary>Takes the oldest event, if any.</summary>
    public static bool TryTakeEvent(out KeyValuePair<int, CByteBuffer> e)
    {
        lock (sm_EventsLock) return sm_Events.TryDequeue(out e);
    }
}
