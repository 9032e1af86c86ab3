using System.Numerics;
using Engine;

namespace Host.UI;

/// <summary>
/// The developer overlay's frame on the entry object: a button style scaled to the screen (whole
/// multiples of a 900 by 1600 reference) and a rectangle the scripts can reserve for it.
/// </summary>
[Scripting.LuaVisible]
public class UnitTestDisplay : Behaviour
{
    public float WidthRate;
    public float HeightRate;
    public Vector3 relativelyScale;
    public GuiStyle? ButtonStyle;
    public RectF DrawRect;

    /// <summary>Sets the overlay rectangle.</summary>
    public void SetRect(float x, float y, float w, float h) => DrawRect = new RectF(x, y, w, h);

    protected override void OnStart()
    {
        WidthRate = Display.Width / 900;
        HeightRate = Display.Height / 1600;
        relativelyScale = new Vector3(WidthRate, HeightRate, 1);
    }

    protected override void OnGui()
    {
        if (ButtonStyle == null)
        {
            ButtonStyle = new GuiStyle(Gui.Skin.Button)
            {
                FontSize = (int)(HeightRate * 40),
                FixedWidth = Math.Max(DrawRect.Width, 0),
                FixedHeight = DrawRect.Height > 0 ? DrawRect.Height : HeightRate * 100,
            };
            ButtonStyle.Normal.TextColor = Color.White;
        }
        if (DrawRect.Width > 0)
        {
            Gui.BeginArea(DrawRect);
            Gui.EndArea();
        }
    }
}
