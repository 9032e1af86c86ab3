using Engine;

namespace Host.Core;

/// <summary>
/// Copies the Lua runtime's errors from the engine log into "exception.log". Lives on the Lua
/// manager's object, added when the Lua environment is created.
/// </summary>
[Scripting.LuaVisible]
public class LuaError : Behaviour
{
    private object? mLogLock;

    protected override void OnCreate()
    {
        Scenes.KeepAcrossScenes(SceneObject);
        mLogLock = new object();
        EngineLog.MessageLogged += LogCallback;
    }

    protected override void OnDestroyed()
    {
        EngineLog.MessageLogged -= LogCallback;
    }

    /// <summary>Engine log listener: Lua exceptions go to the exception file, everything else is ignored.</summary>
    public void LogCallback(string condition, string stackTrace, LogKind type)
    {
        lock (mLogLock ?? this)
        {
            if (type == LogKind.Exception && condition != null && condition.StartsWith("LuaException", StringComparison.Ordinal))
                CLogManager.AddExceptionLog(condition + "\n" + stackTrace);
        }
    }
}
