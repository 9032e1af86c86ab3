using System.Globalization;
using System.Text;

namespace Soak;

/// <summary>
/// Tables of a managed heap's objects by type: one heap's largest types, or what changed between two heaps
/// (the types whose live count grew most first: a leak shows as a count that climbs with the disturbances).
/// </summary>
public static class HeapTypeTable
{
    public static string Format(ManagedHeap heap, int top = 30)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"managed heap after a full collection: {heap.HeapBytes / 1024.0:0} KiB (gen2 {heap.Gen2Bytes / 1024.0:0}, large and pinned {heap.LargeBytes / 1024.0:0}), {heap.Handles} handles, {heap.CommittedBytes / 1024.0:0} KiB committed by the collector"));
        if (heap.Types == null) return sb.ToString();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{heap.Types.Values.Sum(t => t.Count)} objects of {heap.Types.Count} types"));
        sb.AppendLine("     count        bytes  type");
        foreach (var (name, c) in heap.Types.OrderByDescending(t => t.Value.Bytes).Take(top))
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{c.Count,10}{c.Bytes,13}  {name}"));
        return sb.ToString();
    }

    /// <summary>The types whose live count or bytes changed from <paramref name="before"/> to <paramref name="after"/>, most grown count first.</summary>
    public static List<(string name, TypeCount before, TypeCount after)> Growth(IReadOnlyDictionary<string, TypeCount> before, IReadOnlyDictionary<string, TypeCount> after) =>
        before.Keys.Union(after.Keys, StringComparer.Ordinal)
            .Select(n => (name: n, before: before.GetValueOrDefault(n), after: after.GetValueOrDefault(n)))
            .Where(t => t.before != t.after)
            .OrderByDescending(t => t.after.Count - t.before.Count)
            .ThenByDescending(t => t.after.Bytes - t.before.Bytes)
            .ThenBy(t => t.name, StringComparer.Ordinal)
            .ToList();

    public static string FormatGrowth(List<(string name, TypeCount before, TypeCount after)> growth, int top)
    {
        var sb = new StringBuilder();
        sb.AppendLine("count before  count after  count +/-   bytes +/-  type");
        foreach (var (name, b, a) in growth.Take(top))
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{b.Count,12}{a.Count,13}{a.Count - b.Count,11:+0;-0;0}{a.Bytes - b.Bytes,12:+0;-0;0}  {name}"));
        return sb.ToString();
    }
}
