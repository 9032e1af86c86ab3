using Engine;

namespace Host.UI;

/// <summary>A progress bar: the fill amount of the image of the child "Fill".</summary>
[Scripting.LuaVisible]
public class UIProgressBar : Behaviour
{
    [NotStored] public Image? Fill;

    protected override void OnCreate()
    {
        Fill = LayoutWarnings.ChildComponent<Image>(this, "Fill");
        if (Fill == null) LayoutWarnings.Missing(this, "image child \"Fill\"");
    }

    /// <summary>The fill amount, 0 to 1 (0 without a fill image).</summary>
    public float Rate
    {
        get => Fill != null && !Fill.IsDestroyed ? Fill.FillAmount : 0f;
        set { if (Fill != null && !Fill.IsDestroyed) Fill.FillAmount = value; }
    }
}
