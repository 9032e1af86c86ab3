using Engine;

namespace Host.UI;

/// <summary>
/// The Lua messages the mobile widgets and selectors use. Before the scripts are bound (or without a Lua
/// manager) nothing is sent and texts stay as they are; a script error is logged and the widget goes on.
/// </summary>
internal static class MobileUiMessages
{
    private static CLuaManager? Lua
    {
        get
        {
            var lua = CAppFacade.Instance.LuaMgr;
            return lua != null && lua.CanSendMessage ? lua : null;
        }
    }

    /// <summary>"PlayClickUISound": every press of a mobile control.</summary>
    public static void PlayClickUISound() => Ask("PlayClickUISound", Array.Empty<object?>());

    /// <summary>"ScreenMessage": tells the player why a disabled control does nothing.</summary>
    public static void ScreenMessage(string msg) => Ask("ScreenMessage", new object?[] { msg });

    /// <summary>"FormatAtText": the scripts' text formatter; the text itself when the scripts cannot be asked.</summary>
    public static string FormatAtText(string? text)
    {
        var lua = Lua;
        if (lua == null) return text ?? string.Empty;
        try { return lua.LuaGetMessage("FormatAtText", new object?[] { text ?? string.Empty }) ?? text ?? string.Empty; }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return text ?? string.Empty;
        }
    }

    /// <summary>"MessageDlgInfo": the information button's message.</summary>
    public static void MessageDlgInfo(string? msg)
    {
        var lua = Lua;
        if (lua == null) return;
        try { lua.LuaSendMessage("MessageDlgInfo", new object?[] { msg ?? string.Empty }); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private static void Ask(string id, object?[] args)
    {
        var lua = Lua;
        if (lua == null) return;
        try { lua.LuaGetMessage(id, args); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
