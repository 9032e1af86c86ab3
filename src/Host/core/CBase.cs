using Engine;

namespace Host.Core;

/// <summary>
/// Base of the host's script-facing components. Caches the facade and its managers once they exist,
/// so derived components reach them without a lookup.
/// </summary>
[Scripting.LuaVisible]
public class CBase : Behaviour
{
    protected static CAppFacade? sm_Facade;
    protected static CLuaManager? sm_LuaMgr;
    protected static CNetDllManager? sm_NetDllMgr;
    protected static CUiManager? sm_UiMgr;

    /// <summary>Caches the facade and its managers; called by <see cref="CAppFacade.Initial"/> after the managers exist.</summary>
    public static void StaticInit()
    {
        sm_Facade = CAppFacade.Instance;
        sm_LuaMgr = sm_Facade.LuaMgr;
        sm_NetDllMgr = sm_Facade.NetDllMgr;
        sm_UiMgr = sm_Facade.UiMgr;
    }

    protected CAppFacade? AppFacade => sm_Facade;
    protected CLuaManager? LuaManager => EngineObject.IsNull(sm_LuaMgr) ? null : sm_LuaMgr;
    protected CNetDllManager? NetManager => EngineObject.IsNull(sm_NetDllMgr) ? null : sm_NetDllMgr;
    protected CUiManager? UiManager => EngineObject.IsNull(sm_UiMgr) ? null : sm_UiMgr;
}

/// <summary>Base of every manager: one component each on the facade's manager object, ticked in creation order.</summary>
[Scripting.LuaVisible]
public class CManager : CBase
{
    /// <summary>Called by the facade every frame.</summary>
    public virtual void TickUpdate() { }

    /// <summary>Called by the facade after every frame's updates.</summary>
    public virtual void TickLateUpdate() { }
}
