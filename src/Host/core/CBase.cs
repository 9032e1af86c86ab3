using Engine;

/// <summary>
/// Base of the host's script-facing components. Caches the facade and its managers once they exist,
/// so derived components reach them without a lookup.
/// </summary>
public class CBase : Behaviour
{
    protected static CAppFacade? sm_Facade;
    protected static CLuaManager? sm_LuaMgr;
    // The connection manager joins here as sm_NetDllMgr when it is added to CAppFacade.Initial.

    /// <summary>Caches the facade and its managers; called by <see cref="CAppFacade.Initial"/> after the managers exist.</summary>
    public static void StaticInit()
    {
        sm_Facade = CAppFacade.Instance;
        sm_LuaMgr = sm_Facade.LuaMgr;
    }

    protected CAppFacade? AppFacade => sm_Facade;
    protected CLuaManager? LuaManager => EngineObject.IsNull(sm_LuaMgr) ? null : sm_LuaMgr;
}

/// <summary>Base of every manager: one component each on the facade's manager object, ticked in creation order.</summary>
public class CManager : CBase
{
    /// <summary>Called by the facade every frame.</summary>
    public virtual void TickUpdate() { }

    /// <summary>Called by the facade after every frame's updates.</summary>
    public virtual void TickLateUpdate() { }
}
