using System.Collections.Concurrent;

namespace Platform.Sdk;

/// <summary>
/// The desktop module's callback side: the registered function pointers, and the module's own thread that calls
/// them, one callback at a time in the order they were posted, as a platform SDK calls back from its threads.
/// </summary>
internal static unsafe partial class SdkCallbacks
{
    private static readonly nint[] s_registered = new nint[Enum.GetValues<SdkCallbackKind>().Length];
    private static readonly BlockingCollection<Action> s_queue = new();
    private static readonly object s_idleLock = new();
    private static int s_pending;
    private static Thread? s_thread;

    public static void Register(SdkCallbackKind kind, nint function) => Volatile.Write(ref s_registered[(int)kind], function);

    public static nint Registered(SdkCallbackKind kind) => Volatile.Read(ref s_registered[(int)kind]);

    /// <summary>Queues a call of the registered callback of <paramref name="kind"/> on the module's thread.</summary>
    /// <remarks>The function pointer is read when the call runs, so a later registration takes over queued calls.</remarks>
    public static void Post(SdkCallbackKind kind, Action<nint> call)
    {
        EnsureThread();
        lock (s_idleLock)
            s_pending++;
        s_queue.Add(() =>
        {
            nint fn = Registered(kind);
            if (fn != 0)
                call(fn);
        });
    }

    /// <summary>Waits until every posted callback has returned; false when <paramref name="timeout"/> passed first.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (s_idleLock)
        {
            while (s_pending > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(s_idleLock, left))
                    return s_pending == 0;
            }
            return true;
        }
    }

    /// <summary>True when called on the module's callback thread.</summary>
    public static bool OnCallbackThread => Thread.CurrentThread == s_thread;

    private static void EnsureThread()
    {
        if (Volatile.Read(ref s_thread) != null)
            return;
        lock (s_idleLock)
        {
            if (s_thread != null)
                return;
            var t = new Thread(Run) { IsBackground = true, Name = "qzrsdk-callbacks" };
            s_thread = t;
            t.Start();
        }
    }

    private static void Run()
    {
        foreach (var work in s_queue.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // A callback that throws is the game's fault; the module keeps serving the others.
                Console.Error.WriteLine("qzrsdk: callback failed: " + e);
            }
            finally
            {
                lock (s_idleLock)
                {
                    s_pending--;
                    Monitor.PulseAll(s_idleLock);
                }
            }
        }
    }

    // The typed calls, one per callback kind, are generated from the SDK table (SdkCallbacks.g.cs).
}
