/*
 * Checks the managed heap reader on the test process itself, and the tables that compare two sets
 * of per-type counts. The first test keeps a known number of objects alive so that the totals and
 * counts have a lower bound; the second works on hand-made counts and needs no process.
 */
namespace Soak.Tests;

public class ManagedHeapReaderTests
{
    private sealed class Marker(int n)
    {
        /// <summary>
        /// An array is a heap object of its own, so each marker also adds one to the count of
        /// System.Int64[].
        /// </summary>
        public readonly long[] Payload = new long[n];
    }

    [Fact]
    public void Reads_this_process_heap_after_a_full_collection_with_its_objects_by_type()
    {
        // 2,000 markers of 8 KiB each are alive during the reading: the heap holds at least their 16 MiB and the
        // walk counts every one of them under their type name.
        var alive = Enumerable.Range(0, 2000).Select(_ => new Marker(1024)).ToArray();
        var heap = ManagedHeapReader.Read(Environment.ProcessId, types: true, TimeSpan.FromSeconds(30));
        Assert.NotNull(heap);
        Assert.True(heap.HeapBytes >= 16L * 1024 * 1024 && heap.Gen2Bytes > 0 && heap.Handles > 0, HeapTypeTable.Format(heap));
        Assert.NotNull(heap.Types);
        // The runtime names a nested type by its own name.
        var markers = heap.Types.Single(t => t.Key is "Marker" or "Soak.Tests.ManagedHeapReaderTests+Marker").Value;
        Assert.Equal(2000, markers.Count);
        Assert.True(heap.Types["System.Int64[]"].Count >= 2000);

        var quick = ManagedHeapReader.Read(Environment.ProcessId, types: false, TimeSpan.FromSeconds(30));
        Assert.True(quick is { Types: null } && quick.HeapBytes >= 16L * 1024 * 1024);
        // Keeps the markers reachable through both readings; without it the runtime may treat the
        // array as dead after its last use and collect them before they are counted.
        GC.KeepAlive(alive);

        Assert.Null(ManagedHeapReader.Read(int.MaxValue, types: false, TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void Growth_lists_the_types_whose_count_grew_most_first()
    {
        var before = new Dictionary<string, TypeCount> { ["A"] = new(10, 100), ["B"] = new(5, 50), ["Same"] = new(3, 30), ["Gone"] = new(2, 20) };
        var after = new Dictionary<string, TypeCount> { ["A"] = new(12, 120), ["B"] = new(105, 1050), ["Same"] = new(3, 30), ["New"] = new(1, 8) };
        var growth = HeapTypeTable.Growth(before, after);
        // Ordered by change in count: B +100, A +2, New +1, Gone -2. Same did not change and is
        // left out; a type missing on one side counts as zero there.
        Assert.Equal(["B", "A", "New", "Gone"], growth.Select(g => g.name).ToArray());
        Assert.Equal((new TypeCount(0, 0), new TypeCount(1, 8)), (growth[2].before, growth[2].after));
        Assert.Contains("+100", HeapTypeTable.FormatGrowth(growth, 1), StringComparison.Ordinal);
        // A limit of 3 cuts the fourth row, which is Gone.
        Assert.DoesNotContain("Gone", HeapTypeTable.FormatGrowth(growth, 3), StringComparison.Ordinal);
    }
}
