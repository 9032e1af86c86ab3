using System.Numerics;

namespace Engine;

/// <summary>What a camera does to the screen before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fill with the background colour.</summary>
    SolidColor,
    /// <summary>Draw over what earlier cameras drew.</summary>
    Nothing,
}

/// <summary>
/// An orthographic 2D camera: it looks along +z at its position and shows
/// <see cref="OrthographicSize"/> world units from the centre to the top edge of the screen.
/// Cameras draw in <see cref="Depth"/> order; the UI is drawn over all of them.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = new();

    [Stored] private float m_OrthographicSize = 5f;
    [Stored] private Color m_BackgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    [Stored] private float m_Depth;
    [Stored] private CameraClear m_ClearFlags = CameraClear.SolidColor;
    [Stored] private int m_CullingMask = -1;
    [Stored] private RenderTexture? m_TargetTexture;

    /// <summary>Draw into this texture instead of the screen (null: the screen).</summary>
    public RenderTexture? TargetTexture { get => m_TargetTexture; set => m_TargetTexture = value; }

    public float OrthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = Math.Max(0.0001f, value); }
    public Color BackgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }
    public float Depth { get => m_Depth; set => m_Depth = value; }
    public CameraClear ClearFlags { get => m_ClearFlags; set => m_ClearFlags = value; }
    /// <summary>Layers (bit per layer) this camera draws.</summary>
    public int CullingMask { get => m_CullingMask; set => m_CullingMask = value; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled) if (c.SceneObject.Tag == "MainCamera" && c.IsActiveAndEnabled) return c;
            foreach (var c in s_enabled) if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    /// <summary>Width of what the camera draws into (its target texture or the screen).</summary>
    public int PixelWidth => m_TargetTexture is { } t && !t.IsDestroyed ? t.Width : Display.Width;
    public int PixelHeight => m_TargetTexture is { } t && !t.IsDestroyed ? t.Height : Display.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    private long m_viewSeenAt;
    private int m_viewRevision, m_viewWidth, m_viewHeight;
    private float m_viewSize;

    /// <summary>
    /// A number that changes whenever what the camera shows may have changed since it was last read: its place or
    /// turn in the world (or a parent's), its size, the size of what it draws into (its target texture or the
    /// screen), or the camera being turned on or off or destroyed. Scripts that work out screen points from the
    /// camera keep it and read the camera again only after it changed: one read per frame instead of one for each
    /// of those.
    /// </summary>
    public int ViewRevision
    {
        get
        {
            int w = PixelWidth, h = PixelHeight;
            if (Transform.PlacementChangedSince(m_viewSeenAt) || w != m_viewWidth || h != m_viewHeight || m_OrthographicSize != m_viewSize)
            {
                m_viewSeenAt = Engine.Transform.PlacementClock;
                (m_viewWidth, m_viewHeight, m_viewSize) = (w, h, m_OrthographicSize);
                m_viewRevision++;
            }
            return m_viewRevision;
        }
    }

    /// <summary>Pixels of the target per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * m_OrthographicSize);

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = ToCameraSpace(world);
        float k = PixelsPerUnit;
        return new Vector3(PixelWidth / 2f + local.X * k, PixelHeight / 2f + local.Y * k, local.Z);
    }

    /// <summary>Screen pixels (origin bottom-left) to a world point at distance <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float k = PixelsPerUnit;
        var local = new Vector3((screen.X - PixelWidth / 2f) / k, (screen.Y - PixelHeight / 2f) / k, screen.Z);
        return Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    /// <summary>World point to viewport coordinates (0..1 across the screen).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Math.Max(1, PixelWidth), s.Y / Math.Max(1, PixelHeight), s.Z);
    }

    private Vector3 ToCameraSpace(Vector3 world)
    {
        var inv = Quaternion.Inverse(Transform.Rotation);
        return Vector3.Transform(world - Transform.Position, inv);
    }

    /// <summary>Angle of the camera about z in degrees.</summary>
    internal float WorldAngle
    {
        get
        {
            var q = Transform.Rotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
    }

    // turning on or off, and going, change what the camera shows too
    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        m_viewRevision++;
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        m_viewRevision++;
    }

    protected override void OnDestroyed() => m_viewRevision++;
    internal static void ResetAll() => s_enabled.Clear();
}

/// <summary>Draws a sprite at its object's place in the world, in sorting order.</summary>
public sealed class SpriteRenderer : Behaviour
{
    private static readonly List<SpriteRenderer> s_enabled = new();
    private static int s_serial;
    internal int m_serial;

    /// <summary>Enable order shared by every world renderer, the last tie-breaker of the draw order.</summary>
    internal static int NextSerial() => ++s_serial;

    [Stored] private Sprite? m_Sprite;
    [Stored] private Color m_Color = Color.White;
    [Stored] private int m_SortingOrder;
    [Stored] private bool m_FlipX;
    [Stored] private bool m_FlipY;

    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    public Color Color { get => m_Color; set => m_Color = value; }
    /// <summary>Higher orders draw later (on top).</summary>
    public int SortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }
    public bool FlipX { get => m_FlipX; set => m_FlipX = value; }
    public bool FlipY { get => m_FlipY; set => m_FlipY = value; }

    public static IReadOnlyList<SpriteRenderer> AllEnabled => s_enabled;

    /// <summary>Size in world units (sprite pixels over pixels per unit, times the scale).</summary>
    public Vector2 WorldSize
    {
        get
        {
            if (m_Sprite == null) return Vector2.Zero;
            var s = Transform.LossyScale;
            return new Vector2(m_Sprite.Rect.Width / m_Sprite.PixelsPerUnit * MathF.Abs(s.X), m_Sprite.Rect.Height / m_Sprite.PixelsPerUnit * MathF.Abs(s.Y));
        }
    }

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        m_serial = NextSerial();
    }

    protected override void OnDisable() => s_enabled.Remove(this);
    internal static void ResetAll() => s_enabled.Clear();
}
