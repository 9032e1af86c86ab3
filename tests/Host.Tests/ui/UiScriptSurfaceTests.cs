/*
 * Runs one Lua script that adds components by their global names and hands Lua functions to them,
 * then drives the engine from C# and reads the outcome back. The script leaves its results in the
 * Lua globals clicks and arrived, which later DoString calls can still see. The click and the
 * frames must therefore come after the script and before those reads.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.UI;

/// <summary>The UI components as the scripts reach them: created by name, configured, wired to Lua functions.</summary>
public class UiScriptSurfaceTests
{
    [Fact]
    public void ScriptsCreateEveryComponentByNameAndWireThemToLuaFunctions()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        // The target spans 100 to 300 on the lower canvas and the layer covers it from the canvas
        // with order 5, so the click at (150, 150) falls on both.
        var below = UiInputFixture.Rect("target", canvas.Transform, 100, 100, 200, 200);
        below.AddComponent<TapRecorder>();
        // The log is static, so taps from earlier tests have to go.
        TapRecorder.Log.Clear();
        var top = UiInputFixture.NewCanvas("Top", 5);
        UiInputFixture.Rect("layer", top.Transform, 0, 0, 800, 600);
        var lua = CAppFacade.Instance.LuaMgr!;
        var made = lua.DoString("""
            local layer = SceneObject.Find("Top/layer")
            local names = { "UITouchInputPropagation", "MobileButton", "MobileButtonTMP", "MobileToggle", "MobileDropdown",
              "MobileText", "MobileInfoButton", "UISpriteDict", "UISpriteSelecter", "UITextDict", "UITextSelecter",
              "UITextColorSelecter", "UIProgressBar", "UISliderBar", "UIMove", "UIFollow", "UIHurtTextDrop",
              "UITreasureFall", "UIMovementController", "UIArchorAt", "UIActor", "UIAutoDisappear", "UIAniReceiver",
              "UILinkReceiver", "UIRegPos" }
            local made = {}
            for _, name in ipairs(names) do
              local holder = SceneObject("holder_" .. name)
              made[#made + 1] = holder:AddComponent(_G[name]) ~= nil and name or ("missing " .. name)
            end
            -- the pass-through, configured and given a handler from Lua
            local pass = UITouchInputPassThrough.GetTouchInputPassThrough(layer)
            pass.CustomData = "from lua"
            pass:AddPassThroughTarget("nothing here")
            clicks = {}
            pass.onPointerClick:Add(function(go, e, data) clicks[#clicks + 1] = go.Name .. ":" .. data end)
            local moved = SceneObject("moved")
            UIMove.SetUIMove(moved, Vector2(10, 20), 0.5, function() arrived = true end, false)
            return #made
            """)[0];
        // Lua integers arrive as long, hence 25L.
        Assert.Equal(25L, made);
        f.Click(new Vector2(150, 150));
        // Forty frames make about 0.67 s, past the 0.5 s move whose end sets arrived.
        for (int i = 0; i < 40; i++) f.Frame();
        // The handler joins the clicked object's name with CustomData, so this also shows that the
        // data reached Lua.
        Assert.Equal("layer:from lua", lua.DoString("return table.concat(clicks, ' ')")[0]);
        Assert.Equal(true, lua.DoString("return arrived")[0]);
        Assert.Empty(TapRecorder.Log); // not a target: the layer kept the tap
    }
}
