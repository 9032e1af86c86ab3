using Engine;

namespace Host.Gameplay;

/// <summary>
/// Notifications from the gameplay components to the scripts through "LuaSendMessage". Before the scripts
/// have started there is nobody to tell, which is not an error; a script error while handling one is logged
/// and does not stop the component's step.
/// </summary>
internal static class GameplayMessages
{
    public static void Send(string msgId, params object?[] args)
    {
        var lua = CAppFacade.Instance.LuaMgr;
        if (EngineObject.IsNull(lua) || !lua!.CanSendMessage) return;
        try
        {
            lua.LuaSendMessage(msgId, args);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
