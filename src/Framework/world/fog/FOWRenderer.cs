using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.FirmWare;
using Color = Engine.Color;
using EngineObject = Engine.EngineObject;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Tessel.R9.Framework;

/// <summary>
/// Draws the fog of war over a camera's picture and keeps a 512 × 512 minimap mask of it. The fog system makes one
/// at its start, hands it the fade every physics step and calls <see cref="RenderFogOfWar"/> after its camera has
/// drawn, with the grid's mask texture (red explored, green visible, blue visible in the pass before). Main thread
/// only; a frame's drawing reuses the renderer's materials and the engine's temporary textures and allocates nothing.
/// </summary>
public sealed class FOWRenderer
{
    public const int MiniMapSize = 512;

    public const string BlurOffsetProperty = "_BlurOffset";
    public const string FogColorProperty = "_FogColor";
    public const string WorldToProjectorProperty = "internal_WorldToProjector";
    public const string OffsetProperty = "_Offset";
    public const string FrustumCornersProperty = "_FrustumCorners";
    public const string FogTexProperty = "_FogTex";
    public const string MixValueProperty = "_MixValue";

    // What the fog effect reads besides the fixed names: whether there is a mask yet, the camera's depth (when it
    // keeps one) with its clip planes, the camera's place, and the ground height used when there is no depth.
    public const string HasFogTexProperty = "_HasFogTex";
    public const string HasDepthProperty = "_HasDepth";
    public const string DepthTextureProperty = "_CameraDepthTexture";
    public const string CameraPositionProperty = "_CameraWorldPos";
    public const string DepthParamsProperty = "_FogDepthParams";

    private const float DegToRad = 0.017453292f;

    // The screen corners with the row of "_FrustumCorners" each one belongs to in z.
    private static readonly QuadVertex[] Quad =
    [
        new(new Vector2(0, 0), new Vector3(0, 0, 3)),
        new(new Vector2(1, 0), new Vector3(1, 0, 2)),
        new(new Vector2(1, 1), new Vector3(1, 1, 1)),
        new(new Vector2(0, 1), new Vector3(0, 1, 0)),
    ];

    private readonly float _groundHeight;

    /// <param name="effectShader">"R/FogOfWarEffect"; without it the picture is shown unchanged and an error is logged.</param>
    /// <param name="blurShader">"R/FogOfWarBlur", or none for no blur.</param>
    /// <param name="miniMapRenderShader">"R/FogOfWarMinimap", or none for no minimap mask.</param>
    /// <param name="position">The centre of the fog rectangle; its height is the ground the fog lies on.</param>
    /// <param name="xSize">The rectangle's extent along x.</param>
    /// <param name="zSize">The rectangle's extent along z.</param>
    public FOWRenderer(Shader? effectShader, Shader? blurShader, Shader? miniMapRenderShader, Vector3 position, float xSize, float zSize, Color fogColor, float blurOffset, int blurInteration)
    {
        if (!(xSize > 0f) || !float.IsFinite(xSize))
            throw new ArgumentOutOfRangeException(nameof(xSize), xSize, "the fog rectangle needs a positive width");
        if (!(zSize > 0f) || !float.IsFinite(zSize))
            throw new ArgumentOutOfRangeException(nameof(zSize), zSize, "the fog rectangle needs a positive depth");

        _groundHeight = position.Y;
        WorldToProjector = ProjectorMatrix(position, xSize, zSize);
        if (EngineObject.IsAlive(effectShader))
        {
            FogMaterial = new Material(effectShader!);
            FogMaterial.SetFloat(BlurOffsetProperty, blurOffset);
            FogMaterial.SetColor(FogColorProperty, fogColor);
            FogMaterial.SetMatrix(WorldToProjectorProperty, WorldToProjector);
            FogMaterial.SetFloat(HasFogTexProperty, 0f);
            FogMaterial.SetFloat(HasDepthProperty, 0f);
        }
        else
        {
            ULogger.Error(0, "FOWRenderer: the fog effect shader \"{0}\" is missing, the picture is shown without fog", FogShaders.Effect);
        }

        if (blurOffset > 0f && blurInteration >= 1 && EngineObject.IsAlive(blurShader))
        {
            BlurMaterial = new Material(blurShader!);
            BlurMaterial.SetFloat(OffsetProperty, blurOffset);
        }

        if (EngineObject.IsAlive(miniMapRenderShader))
        {
            MiniMapMaterial = new Material(miniMapRenderShader!);
            MiniMapMaterial.SetColor(FogColorProperty, fogColor);
        }

        BlurInteration = blurInteration;
    }

    /// <summary>The fog effect's material; none when its shader was missing.</summary>
    public Material? FogMaterial { get; private set; }

    /// <summary>The blur's material; none when blurring is off or its shader was missing.</summary>
    public Material? BlurMaterial { get; private set; }

    /// <summary>The minimap shader's material; none without that shader.</summary>
    public Material? MiniMapMaterial { get; private set; }

    /// <summary>
    /// World positions to fog-texture coordinates, in the engine's row-vector form
    /// (<c>Vector3.Transform(world, WorldToProjector)</c> gives (u, v, 0)): the rectangle spans 0 to 1 on both axes,
    /// u along x and v along z.
    /// </summary>
    public Matrix4x4 WorldToProjector { get; }

    /// <summary>Extra blur passes at half size.</summary>
    public int BlurInteration { get; }

    /// <summary>The 512 × 512 minimap mask, made the first time a mask is drawn with a minimap material.</summary>
    public RenderTexture? MiniMapMask { get; private set; }

    /// <summary>u = (x − cx) / xSize + 0.5 and v = (z − cz) / zSize + 0.5, height ignored.</summary>
    public static Matrix4x4 ProjectorMatrix(Vector3 centre, float xSize, float zSize) => new(
        1f / xSize, 0f, 0f, 0f,
        0f, 0f, 0f, 0f,
        0f, 1f / zSize, 0f, 0f,
        0.5f - centre.X / xSize, 0.5f - centre.Z / zSize, 0f, 1f);

    /// <summary>
    /// The camera's rays to its four far-plane corners in world orientation, as rows top-left, top-right,
    /// bottom-right, bottom-left (fourth components 0).
    /// </summary>
    public static Matrix4x4 FrustumCorners(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * DegToRad);
        Vector3 forward = t.Forward, right = t.Right, up = t.Up;
        var toRight = right * (near * tanHalf * camera.Aspect);
        var toTop = up * (near * tanHalf);
        var centre = forward * near;
        var topLeft = centre - toRight + toTop;
        var scale = topLeft.Length() * far / near;
        var tl = Vector3.Normalize(topLeft) * scale;
        var tr = Vector3.Normalize(centre + toRight + toTop) * scale;
        var br = Vector3.Normalize(centre + toRight - toTop) * scale;
        var bl = Vector3.Normalize(centre - toRight - toTop) * scale;
        return new Matrix4x4(
            tl.X, tl.Y, tl.Z, 0f,
            tr.X, tr.Y, tr.Z, 0f,
            br.X, br.Y, br.Z, 0f,
            bl.X, bl.Y, bl.Z, 0f);
    }

    /// <summary>
    /// Draws the fog from <paramref name="src"/> into <paramref name="dst"/> (none: the screen) with the mask
    /// <paramref name="fogTexture"/> (none before the first mask: everything counts as unexplored). With a blur, the
    /// mask is copied once at full size and <see cref="BlurInteration"/> + 1 times at half size.
    /// </summary>
    public void RenderFogOfWar(Camera camera, Texture? fogTexture, RenderTexture src, RenderTexture? dst)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(src);
        var fog = FogMaterial;
        if (Usable(fog))
            SetCameraValues(fog!, camera);

        var mask = EngineObject.IsAlive(fogTexture) ? fogTexture : null;
        if (Usable(BlurMaterial) && mask is not null)
        {
            var result = RenderTexture.GetTemporary(mask.Width, mask.Height, 0);
            try
            {
                Graphics.BlitTexture(mask, result, BlurMaterial);
                int halfWidth = Math.Max(1, mask.Width / 2), halfHeight = Math.Max(1, mask.Height / 2);
                for (var i = 0; i <= BlurInteration; i++)
                {
                    var next = RenderTexture.GetTemporary(halfWidth, halfHeight, 0);
                    Graphics.Blit(result, next, BlurMaterial);
                    RenderTexture.ReleaseTemporary(result);
                    result = next;
                }

                if (Usable(MiniMapMaterial))
                    RenderToMiniMapMask(result);
                Draw(fog, result, src, dst);
            }
            finally
            {
                RenderTexture.ReleaseTemporary(result);
            }
            return;
        }

        if (Usable(MiniMapMaterial) && mask is not null)
            RenderToMiniMapMask(mask);
        Draw(fog, mask, src, dst);
    }

    /// <summary>Draws <paramref name="source"/> into <paramref name="dest"/> with <paramref name="fxMaterial"/>'s first pass on one quad over the screen.</summary>
    public static void CustomGraphicsBlit(RenderTexture source, RenderTexture? dest, Material fxMaterial)
    {
        ArgumentNullException.ThrowIfNull(fxMaterial);
        fxMaterial.MainTexture = source;
        Graphics.DrawQuad(dest, fxMaterial, 0, Quad);
    }

    /// <summary>Renders the minimap mask from a blurred mask.</summary>
    public void RenderToMiniMapMask(RenderTexture from)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (MiniMapMaterial is null)
            return;
        Graphics.Blit(from, EnsureMiniMapMask(), MiniMapMaterial);
    }

    /// <summary>Renders the minimap mask from the grid's mask texture.</summary>
    public void RenderToMiniMapMask(Texture from)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (MiniMapMaterial is null)
            return;
        Graphics.BlitTexture(from, EnsureMiniMapMask(), MiniMapMaterial);
    }

    /// <summary>The fade from the previous mask state (blue) to the new one (green).</summary>
    public void SetFogFade(float fade)
    {
        FogMaterial?.SetFloat(MixValueProperty, fade);
        MiniMapMaterial?.SetFloat(MixValueProperty, fade);
    }

    public void Release()
    {
        EngineObject.DestroyImmediate(FogMaterial);
        EngineObject.DestroyImmediate(BlurMaterial);
        EngineObject.DestroyImmediate(MiniMapMask);
        EngineObject.DestroyImmediate(MiniMapMaterial);
        FogMaterial = null;
        BlurMaterial = null;
        MiniMapMask = null;
        MiniMapMaterial = null;
    }

    // A material whose shader failed to compile draws nothing; the picture then goes on without that step.
    private static bool Usable(Material? material) =>
        EngineObject.IsAlive(material) && material!.Shader is { IsSupported: true };

    private RenderTexture EnsureMiniMapMask()
    {
        if (!EngineObject.IsAlive(MiniMapMask))
            MiniMapMask = new RenderTexture(MiniMapSize, MiniMapSize, 0) { Name = "FOWMiniMapMask" };
        return MiniMapMask!;
    }

    private void SetCameraValues(Material fog, Camera camera)
    {
        fog.SetMatrix(FrustumCornersProperty, FrustumCorners(camera));
        var position = camera.Transform.Position;
        fog.SetVector(CameraPositionProperty, new Vector4(position, 1f));
        fog.SetVector(DepthParamsProperty, new Vector4(camera.NearClipPlane, camera.FarClipPlane, _groundHeight, 0f));
        var depth = camera.DepthTexture;
        var hasDepth = EngineObject.IsAlive(depth);
        fog.SetFloat(HasDepthProperty, hasDepth ? 1f : 0f);
        fog.SetTexture(DepthTextureProperty, hasDepth ? depth : null);
    }

    private static void Draw(Material? fog, EngineObject? mask, RenderTexture src, RenderTexture? dst)
    {
        if (!Usable(fog))
        {
            Graphics.Blit(src, dst);
            return;
        }

        fog!.SetTexture(FogTexProperty, mask);
        fog.SetFloat(HasFogTexProperty, mask is null ? 0f : 1f);
        CustomGraphicsBlit(src, dst, fog);
    }
}
