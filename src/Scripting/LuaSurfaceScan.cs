using System.Reflection;
using Scripting.Binding;

namespace Scripting;

/// <summary>
/// Collects the script-visible members of a surface's types ahead of <see cref="LuaEnv.RegisterSurface"/>. The
/// collection is plain reflection, kept once per type for the whole process, and takes most of a surface's
/// registration time; run on a worker thread while the main thread still sets up, it leaves the registration
/// only the Lua tables to build. Nothing here touches a Lua state, and types it cannot read are left to the
/// registration, which reports them.
/// </summary>
public static class LuaSurfaceScan
{
    /// <summary>Collects the members of the types marked <see cref="LuaVisibleAttribute"/> in <paramref name="markedIn"/>
    /// and of <paramref name="listed"/>, on the calling thread.</summary>
    public static void Collect(IEnumerable<Assembly> markedIn, IEnumerable<Type> listed)
    {
        ArgumentNullException.ThrowIfNull(markedIn);
        ArgumentNullException.ThrowIfNull(listed);
        foreach (var assembly in markedIn)
        {
            Type?[] all;
            try { all = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { all = e.Types; }
            foreach (var t in all)
                if (t != null && t.IsVisible && t.IsDefined(typeof(LuaVisibleAttribute), false)) Prepare(t);
        }
        foreach (var t in listed) Prepare(t);
    }

    /// <summary>Starts <see cref="Collect"/> on a worker thread.</summary>
    public static Task CollectInBackground(IEnumerable<Assembly> markedIn, IEnumerable<Type> listed) =>
        Task.Run(() => Collect(markedIn, listed));

    private static void Prepare(Type t)
    {
        if (t.IsGenericTypeDefinition) return;
        try { _ = TypeMembers.Get(t); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or NotSupportedException or ArgumentException)
        {
            // The registration meets the same fault on the main thread and reports it there.
        }
    }
}
