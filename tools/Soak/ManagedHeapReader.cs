using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Soak;

/// <summary>The game's managed heap right after a full collection: its size, and when asked its live objects by type.</summary>
/// <remarks><see cref="CommittedBytes"/> is the memory the collector holds from the system after that collection (live
/// objects, free space inside its regions, its bookkeeping), -1 when the runtime did not say: resident memory above it
/// is native.</remarks>
public sealed record ManagedHeap(long HeapBytes, long Gen2Bytes, long LargeBytes, long Handles, long CommittedBytes, IReadOnlyDictionary<string, TypeCount>? Types);

/// <summary>Live objects of one type: how many, and their bytes.</summary>
public readonly record struct TypeCount(long Count, long Bytes);

/// <summary>
/// Reads a .NET process's managed heap over its diagnostics port: an event session with the runtime's
/// heap-collect keyword makes the runtime run a full blocking collection, whose heap statistics give the
/// heap that is really alive (not the garbage the collector's budget lets pile up between collections).
/// With <c>types</c> the session also asks for the heap walk of that collection (the events a heap
/// snapshot is made of) and sums its objects by type name. Costs the game one full collection per reading.
/// </summary>
public static class ManagedHeapReader
{
    private const string RuntimeProvider = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1, TypeKeyword = 0x80000, HeapDumpKeyword = 0x100000, HeapCollectKeyword = 0x800000, TypeNamesKeyword = 0x1000000;

    /// <summary>Null when the process cannot be reached or its collection did not show up in time.</summary>
    public static ManagedHeap? Read(int pid, bool types, TimeSpan timeout)
    {
        long keywords = GcKeyword | HeapCollectKeyword | (types ? TypeKeyword | HeapDumpKeyword | TypeNamesKeyword : 0);
        var provider = new EventPipeProvider(RuntimeProvider, types ? EventLevel.Verbose : EventLevel.Informational, keywords);
        EventPipeSession session;
        try
        {
            session = new DiagnosticsClient(pid).StartEventPipeSession([provider], requestRundown: false, circularBufferMB: 256);
        }
        catch (Exception ex) when (ex is ServerNotAvailableException or DiagnosticsClientException or IOException or UnauthorizedAccessException or TimeoutException)
        {
            return null;
        }
        using (session)
        {
            var walk = new HeapWalk(types);
            var done = new ManualResetEventSlim();
            using var source = new EventPipeEventSource(session.EventStream);
            int inducedGc = -1;
            bool stopped = false;
            GCHeapStatsTraceData? stats = null;
            long heap = 0, gen2 = 0, large = 0, handles = 0, committed = -1;
            source.Clr.GCStart += e =>
            {
                if (inducedGc < 0 && e.Reason == GCReason.Induced && e.Depth == 2) inducedGc = e.Count;
            };
            source.Clr.GCHeapStats += e =>
            {
                if (inducedGc < 0 || stats != null) return;
                stats = e;
                gen2 = e.GenerationSize2;
                large = e.GenerationSize3 + e.GenerationSize4;
                heap = e.GenerationSize0 + e.GenerationSize1 + gen2 + large;
                handles = e.GCHandleCount;
                if (stopped) done.Set();
            };
            source.Clr.GCStop += e =>
            {
                // The heap statistics of a collection come just after its end.
                if (e.Count != inducedGc) return;
                stopped = true;
                if (stats != null) done.Set();
            };
            source.Clr.GCDynamicEvent.GCCommittedUsage += e =>
            {
                if (inducedGc >= 0 && committed < 0)
                    committed = (long)(e.TotalCommittedInUse + e.TotalCommittedInGlobalDecommit + e.TotalCommittedInFree + e.TotalCommittedInGlobalFree + e.TotalBookkeepingCommitted);
            };
            source.Clr.GCBulkNode += walk.Nodes;
            source.Clr.TypeBulkType += walk.TypeNames;
            var processing = Task.Run(() =>
            {
                try { source.Process(); }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
            });
            bool seen = done.Wait(timeout);
            try { session.Stop(); }
            catch (Exception ex) when (ex is ServerNotAvailableException or DiagnosticsClientException or IOException or TimeoutException) { }
            // The rest of the buffered events (type names come late) arrive until the stream ends.
            processing.Wait(timeout);
            if (!seen) return null;
            return new ManagedHeap(heap, gen2, large, handles, committed, types ? walk.ByType() : null);
        }
    }

    /// <summary>Sums the heap walk's objects by type: nodes name their type by id, the type events name the ids.</summary>
    private sealed class HeapWalk(bool enabled)
    {
        private readonly Dictionary<ulong, TypeCount> m_byId = [];
        private readonly Dictionary<ulong, string> m_names = [];

        public void Nodes(GCBulkNodeTraceData e)
        {
            if (!enabled) return;
            for (int i = 0; i < e.Count; i++)
            {
                var v = e.Values(i);
                m_byId[v.TypeID] = m_byId.TryGetValue(v.TypeID, out var c) ? new TypeCount(c.Count + 1, c.Bytes + (long)v.Size) : new TypeCount(1, (long)v.Size);
            }
        }

        public void TypeNames(GCBulkTypeTraceData e)
        {
            if (!enabled) return;
            for (int i = 0; i < e.Count; i++)
            {
                var v = e.Values(i);
                m_names.TryAdd(v.TypeID, v.TypeName);
            }
        }

        public Dictionary<string, TypeCount> ByType()
        {
            var result = new Dictionary<string, TypeCount>(StringComparer.Ordinal);
            foreach (var (id, c) in m_byId)
            {
                string name = m_names.TryGetValue(id, out var n) && n.Length > 0 ? n : $"type 0x{id:x}";
                result[name] = result.TryGetValue(name, out var o) ? new TypeCount(o.Count + c.Count, o.Bytes + c.Bytes) : c;
            }
            return result;
        }
    }
}
