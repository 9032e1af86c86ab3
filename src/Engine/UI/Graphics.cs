using System.Numerics;

namespace Engine;

/// <summary>
/// Something a canvas draws: a coloured rectangle, a sprite, a texture, text. Graphics marked as
/// raycast targets are what the event system's raycasts hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Stored] private Color m_Color = Color.White;
    [Stored] private bool m_RaycastTarget = true;
    private Color m_tint = Color.White;

    public Color Color { get => m_Color; set => m_Color = value; }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get => m_RaycastTarget; set { if (m_RaycastTarget != value) UiChanges.NoteHit(); m_RaycastTarget = value; } }

    /// <summary>Extra tint set by widgets (a button's colour transition); multiplies <see cref="Color"/>.</summary>
    public Color TintColor { get => m_tint; set => m_tint = value; }

    /// <summary>The object's rectangle.</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException($"UI object '{Name}' has no rect transform");

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Whether <paramref name="screen"/> (pixels, origin bottom-left) hits this graphic.</summary>
    public virtual bool Raycast(Vector2 screen) => Transform is RectTransform rt && rt.ContainsScreenPoint(screen);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_customRaycast = new();
    private readonly bool m_customRaycast;

    protected Graphic()
    {
        m_customRaycast = s_customRaycast.GetOrAdd(GetType(), static t => t.GetMethod(nameof(Raycast), [typeof(Vector2)])!.DeclaringType != typeof(Graphic));
    }

    /// <summary>Whether this graphic's type brings a <see cref="Raycast"/> of its own.</summary>
    internal bool HasOwnRaycast => m_customRaycast;

    /// <summary>
    /// The raycaster's test with the point already in this object's local space and its rectangle known;
    /// a graphic with its own <see cref="Raycast"/> is asked that instead.
    /// </summary>
    internal bool HitsLocal(Vector3 local, Vector2 screen, RectF r)
    {
        if (m_customRaycast) return Raycast(screen);
        return local.X >= r.X && local.X < r.XMax && local.Y >= r.Y && local.Y < r.YMax;
    }

    /// <summary>Adds this graphic's drawing to <paramref name="list"/> (screen pixels, top-left origin).</summary>
    public abstract void Draw(DrawList list, float alpha);

    /// <summary>The colour to draw with: colour, tint and the canvas groups' alpha.</summary>
    protected Color DrawColor(float alpha) => (m_Color * m_tint).WithAlpha(alpha);

    /// <summary>
    /// The object's rectangle in draw space (top-left origin): <paramref name="rect"/> is the
    /// unrotated rectangle whose top-left corner is the rotation origin, <paramref name="rotation"/>
    /// is clockwise degrees on screen.
    /// </summary>
    protected bool GetDrawRect(out RectF rect, out float rotation)
    {
        rotation = 0;
        rect = default;
        if (Transform is not RectTransform rt) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float h = Display.Height;
        var across = c[2] - c[1];
        var up = c[1] - c[0];
        float width = new Vector2(across.X, across.Y).Length();
        float height = new Vector2(up.X, up.Y).Length();
        if (width <= 0 || height <= 0) return false;
        float angle = MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        if (MathF.Abs(angle) < 0.01f && across.X > 0 && up.Y > 0)
        {
            rect = new RectF(c[0].X, h - c[1].Y, width, height);
            return true;
        }
        rotation = -angle;
        rect = new RectF(c[1].X, h - c[1].Y, width, height);
        return true;
    }
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Only a part given by the fill amount is drawn (progress bars).</summary>
    Filled,
}

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite (or a plain colour when it has none) stretched over the object's rectangle.</summary>
public class Image : Graphic
{
    [Stored] private Sprite? m_Sprite;
    [Stored] private ImageType m_Type;
    [Stored] private FillMethod m_FillMethod;
    [Stored] private int m_FillOrigin;
    [Stored] private float m_FillAmount = 1f;
    [Stored] private bool m_PreserveAspect;
    private Sprite? m_override;

    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    /// <summary>A sprite shown instead of <see cref="Sprite"/> (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite { get => m_override ?? m_Sprite; set => m_override = value; }
    public ImageType Type { get => m_Type; set => m_Type = value; }
    public FillMethod FillMethod { get => m_FillMethod; set => m_FillMethod = value; }
    /// <summary>0: grow from the left (or bottom); 1: from the right (or top).</summary>
    public int FillOrigin { get => m_FillOrigin; set => m_FillOrigin = value; }
    /// <summary>The drawn part of a filled image, 0..1.</summary>
    public float FillAmount { get => m_FillAmount; set => m_FillAmount = Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get => m_PreserveAspect; set => m_PreserveAspect = value; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s != null && Transform is RectTransform rt) rt.SetSize(s.Rect.Width, s.Rect.Height);
    }

    public override void Draw(DrawList list, float alpha)
    {
        if (!GetDrawRect(out var r, out float rot)) return;
        var color = DrawColor(alpha);
        if (color.A <= 0) return;
        var sprite = OverrideSprite;
        if (m_Type == ImageType.Filled)
        {
            if (m_FillAmount <= 0) return;
            r = FillPart(r, m_FillAmount);
        }
        if (sprite == null)
        {
            list.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = r, Color = color, Rotation = rot, Source2 = this });
            return;
        }
        var src = sprite.Rect;
        if (m_Type == ImageType.Filled) src = FillSource(src, m_FillAmount);
        if (m_PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            float k = Math.Min(r.Width / src.Width, r.Height / src.Height);
            float w = src.Width * k, h = src.Height * k;
            r = new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        if (m_Type == ImageType.Sliced && sprite.Border != Vector4.Zero && rot == 0)
        {
            DrawSliced(list, sprite, r, color);
            return;
        }
        list.Image(sprite.Texture, src, r, color, rot, default, this);
    }

    private RectF FillPart(RectF r, float amount)
    {
        if (m_FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return m_FillOrigin == 1 ? new RectF(r.XMax - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * amount;
        // draw space grows downwards: "from the bottom" keeps the lower edge
        return m_FillOrigin == 1 ? new RectF(r.X, r.Y, r.Width, h) : new RectF(r.X, r.YMax - h, r.Width, h);
    }

    private RectF FillSource(RectF s, float amount)
    {
        if (m_FillMethod == FillMethod.Horizontal)
        {
            float w = s.Width * amount;
            return m_FillOrigin == 1 ? new RectF(s.XMax - w, s.Y, w, s.Height) : new RectF(s.X, s.Y, w, s.Height);
        }
        float h = s.Height * amount;
        return m_FillOrigin == 1 ? new RectF(s.X, s.Y, s.Width, h) : new RectF(s.X, s.YMax - h, s.Width, h);
    }

    private void DrawSliced(DrawList list, Sprite sprite, RectF r, Color color)
    {
        // Border is left, bottom, right, top in sprite pixels; the canvas scale applies to the corners too.
        float scale = Transform.LossyScale.X;
        var b = sprite.Border;
        float l = b.X, btm = b.Y, rt = b.Z, top = b.W;
        float dl = Math.Min(l * scale, r.Width / 2), dr = Math.Min(rt * scale, r.Width / 2);
        float dt = Math.Min(top * scale, r.Height / 2), db = Math.Min(btm * scale, r.Height / 2);
        var s = sprite.Rect;
        float[] sx = { s.X, s.X + l, s.XMax - rt, s.XMax };
        float[] sy = { s.Y, s.Y + top, s.YMax - btm, s.YMax };
        float[] dx = { r.X, r.X + dl, r.XMax - dr, r.XMax };
        float[] dy = { r.Y, r.Y + dt, r.YMax - db, r.YMax };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var src = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dst = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
                list.Image(sprite.Texture, src, dst, color, 0, default, this);
            }
    }
}

/// <summary>A texture drawn over the object's rectangle (camera views, downloaded pictures).</summary>
public class RawImage : Graphic
{
    [Stored] private Texture? m_Texture;
    [Stored] private RenderTexture? m_RenderTexture;
    [Stored] private RectF m_UvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => m_Texture; set => m_Texture = value; }
    /// <summary>A camera's picture shown instead of <see cref="Texture"/> when set.</summary>
    public RenderTexture? RenderTexture { get => m_RenderTexture; set => m_RenderTexture = value; }
    /// <summary>The part of the texture shown, in 0..1 of its size (x, y from the top-left).</summary>
    public RectF UvRect { get => m_UvRect; set => m_UvRect = value; }

    public override void Draw(DrawList list, float alpha)
    {
        if (!GetDrawRect(out var r, out float rot)) return;
        var color = DrawColor(alpha);
        if (color.A <= 0) return;
        if (m_RenderTexture is { } rtex && !rtex.IsDestroyed)
        {
            var rs = new RectF(m_UvRect.X * rtex.Width, m_UvRect.Y * rtex.Height, m_UvRect.Width * rtex.Width, m_UvRect.Height * rtex.Height);
            list.Image(rtex, rs, r, color, rot, this);
            return;
        }
        if (m_Texture == null)
        {
            list.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = r, Color = color, Rotation = rot, Source2 = this });
            return;
        }
        var src = new RectF(m_UvRect.X * m_Texture.Width, m_UvRect.Y * m_Texture.Height, m_UvRect.Width * m_Texture.Width, m_UvRect.Height * m_Texture.Height);
        list.Image(m_Texture, src, r, color, rot, default, this);
    }
}
