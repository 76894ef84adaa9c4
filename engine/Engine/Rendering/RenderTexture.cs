using Engine.Diagnostics;

namespace Engine.Rendering;

/// <summary>
/// A texture cameras and passes draw into. The picture itself lives on the drawing host; the headless host keeps
/// only the description. Persistent ones are made with <c>new</c> and freed with <see cref="Release"/> or a destroy;
/// temporary ones come from <see cref="GetTemporary"/> and go back with <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public const int MaxSize = 8192;

    // Free temporary textures kept for reuse; beyond this the oldest is freed.
    private const int MaxFreeTemporaries = 16;

    private static readonly List<RenderTexture> Free = new();
    private static int s_inUse;
    private int _depth;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base($"RenderTexture {width}x{height}")
    {
        if (width <= 0 || width > MaxSize || height <= 0 || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture is 1 to {MaxSize} pixels on each side, not {width}x{height}");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of the depth buffer: 0 (none), 16 or 24.</summary>
    public int Depth
    {
        get => _depth;
        set => _depth = value is 0 or 16 or 24 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "depth bits are 0, 16 or 24");
    }

    public RenderTextureFormat Format { get; }

    public bool IsTemporary { get; private set; }

    /// <summary>True while the drawing host holds the picture (the headless host never makes one).</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Temporary textures handed out and not yet given back.</summary>
    public static int TemporariesInUse => s_inUse;

    /// <summary>Temporary textures waiting for reuse.</summary>
    public static int FreeTemporaries => Free.Count;

    private bool InUse { get; set; }

    /// <summary>A texture of that description from the temporary pool, or a new one. Give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (var i = Free.Count - 1; i >= 0; i--)
        {
            var rt = Free[i];
            if (rt.Width == width && rt.Height == height && rt.Depth == depth && rt.Format == format && IsAlive(rt))
            {
                Free.RemoveAt(i);
                rt.InUse = true;
                s_inUse++;
                return rt;
            }
        }

        var made = new RenderTexture(width, height, depth, format) { IsTemporary = true, InUse = true };
        s_inUse++;
        return made;
    }

    /// <summary>Gives a temporary texture back. A texture that is not temporary, or already given back, is refused with a log line.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (!IsAlive(texture))
            return;
        if (!texture!.IsTemporary || !texture.InUse)
        {
            Log.Error($"{texture.Name} is not a temporary render texture in use; it is not taken back.");
            return;
        }

        texture.InUse = false;
        s_inUse--;
        Free.Add(texture);
        if (Free.Count > MaxFreeTemporaries)
        {
            var oldest = Free[0];
            Free.RemoveAt(0);
            DestroyImmediate(oldest);
        }
    }

    /// <summary>Frees the host's picture; it is made again when something draws into the texture.</summary>
    public void Release()
    {
        if (IsCreated)
            Graphics.Backend.Release(this);
        IsCreated = false;
    }

    /// <summary>The drawing host made the picture.</summary>
    public void MarkCreated() => IsCreated = true;

    internal static void ResetPool()
    {
        Free.Clear();
        s_inUse = 0;
    }

    internal override void DestroyNow()
    {
        Release();
        if (IsTemporary && InUse)
        {
            InUse = false;
            s_inUse--;
        }
        Free.Remove(this);
        base.DestroyNow();
    }
}
