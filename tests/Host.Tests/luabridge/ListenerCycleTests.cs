using System.Runtime.CompilerServices;
using Engine;
using Scripting;

namespace Host.Tests.LuaBridge;

public class ListenerCycleTests
{
    // A window's script keeps a widget in a local and adds a listener that uses it: the script function holds
    // the widget, the widget's event holds the function. Once the window is destroyed and the script has let
    // go, both must be collectable (the soak run showed every such widget of every window ever opened kept).
    [Theory]
    [InlineData("w = nil", typeof(MobileButton))]
    [InlineData("local b = w b.OnClick:AddListener(function() return b.Name end) w = nil", typeof(MobileButton))]
    [InlineData("local d = w d.OnValueChanged:AddListener(function(v) return d.Value + v end) w = nil", typeof(MobileDropdown))]
    public void ADestroyedWidgetWhoseScriptListenerUsesItIsReleased(string script, Type widget)
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var lua = CAppFacade.Instance.LuaMgr!.LuaEnv!;
        var weak = MakeWindow(lua, script, widget);
        // Rounds: the Lua collector frees the function's userdata, the tick its slot, the host collector the
        // function's reference, the next tick its registry entry, and so on.
        for (int i = 0; i < 5; i++)
        {
            env.Runtime.RunFrame();
            lua.FullGC();
            lua.Tick();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(IsAlive(weak), widget.Name + " is still referenced");
    }

    // Apart, so no local of the test keeps the target.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<Component> weak) => weak.TryGetTarget(out _);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Component> MakeWindow(LuaEnv lua, string script, Type widget)
    {
        var window = SceneObject.Create("window", typeof(RectTransform));
        var w = SceneObject.Create("widget", typeof(RectTransform), window.Transform).AddComponent(widget);
        lua.SetGlobal("w", w);
        lua.DoString(script);
        EngineObject.DestroyImmediate(window);
        return new WeakReference<Component>(w);
    }
}
