/*
 * Drives the listeners that Lua scripts get from EventListenerFactory and UiEventListenerFactory
 * with simulated physics and pointer input, then checks what the Lua handlers were told. A test
 * builds its scene, publishes the objects as Lua globals, adds handlers in a script and advances
 * frames. The handlers append to the global table "log", which C# reads back as one joined string,
 * so the order of events is checked along with their content. The environment or fixture comes
 * first, because the facade's Lua manager is taken from it.
 */
using System.Numerics;
using Engine;
using Host.Tests.UI;

namespace Host.Tests.LuaBridge;

/// <summary>
/// The object and pointer listeners, fired by the engine's own physics contacts and pointer events, with Lua
/// functions as handlers.
/// </summary>
public sealed class ListenerTests
{
    // Lua handlers: one that fails, one that records, one that is removed again before anything fires.
    private const string Handlers = """
        log = {}
        function rec(tag) return function(go, other) log[#log + 1] = tag .. ':' .. go.Name .. ':' .. other.Name end end
        function bad() error('handler failure') end
        function gone() log[#log + 1] = 'removed handler ran' end
        """;

    /// <summary>
    /// The factory name and the stem are pasted into the Lua text, so the third row calls
    /// GetTriggerListener and uses onTriggerEnter. The two flags pick the scene: 3D or 2D
    /// colliders, and a solid wall or one that is a trigger.
    /// </summary>
    public static TheoryData<string, string, bool, bool> PhysicsKinds => new()
    {
        // factory, event stem, 3D, solid
        { "GetTrigger2DListener", "Trigger", false, false },
        { "GetCollision2DListener", "Collision", false, true },
        { "GetTriggerListener", "Trigger", true, false },
        { "GetCollisionListener", "Collision", true, true },
    };

    [Theory]
    [MemberData(nameof(PhysicsKinds))]
    public void PhysicsListenersHandTheEnginesContactsToLuaHandlers(string factory, string stem, bool threeD, bool solid)
    {
        using var env = new LuaBridgeTestEnv(withFacade: true, dt: 0.02);
        // With the fixed step equal to the frame time, one frame advances the clock by one physics
        // step's worth of time.
        env.Runtime.Clock.FixedDeltaTime = 0.02f;
        Physics2D.Gravity = Vector2.Zero;
        var lua = CAppFacade.Instance.LuaMgr!;
        var wall = new SceneObject("wall");
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-3, 0, 0);
        Action<Vector3> place;
        if (threeD)
        {
            wall.AddComponent<BoxCollider3D>().IsTrigger = !solid;
            wall.GetComponent<BoxCollider3D>()!.Size = new Vector3(1, 4, 4);
            mover.AddComponent<SphereCollider3D>().Radius = 0.25f;
            var body = mover.AddComponent<RigidBody3D>();
            body.Velocity = new Vector3(5, 0, 0);
            // The velocity is cleared before the move, or the mover would drift on from its new
            // place. The 2D variant moves the body itself and drops Z.
            place = p => { body.Velocity = Vector3.Zero; mover.Transform.Position = p; };
        }
        else
        {
            var box = wall.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1, 4);
            box.IsTrigger = !solid;
            var body = mover.AddComponent<RigidBody2D>();
            // A trigger does not stop the mover, so a kinematic body can keep its velocity
            // straight through it; the solid case needs a dynamic body that the wall can hold
            // back.
            body.BodyKind = solid ? BodyKind2D.Dynamic : BodyKind2D.Kinematic;
            mover.AddComponent<CircleCollider2D>().Radius = 0.25f;
            body.Velocity = new Vector2(10, 0);
            place = p => { body.Velocity = Vector2.Zero; body.Position = new Vector2(p.X, p.Y); };
        }
        lua.LuaEnv!.SetGlobal("wall", wall);
        // The failing handler is added first, so a recorded "enter" also proves that one handler's
        // error does not keep the later ones from running. "gone" is a named global because Remove
        // needs the same function again, while each call of rec makes a new one. In this
        // doubled-dollar raw string only double braces are filled in; single ones would stay plain
        // Lua.
        lua.DoString(Handlers + "\n" + $$"""
            local l = EventListenerFactory.{{factory}}(wall)
            assert(rawequal(l, EventListenerFactory.{{factory}}(wall)), 'one listener per object')
            l.on{{stem}}Enter:Add(bad)
            l.on{{stem}}Enter:Add(rec('enter'))
            l.on{{stem}}Enter:Add(gone)
            assert(l.on{{stem}}Enter:Remove(gone), 'the same function is removed')
            l.on{{stem}}Stay:Add(function() stays = (stays or 0) + 1 end)
            l.on{{stem}}Exit:Add(rec('exit'))
            """);

        // Sixty frames are 1.2 s. The mover starts at x = -3 and touches the wall at -0.75 (half
        // width 0.5 plus radius 0.25), after about 0.23 s at speed 10 or 0.45 s at speed 5.
        // Through a trigger it is out again at +0.75, after about 0.38 s or 0.75 s, so there the
        // exit has already been logged when this loop ends.
        for (int i = 0; i < 60; i++) env.Runtime.RunFrame();
        place(new Vector3(-30, 0, 0)); // a solid wall stops the mover: take it away for the exit
        for (int i = 0; i < 3; i++) env.Runtime.RunFrame();

        Assert.Equal("enter:wall:mover exit:wall:mover", lua.DoString("return table.concat(log, ' ')")[0]);
        // "stays" remains nil until the stay handler has run, and unboxing that null would fail
        // the test too. Lua integers arrive as long.
        Assert.True((long)lua.DoString("return stays")[0]! > 0);
        Assert.Contains(env.Log, l => l.Kind == LogKind.Exception && l.Text.Contains("handler failure"));

        // A destroyed listener forgets its handlers.
        var listener = wall.Components.OfType<Behaviour>().First(b => b.GetType().Name.EndsWith("Listener", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(listener);
        // The C# object can still be inspected after its destruction. The handlers are looked up
        // by the private field's name, such as onTriggerEnter, so renaming that field breaks this
        // test.
        var handlerField = listener.GetType().GetField("on" + stem + "Enter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        Assert.Null(handlerField!.GetValue(listener));
    }

    /// <summary>
    /// The caller takes over the fixture and must dispose it.
    /// </summary>
    private static (UiInputFixture f, SceneObject a, SceneObject b) PointerScene()
    {
        var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var a = UiInputFixture.Rect("a", canvas.Transform, 100, 100, 100, 100);
        var b = UiInputFixture.Rect("b", canvas.Transform, 400, 100, 100, 100);
        var lua = CAppFacade.Instance.LuaMgr!;
        lua.LuaEnv!.SetGlobal("a", a);
        lua.LuaEnv.SetGlobal("b", b);
        return (f, a, b);
    }

    [Fact]
    public void PointerListenersHandClicksHoversAndTheDragFamilyToLuaHandlers()
    {
        var (f, a, _) = PointerScene();
        // A variable from a deconstructed tuple cannot be declared with using, so a second name
        // holds the fixture for disposal.
        using var _f = f;
        var lua = CAppFacade.Instance.LuaMgr!;
        // An entry reads tag, object name, CustomData. Joining a nil would raise an error in Lua,
        // so a listener whose CustomData was not set must still pass something that can be joined;
        // its entries end at the second colon.
        lua.DoString("""
            log = {}
            local function rec(tag) return function(go, e, custom) log[#log + 1] = tag .. ':' .. go.Name .. ':' .. custom end end
            local F = UiEventListenerFactory
            local click = F.GetPointClick(a)
            assert(rawequal(click, F.GetPointClick(a)))
            click.CustomData = 'c'
            click.onPointerClick:Add(function() error('handler failure') end)
            click.onPointerClick:Add(rec('click'))
            F.GetPointDown(a).onPointerDown:Add(rec('down'))
            F.GetPointUp(a).onPointerUp:Add(rec('up'))
            F.GetPointEnter(a).onPointerEnter:Add(rec('enter'))
            F.GetPointExit(a).onPointerExit:Add(rec('exit'))
            local drag = F.GetPointerDrag(a)
            drag.CustomData = 'd'
            drag.onBeginDrag:Add(rec('begin'))
            drag.onDrag:Add(function(go, e) drags = (drags or 0) + 1 last = e.Position.X end)
            drag.onEndDrag:Add(rec('end'))
            local target = F.GetPointerDrag(b)
            target.CustomData = 't'
            target.onDrop:Add(rec('drop'))
            """);

        f.MoveTo(new Vector2(150, 150));
        f.Click(new Vector2(150, 150));
        f.Frame();
        // Three steps from x = 150 to 450 put the pointer at 250, 350 and 450. The first step
        // already leaves "a", which is why the exit is logged before the drag begins.
        f.Drag(new Vector2(150, 150), new Vector2(450, 150), steps: 3);
        f.Frame();

        // the drag begins past the threshold, after the pointer left "a"; the release ends it over "b"
        Assert.Equal("enter:a: down:a: up:a: click:a:c down:a: exit:a: begin:a:d up:a: drop:b:t end:a:d",
            lua.DoString("return table.concat(log, ' ')")[0]);
        // One onDrag call per step gives 3, and the last call saw the end point. The count is a
        // Lua integer and comes back as long, the coordinate as double.
        Assert.Equal(new object?[] { 3L, 450.0 }, lua.DoString("return drags, last"));
        Assert.Contains(f.Env.Log, l => l.Kind == LogKind.Exception && l.Text.Contains("handler failure"));
    }

    [Fact]
    public void LinkClicksGiveTheLinkUnderThePointerAndNothingBesideIt()
    {
        var (f, a, _) = PointerScene();
        using var _f = f;
        var label = a.AddComponent<RichTextLabel>();
        // With the image gone, the pointer hits on "a" have to come from the label.
        EngineObject.DestroyImmediate(a.GetComponent<Image>());
        label.FontSize = 10;
        label.Alignment = TextAlign.UpperLeft;
        label.Text = "<link=id1>alpha</link> beta <link=id2>gamma</link>";
        var lua = CAppFacade.Instance.LuaMgr!;
        lua.DoString("""
            log = {}
            local l = UiEventListenerFactory.GetTextMeshLinkClick(a)
            l.onLinkClick:Add(function(go, e, id, text, index) log[#log + 1] = go.Name .. ':' .. id .. ':' .. text .. ':' .. index end)
            """);
        f.Frame();
        Assert.True(label.RaycastTarget); // the label takes the pointer for its links
        var gamma = label.Links[1].Rects[0];
        // Link rectangles count Y from the top and the pointer from the bottom: with a height of
        // 720, y = 100 becomes 620.
        Vector2 Screen(float x, float y) => new(x, Display.Height - y);
        f.Click(Screen(gamma.Center.X, gamma.Center.Y));
        // The second link was clicked first, so the expected log shows the order of the clicks and
        // not of the text, while the index at the end of an entry is the link's place in the text,
        // from zero.
        var alpha = label.Links[0].Rects[0];
        f.Click(Screen(alpha.X + 2, alpha.Center.Y));
        f.Click(Screen(alpha.XMax + 15, alpha.Center.Y)); // on "beta": no link there
        f.Frame();
        Assert.Equal("a:id2:gamma:1 a:id1:alpha:0", lua.DoString("return table.concat(log, ' ')")[0]);
    }
}
