using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A camera. Each frame the enabled cameras draw in <see cref="Depth"/> order, each clearing as its
/// <see cref="ClearFlags"/> say and drawing the renderers on the layers of <see cref="CullingMask"/>, into its
/// <see cref="TargetTexture"/> or the screen. <see cref="Render"/> draws it once, now, also while it is disabled.
/// The camera looks along its transform's forward direction (-Z), with +Y up.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    public Color ClearColor { get; set; } = Color.Black;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>One bit per layer (bit n for layer n); all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// One bit per layer whose colliders get pointer events through this camera (as the main camera); all layers by
    /// default, 0 for none. Only layers that the camera also draws take part.
    /// </summary>
    public int EventMask { get; set; } = -1;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view of an orthographic camera, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, above 0 and below 180.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the field of view is between 0 and 180 degrees");
    }

    /// <summary>Distance of the near clip plane; above 0 and below the far plane.</summary>
    public float NearClipPlane
    {
        get => _near;
        set => _near = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the near plane is above 0");
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the far plane is above 0");
    }

    /// <summary>The texture the camera draws into, or none for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>With <see cref="DepthTextureMode.Depth"/>: the depth of the last draw, sized like the target; else none.</summary>
    public RenderTexture? DepthTexture { get; private set; }

    /// <summary>The size drawn into: the target texture's, else the screen's.</summary>
    public int PixelWidth => IsAlive(TargetTexture) ? TargetTexture!.Width : Math.Max(1, Application.ScreenWidth);

    public int PixelHeight => IsAlive(TargetTexture) ? TargetTexture!.Height : Math.Max(1, Application.ScreenHeight);

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The first camera that is on and tagged <see cref="MainCameraTag"/>, or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Cameras)
            {
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag)
                    return c;
            }
            return null;
        }
    }

    /// <summary>Every camera of the world that is alive, in creation order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    /// <summary>World to the camera's view space (right-handed, looking along -Z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Orthographic
            ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClipPlane, FarClipPlane)
            : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * (MathF.PI / 180f), Aspect, NearClipPlane, FarClipPlane);

    /// <summary>
    /// A world point in pixels of what the camera draws into: x from the left, y from the bottom, z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = clip.W == 0f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * PixelWidth, (clip.Y / w * 0.5f + 0.5f) * PixelHeight, -view.Z);
    }

    /// <summary>
    /// The ray from the camera through a pixel of what it draws into (x from the left, y from the bottom), starting on
    /// the near plane.
    /// </summary>
    public Physics.Ray ScreenPointToRay(Vector2 screen)
    {
        var x = screen.X / PixelWidth * 2f - 1f;
        var y = screen.Y / PixelHeight * 2f - 1f;
        Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var toWorld);
        var near = Vector4.Transform(new Vector4(x, y, 0f, 1f), toWorld);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), toWorld);
        var n = new Vector3(near.X, near.Y, near.Z) / near.W;
        var f = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Physics.Ray(n, f - n);
    }

    /// <summary>A world point in the camera's viewport: (0, 0) lower left, (1, 1) upper right, z the distance.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        return new Vector3(p.X / PixelWidth, p.Y / PixelHeight, p.Z);
    }

    /// <summary>Draws the camera once, now, whether it is enabled or not.</summary>
    public void Render() => Graphics.Render(this);

    internal void PrepareDepthTexture()
    {
        if (DepthTextureMode != DepthTextureMode.Depth)
        {
            if (DepthTexture is not null)
                DestroyImmediate(DepthTexture);
            DepthTexture = null;
            return;
        }

        if (IsAlive(DepthTexture) && DepthTexture!.Width == PixelWidth && DepthTexture.Height == PixelHeight)
            return;
        if (DepthTexture is not null)
            DestroyImmediate(DepthTexture);
        DepthTexture = new RenderTexture(PixelWidth, PixelHeight, 24, RenderTextureFormat.Depth) { Name = Name + " depth" };
    }

    internal override void Attached()
    {
        base.Attached();
        RenderRegistry.Cameras.Add(this);
    }

    internal override void DestroyNow()
    {
        RenderRegistry.Cameras.Remove(this);
        if (DepthTexture is not null)
            DestroyImmediate(DepthTexture);
        base.DestroyNow();
    }
}
