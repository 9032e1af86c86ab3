namespace Engine;

/// <summary>
/// A picture a camera draws into instead of the screen (shown in the UI by a raw image). The
/// backend creates the GPU surface on <see cref="Create"/> (or first use) and keeps it in
/// <see cref="BackendHandle"/>; without a window it stays a record of what was drawn.
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height, int depthBits = 24) : base("RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    /// <summary>True between <see cref="Create"/> and <see cref="Release"/>.</summary>
    public bool IsCreated { get; private set; }
    /// <summary>Backend-owned surface.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>Frees the backend's surface (set by the backend).</summary>
    public static Action<RenderTexture>? BackendRelease { get; set; }

    /// <summary>Marks the texture for use; the backend makes its surface when it first draws into it.</summary>
    public bool Create()
    {
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the surface; drawing into it again creates a new one.</summary>
    public void Release()
    {
        IsCreated = false;
        if (BackendHandle != null) BackendRelease?.Invoke(this);
        BackendHandle = null;
    }

    protected override void OnUnloaded() => Release();
}
