using Engine;

namespace Host.Tests.LuaBridge;

/// <summary>Drives the facade and the resource loader every frame the way the entry behaviour does.</summary>
internal sealed class FacadeDriver : Behaviour
{
    protected override void OnFrame()
    {
        CAppFacade.Instance.TickUpdate();
        IResources.Update();
    }

    protected override void OnLateFrame() => CAppFacade.Instance.TickLateUpdate();
}
