using System.Collections.Concurrent;
using Engine;

namespace Host.Util;

/// <summary>Host and engine types by short or full name, for the scripts' reflection.</summary>
internal static class HostTypeNames
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return s_cache.GetOrAdd(name, static n =>
        {
            // The host's types first: where an engine type has the same short name, the host's wins.
            foreach (var asm in new[] { typeof(HostTypeNames).Assembly, typeof(SceneObject).Assembly })
            {
                var byFull = asm.GetType(n, throwOnError: false);
                if (byFull is { IsPublic: true } || byFull is { IsNestedPublic: true }) return byFull;
                foreach (var t in asm.GetExportedTypes())
                    if (t.Name == n) return t;
            }
            return null;
        });
    }
}
