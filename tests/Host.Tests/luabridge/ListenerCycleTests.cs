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
    // Callbacks the scripts set on a component's public delegate field hold the function the same way.
    [InlineData("local r = w r.LinkCallBack = function(id) return r.Name .. id end w = nil", typeof(UILinkReceiver))]
    [InlineData("local d = w d.OnShow = function(o) return d.Name end w = nil", typeof(MobileDropdown))]
    [InlineData("local m = w m.OnArrive = function() return m.Name end w = nil", typeof(UIMove))]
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

    // The host drops a listener (its widget was destroyed); the frame's tick alone, without the scripts asking
    // for a clean-up, must let the Lua function and what it refers to go.
    [Fact]
    public void TheFrameTickReleasesLuaFunctionsTheHostDropped()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var mgr = CAppFacade.Instance.LuaMgr!;
        var lua = mgr.LuaEnv!;
        lua.DoString("weak = setmetatable({}, { __mode = 'v' })");
        AddAndDropListener(lua);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            mgr.TickUpdate();
            lua.FullGC();
        }
        Assert.Equal(true, lua.DoString("return weak[1] == nil")[0]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddAndDropListener(LuaEnv lua)
    {
        var button = SceneObject.Create("button", typeof(RectTransform)).AddComponent<MobileButton>();
        lua.SetGlobal("w", button);
        lua.DoString("local f = function() end weak[1] = f w.OnClick:AddListener(f) w = nil");
        EngineObject.DestroyImmediate(button.SceneObject);
    }
}
