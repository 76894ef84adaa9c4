using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public static partial class EngineExtensions
{
    /// <summary>Sets the layer of <paramref name="root"/> and of its whole tree (see the four-argument form).</summary>
    public static void SetLayerRecursive(this SceneObject root, int layer, Type? abortOnChind) => SetLayerRecursive(root, layer, abortOnChind, 0);

    /// <summary>
    /// Sets <paramref name="layer"/> on <paramref name="root"/> and below. Below the start object, an object that
    /// carries an alive component of type <paramref name="abortOnChind"/> keeps its layer and shields its subtree.
    /// </summary>
    public static void SetLayerRecursive(this SceneObject root, int layer, Type? abortOnChind, int index)
    {
        if (index > 0 && abortOnChind is not null && HasAlive(root, abortOnChind))
            return;
        root.Layer = layer;
        for (var i = 0; i < root.Transform.ChildCount; i++)
            SetLayerRecursive(root.Transform.GetChild(i).SceneObject, layer, abortOnChind, index + 1);
    }

    /// <summary>Sets (<paramref name="mask"/>) or clears the bit of <paramref name="layer"/> (modulo 32) in the camera's culling mask.</summary>
    public static void Culling(this Camera camera, int layer, bool mask)
    {
        var bit = 1 << (layer & 31);
        camera.CullingMask = mask ? camera.CullingMask | bit : camera.CullingMask & ~bit;
    }

    /// <summary>
    /// Draws the camera once, now. With <paramref name="shieldRenderCanvases"/> the canvases' pre-draw hook is off
    /// for that draw (no canvas rebuilds), and back in place afterwards, also when the draw fails.
    /// </summary>
    public static void Render(this Camera camera, bool shieldRenderCanvases)
    {
        if (!shieldRenderCanvases)
        {
            camera.Render();
            return;
        }

        var saved = Canvas.WillRenderCanvases;
        Canvas.WillRenderCanvases = null;
        try
        {
            camera.Render();
        }
        finally
        {
            Canvas.WillRenderCanvases = saved;
        }
    }

    /// <summary>
    /// A temporary texture the size of <paramref name="source"/> (no depth buffer) holding the source drawn through
    /// pass <paramref name="pass"/> of the shared material of <paramref name="shaderName"/>. The caller gives it back
    /// with <see cref="RenderTexture.ReleaseTemporary"/>. A shader that cannot be found is logged and the source is
    /// copied as it is, so the caller still gets a texture of its own to give back. A draw that fails gives the
    /// texture back before the error goes on.
    /// </summary>
    public static RenderTexture RenderWithShader(this RenderTexture source, string shaderName, int pass)
    {
        var result = RenderTexture.GetTemporary(source.Width, source.Height, 24);
        result.Depth = 0;
        try
        {
            var material = ShareMaterials.Get(shaderName);
            if (material is null)
            {
                ULogger.Error(0, "RenderWithShader: the shader {0} was not found; the source is copied unchanged", shaderName);
                Graphics.Blit(source, result);
            }
            else
            {
                Graphics.Blit(source, result, material, pass);
            }
        }
        catch
        {
            // The caller never gets the texture, so it could never give it back.
            RenderTexture.ReleaseTemporary(result);
            throw;
        }

        return result;
    }

    /// <summary>
    /// Sets the UV rectangle of a raw image showing <paramref name="cam"/>'s target so that a cutWidth x cutHeight
    /// window of it follows <paramref name="archPoint"/> horizontally. Only the vertical axis is supported.
    /// </summary>
    public static void ClipBySceneArch(this RawImage img, Camera cam, int cutWidth, int cutHeight, float leftArchX, float rightArchX, Vector3 archPoint, float archProp, Axis axis)
    {
        if (axis == Axis.Horizontal)
            throw new NotImplementedException("尚未实现宽度适配");
        if (axis != Axis.Vertical)
            return;
        var target = cam.TargetTexture ?? throw new InvalidOperationException($"the camera '{cam.Name}' has no target texture");
        float w = target.Width, h = target.Height;
        var x = cam.WorldToScreenPoint(archPoint).X;
        var a = leftArchX + (rightArchX - leftArchX) * Math.Clamp(archProp, 0f, 1f);
        var width = ((float)cutWidth / cutHeight) / (w / h);
        img.UvRect = new Rect(x / w - width * a, 0f, width, 1f);
    }

    private static bool HasAlive(SceneObject obj, Type type)
    {
        var components = obj.GetComponents<Component>();
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && EngineObject.IsAlive(c))
                return true;
        }
        return false;
    }
}
