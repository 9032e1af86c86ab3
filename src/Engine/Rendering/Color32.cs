namespace Engine;

/// <summary>A colour of four 8-bit channels (layouts store it as <c>{"r": 255, "g": 128, "b": 0, "a": 255}</c>).</summary>
public record struct Color32
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>Each channel divided by 255.</summary>
    public readonly Color ToColor() => Color.FromBytes(r, g, b, a);

    public static implicit operator Color(Color32 c) => c.ToColor();
}
