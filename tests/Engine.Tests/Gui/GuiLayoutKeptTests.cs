using Engine;

namespace Engine.Tests.ImmediateGui;

/// <summary>
/// A layout pass whose calls match the last one keeps the last placement: after any change, what is drawn must
/// be what a fresh run of the new calls draws.
/// </summary>
public class GuiLayoutKeptTests
{
    /// <summary>Lays out what <see cref="Shape"/> says, in a few groups and a scroll view.</summary>
    private sealed class Shaped : Behaviour
    {
        public string Shape = "";
        private bool Has(string part) => Shape.Contains(part, StringComparison.Ordinal);
        protected override void OnGui()
        {
            Engine.Gui.BeginArea(Has("moved") ? new RectF(40, 30, 300, 400) : new RectF(10, 10, 300, 400));
            Engine.Gui.Button("top", null, Engine.Gui.Height(Has("taller") ? 40 : 20));
            if (Has("horizontal")) Engine.Gui.BeginHorizontal(); else Engine.Gui.BeginVertical();
            Engine.Gui.Button("a", null, Engine.Gui.Width(60), Engine.Gui.Height(20));
            if (Has("space")) Engine.Gui.Space(25); else Engine.Gui.FlexibleSpace();
            Engine.Gui.Button("b", null, Engine.Gui.Width(Has("wide") ? 90 : 60), Engine.Gui.Height(20));
            if (Has("extra")) Engine.Gui.Button("c", null, Engine.Gui.Height(20));
            if (Has("horizontal")) Engine.Gui.EndHorizontal(); else Engine.Gui.EndVertical();
            // labels wrap by default, and a wrapping label is always placed anew: most of these do not wrap
            m_plain ??= new GuiStyle(Engine.Gui.Skin.Label) { WordWrap = false };
            if (!Has("no label")) Engine.Gui.Label(Has("long") ? "a longer text" : "text", Has("wrapping") ? null : m_plain);
            Engine.Gui.BeginScrollView(default, null, null, Engine.Gui.Height(Has("short scroll") ? 60 : 100));
            for (int i = 0; i < (Has("more lines") ? 12 : 3); i++) Engine.Gui.Label(s_lines[i], m_plain, Engine.Gui.Height(20));
            Engine.Gui.EndScrollView();
            Engine.Gui.EndArea();
            if (Has("second area"))
            {
                Engine.Gui.BeginArea(new RectF(400, 10, 200, 100));
                Engine.Gui.Button("second");
                Engine.Gui.EndArea();
            }
            if (Has("loose")) Engine.Gui.Button("loose"); // on the screen's own root
        }

        private GuiStyle? m_plain;
        private static readonly string[] s_lines = Enumerable.Range(0, 12).Select(i => "line " + i).ToArray();
    }

    private static List<string> Drawn(string shape, string? before)
    {
        var be = new RecordingBackend();
        var rt = EngineRuntime.Start(be);
        Display.Width = Has(shape, "small screen") ? 640 : 800;
        Display.Height = 600;
        var o = new SceneObject("Main").AddComponent<Shaped>();
        if (before != null)
        {
            o.Shape = before;
            rt.RunFrames(3);
            Display.Width = Has(shape, "small screen") ? 640 : 800;
        }
        o.Shape = shape;
        rt.RunFrames(2);
        return be.GuiList.Commands.Select(c => $"{c.Kind} {c.Text} {c.Rect}").ToList();
    }

    private static bool Has(string shape, string part) => shape.Contains(part, StringComparison.Ordinal);

    public static TheoryData<string> Shapes => new()
    {
        "taller", "horizontal", "space", "wide", "extra", "no label", "long", "short scroll", "more lines",
        "moved", "second area", "loose", "loose small screen", "horizontal extra space", "wrapping long",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void AfterAChangeTheGuiIsPlacedAsAFreshRunPlacesIt(string shape)
    {
        var fresh = Drawn(shape, null);
        Assert.Equal(fresh, Drawn(shape, ""));
        // and back: the change undone draws what the first calls drew
        Assert.Equal(Drawn("", null), Drawn("", shape));
    }
}
