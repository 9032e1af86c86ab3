using System.Text;
using Engine;

namespace Host.LuaBridge;

/// <summary>A registry of objects that should have been released by now, for finding leaks. Lives for the process.</summary>
[Scripting.LuaVisible]
public static class CheckAutoRelease
{
    /// <summary>Recorded objects by hash code, with their names.</summary>
    public static readonly Dictionary<int, string> m_kGameObjHash = new();

    /// <summary>Registrations minus removals.</summary>
    public static int ms_RegCount;

    /// <summary>Records <paramref name="_kObj"/>; recording one twice is the caller's error (an exception).</summary>
    public static void Add(EngineObject _kObj)
    {
        ArgumentNullException.ThrowIfNull(_kObj);
        m_kGameObjHash.Add(_kObj.GetHashCode(), _kObj.Name);
        ms_RegCount++;
    }

    /// <summary>Drops the record of <paramref name="_kObj"/>.</summary>
    public static void Remove(EngineObject _kObj)
    {
        ArgumentNullException.ThrowIfNull(_kObj);
        ms_RegCount--;
        m_kGameObjHash.Remove(_kObj.GetHashCode());
    }

    /// <summary>Writes "@End CheckAutoRelease" and one "@ NoRelease: " line per object still recorded to the engine's log.</summary>
    public static void Dump()
    {
        EngineLog.Info("@End CheckAutoRelease");
        foreach (var name in m_kGameObjHash.Values) EngineLog.Info("@ NoRelease: " + name);
    }
}
