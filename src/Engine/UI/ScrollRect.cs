using System.Numerics;

namespace Engine;

/// <summary>Clips the graphics below its object to its rectangle; raycasts outside it miss them too.</summary>
public class RectMask : Behaviour
{
    /// <summary>The rectangle in draw space (screen pixels, top-left origin).</summary>
    internal static RectF DrawRect(RectTransform rt)
    {
        var w = rt.WorldRect;
        return new RectF(w.X, Display.Height - w.YMax, w.Width, w.Height);
    }
}

/// <summary>
/// A scrolling view: dragging, or the wheel over it, moves <see cref="Content"/> inside
/// <see cref="Viewport"/>, kept so the content covers the viewport (content smaller than the
/// viewport stays at its top-left). Released drags glide on and slow down when inertia is on.
/// Put a <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Stored] private RectTransform? m_Content;
    [Stored] private RectTransform? m_Viewport;
    [Stored] private bool m_Horizontal = true;
    [Stored] private bool m_Vertical = true;
    [Stored] private bool m_Inertia = true;
    [Stored] private float m_DecelerationRate = 0.135f;
    [Stored] private float m_ScrollSensitivity = 20f;

    private Vector2 m_dragStartPointer, m_dragStartContent;
    private bool m_dragging;
    private Vector2 m_velocity;
    private Vector2 m_lastPos;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => m_Content; set => m_Content = value; }
    public RectTransform? Viewport { get => m_Viewport; set => m_Viewport = value; }
    public bool Horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool Vertical { get => m_Vertical; set => m_Vertical = value; }
    public bool Inertia { get => m_Inertia; set => m_Inertia = value; }
    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = Math.Clamp(value, 0, 1); }
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }

    private RectTransform? ViewRect => m_Viewport is not null && !m_Viewport.IsDestroyed ? m_Viewport : Transform as RectTransform;

    /// <summary>0..1 per axis: x 0 at the left edge, y 1 at the top (the start of a list).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return Vector2.Zero;
            float rx = content.Width - view.Width, ry = content.Height - view.Height;
            float x = rx > 0 ? (view.X - content.X) / rx : 0;
            float y = ry > 0 ? (view.Y - content.Y) / ry : 1;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (!Bounds(out var view, out var content) || m_Content == null) return;
            float rx = Math.Max(0, content.Width - view.Width), ry = Math.Max(0, content.Height - view.Height);
            var wantX = view.X - Math.Clamp(value.X, 0, 1) * rx;
            var wantY = view.Y - Math.Clamp(value.Y, 0, 1) * ry;
            MoveContentBy(new Vector2(m_Horizontal ? wantX - content.X : 0, m_Vertical ? wantY - content.Y : 0));
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }
    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }

    private bool Bounds(out RectF view, out RectF content)
    {
        view = content = default;
        var v = ViewRect;
        if (v == null || m_Content is null || m_Content.IsDestroyed) return false;
        view = v.WorldRect;
        content = m_Content.WorldRect;
        return true;
    }

    /// <summary>Moves the content by a screen-pixel offset.</summary>
    private void MoveContentBy(Vector2 pixels)
    {
        if (m_Content == null || pixels == Vector2.Zero) return;
        var scale = m_Content.Parent?.LossyScale ?? Vector3.One;
        var delta = new Vector2(scale.X != 0 ? pixels.X / scale.X : 0, scale.Y != 0 ? pixels.Y / scale.Y : 0);
        m_Content.AnchoredPosition += delta;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The offset (screen pixels) that brings the content back inside the rules.</summary>
    private Vector2 ClampOffset()
    {
        if (!Bounds(out var view, out var content)) return Vector2.Zero;
        float dx = 0, dy = 0;
        if (content.Width <= view.Width) dx = view.X - content.X;
        else if (content.X > view.X) dx = view.X - content.X;
        else if (content.XMax < view.XMax) dx = view.XMax - content.XMax;
        if (content.Height <= view.Height) dy = view.YMax - content.YMax;
        else if (content.YMax < view.YMax) dy = view.YMax - content.YMax;
        else if (content.Y > view.Y) dy = view.Y - content.Y;
        return new Vector2(m_Horizontal ? dx : 0, m_Vertical ? dy : 0);
    }

    public virtual void OnInitializePotentialDrag(PointerEventRecord e) => m_velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left || m_Content == null) return;
        m_dragging = true;
        m_dragStartPointer = e.PressPosition; // the content follows the finger from where it touched down
        m_dragStartContent = new Vector2(m_Content.WorldRect.X, m_Content.WorldRect.Y);
        m_lastPos = m_dragStartContent;
    }

    public virtual void OnDrag(PointerEventRecord e)
    {
        if (!m_dragging || e.Button != MouseButton.Left || m_Content == null) return;
        var want = m_dragStartContent + (e.Position - m_dragStartPointer);
        var now = new Vector2(m_Content.WorldRect.X, m_Content.WorldRect.Y);
        var move = want - now;
        if (!m_Horizontal) move.X = 0;
        if (!m_Vertical) move.Y = 0;
        MoveContentBy(move);
        MoveContentBy(ClampOffset());
    }

    public virtual void OnEndDrag(PointerEventRecord e)
    {
        if (e.Button != MouseButton.Left) return;
        m_dragging = false;
    }

    public virtual void OnScroll(PointerEventRecord e)
    {
        var d = e.ScrollDelta;
        if (!m_Vertical && m_Horizontal && d.X == 0) d = new Vector2(-d.Y, 0);
        var scale = m_Content?.Parent?.LossyScale ?? Vector3.One;
        // wheel away from the user shows what is above: the content moves down
        MoveContentBy(new Vector2(m_Horizontal ? -d.X * m_ScrollSensitivity * scale.X : 0, m_Vertical ? -d.Y * m_ScrollSensitivity * scale.Y : 0));
        MoveContentBy(ClampOffset());
        e.Use();
    }

    protected override void OnLateFrame()
    {
        if (m_Content is null || m_Content.IsDestroyed) return;
        float dt = (float)EngineRuntime.Current.Clock.UnscaledDeltaTime;
        var pos = new Vector2(m_Content.WorldRect.X, m_Content.WorldRect.Y);
        if (m_dragging)
        {
            if (dt > 0) m_velocity = Vector2.Lerp(m_velocity, (pos - m_lastPos) / dt, Math.Min(1, dt * 10));
        }
        else if (m_Inertia && m_velocity.LengthSquared() > 1f && dt > 0)
        {
            m_velocity *= MathF.Pow(m_DecelerationRate, dt);
            MoveContentBy(m_velocity * dt);
            var fix = ClampOffset();
            if (fix != Vector2.Zero) { MoveContentBy(fix); m_velocity = Vector2.Zero; }
            pos = new Vector2(m_Content.WorldRect.X, m_Content.WorldRect.Y);
        }
        else m_velocity = Vector2.Zero;
        m_lastPos = pos;
    }
}
