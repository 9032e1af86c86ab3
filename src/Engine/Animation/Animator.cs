using System.Text;

namespace Engine;

/// <summary>How an animator behaves when its object is not seen.</summary>
public enum AnimatorCulling
{
    /// <summary>Always plays.</summary>
    AlwaysAnimate,
    /// <summary>Plays, but leaves the sprite alone while nothing draws it.</summary>
    CullUpdateTransforms,
    /// <summary>Stops while the object's sprite renderer is not drawn (disabled, or outside every camera).</summary>
    CullCompletely,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each frame, after the per-frame callbacks,
/// it takes the first transition whose conditions hold, advances the state's clip by the scaled frame
/// time times the speeds, shows the clip's frame on the object's sprite renderer, and delivers the
/// clip's events (<c>OnAnimationEvent</c>) and state changes (<c>OnAnimatorStateEnter</c> and
/// <c>OnAnimatorStateExit</c>, and the controller's state callbacks) to the object.
/// Parameters are reached by name or by <see cref="NameToId"/> of the name.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private static readonly List<Animator> s_enabled = new();

    [Stored] private AnimatorController? m_Controller;
    [Stored] private float m_Speed = 1f;
    [Stored] private AnimatorCulling m_CullingMode = AnimatorCulling.AlwaysAnimate;

    private SpriteRenderer? m_renderer;
    private bool m_bound;

    /// <summary>The controller played; setting one starts it from its default state.</summary>
    public AnimatorController? Controller
    {
        get => m_Controller;
        set { m_Controller = value; m_bound = false; }
    }

    /// <summary>Multiplies every state's speed (0 pauses; negative values count as 0).</summary>
    public float Speed { get => m_Speed; set => m_Speed = float.IsFinite(value) ? Math.Max(0, value) : 1; }

    public AnimatorCulling CullingMode { get => m_CullingMode; set => m_CullingMode = value; }

    /// <summary>True when a controller with at least one state is bound.</summary>
    public bool IsReady { get { Bind(); return m_state >= 0; } }

    internal static IReadOnlyList<Animator> AllEnabled => s_enabled;
    internal static void ResetAll() => s_enabled.Clear();

    /// <summary>
    /// The id of a parameter or state name: a 32-bit FNV-1a hash of its UTF-8 bytes, the same in every run
    /// and on every machine (scripts and host code keep ids in static fields).
    /// </summary>
    public static int NameToId(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        Span<byte> buffer = stackalloc byte[256];
        var bytes = Encoding.UTF8.GetByteCount(name) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes) { h ^= b; h *= 16777619; }
        return unchecked((int)h);
    }

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        Bind();
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Starts the controller over: parameters back to their defaults, the default state entered.</summary>
    public void Rebind()
    {
        m_bound = false;
        Bind();
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> (0: re-evaluates transitions and the shown frame).</summary>
    public void Advance(float seconds)
    {
        Bind();
        if (m_state < 0) return;
        Step(float.IsFinite(seconds) ? Math.Max(0, seconds) : 0);
    }

    /// <summary>Runs every enabled animator for this frame (the engine calls this after the per-frame callbacks).</summary>
    internal static void UpdateAll(float deltaTime)
    {
        if (deltaTime < 0 || !float.IsFinite(deltaTime)) return;
        int count = s_enabled.Count;
        for (int i = 0; i < count && i < s_enabled.Count; i++)
        {
            var a = s_enabled[i];
            if (!a.m_enabledNotified) continue;
            try
            {
                a.Bind();
                if (a.m_state < 0) continue;
                if (a.m_CullingMode == AnimatorCulling.CullCompletely && !a.IsSeen()) continue;
                a.Step(deltaTime);
            }
            catch (Exception ex) { EngineLog.Exception(ex, a); }
        }
    }

    private SpriteRenderer? Renderer => m_renderer is { IsDestroyed: false } ? m_renderer : m_renderer = GetComponent<SpriteRenderer>();

    private bool IsSeen()
    {
        var r = Renderer;
        if (r == null || !r.IsActiveAndEnabled) return false;
        var p = Transform.Position;
        var half = r.WorldSize / 2;
        foreach (var cam in Camera.AllCameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var v = cam.WorldToViewportPoint(p);
            float mx = half.X * cam.PixelsPerUnit / Math.Max(1, cam.PixelWidth), my = half.Y * cam.PixelsPerUnit / Math.Max(1, cam.PixelHeight);
            if (v.X >= -mx && v.X <= 1 + mx && v.Y >= -my && v.Y <= 1 + my) return true;
        }
        return false;
    }
}
