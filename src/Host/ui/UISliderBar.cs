using System.Numerics;
using Engine;

namespace Host.UI;

/// <summary>
/// A slider cut into <see cref="ChipNum"/> segments: markers copied from <see cref="SlicePoint"/> (the
/// last from <see cref="LastPoint"/> when there is one) at every segment boundary, and a value counted
/// in segments.
/// </summary>
[Scripting.LuaVisible]
public class UISliderBar : Behaviour
{
    [NotStored] public Slider? slider;
    [NotStored] public RectTransform? rt;
    public int ChipNum;
    public SceneObject? SlicePoint;
    public SceneObject? LastPoint;
    [NotStored] public List<SceneObject> SliceCache = new();

    protected override void OnCreate()
    {
        slider = GetComponent<Slider>();
        rt = Transform as RectTransform;
        if (slider == null) LayoutWarnings.Missing(this, "slider beside it");
        if (!EngineObject.IsNull(LastPoint)) LastPoint!.SetActive(false);
        if (!EngineObject.IsNull(SlicePoint)) SlicePoint!.SetActive(false);
        if (EngineObject.IsNull(SlicePoint) || ChipNum <= 0) return;
        float width = rt?.Rect.Width ?? 0f;
        for (int i = 0; i <= ChipNum; i++)
        {
            var template = i == ChipNum && !EngineObject.IsNull(LastPoint) ? LastPoint! : SlicePoint!;
            var marker = ObjectCopier.Instantiate(template, Transform);
            marker.SetActive(true);
            marker.Transform.SiblingIndex = 1;
            marker.Transform.LocalPosition = template.Transform.LocalPosition + new Vector3(width / ChipNum * i, 0, 0);
            SliceCache.Add(marker);
        }
    }

    public float Value { set => SetValue(value); }

    /// <summary>Sets the slider to <paramref name="_value"/> segments (capped at full), or to the value itself without segments.</summary>
    public void SetValue(float _value)
    {
        if (slider == null || slider.IsDestroyed) return;
        slider.Value = ChipNum <= 0 ? _value : Math.Min(_value / ChipNum, 1f);
    }
}
