using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public static partial class EngineExtensions
{
    private const string GreyShader = "UI/R9/Default";
    private const string UseGrey = "_UseGray";

    /// <summary>Adds <paramref name="materials"/>, in order, at the end of the renderer's own material list; nothing for none or an empty array.</summary>
    public static void AppendMaterial(this Renderer renderer, Material[]? materials)
    {
        if (materials is null || materials.Length == 0)
            return;
        var own = renderer.Materials;
        var grown = new Material?[own.Length + materials.Length];
        own.CopyTo(grown, 0);
        materials.CopyTo(grown, own.Length);
        renderer.Materials = grown;
    }

    /// <summary>Adds an alive material at the end of the renderer's own material list.</summary>
    public static void AppendMaterial(this Renderer renderer, Material? material)
    {
        if (!EngineObject.IsAlive(material))
            return;
        var own = renderer.Materials;
        var grown = new Material?[own.Length + 1];
        own.CopyTo(grown, 0);
        grown[^1] = material;
        renderer.Materials = grown;
    }

    /// <summary>
    /// Takes the first of the renderer's own materials whose shader is named <paramref name="shaderName"/> out of the
    /// list; the last material moves into its slot (the order of the others is not kept).
    /// </summary>
    public static void RemoveMaterial(this Renderer renderer, string? shaderName)
    {
        if (string.IsNullOrEmpty(shaderName))
            return;
        var list = renderer.Materials;
        var found = -1;
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i]?.Shader is { } shader && shader.Name == shaderName)
            {
                found = i;
                break;
            }
        }
        if (found < 0)
            return;
        list[found] = list[^1];
        renderer.Materials = list[..^1];
    }

    /// <summary>Copies into <paramref name="self"/>, in this order, the shader, every value, the hide flags and the lighting flags of <paramref name="other"/>.</summary>
    public static void CopyFrom(this Material self, Material other)
    {
        self.Shader = other.Shader;
        self.CopyPropertiesFromMaterial(other);
        self.HideFlags = other.HideFlags;
        self.GlobalIlluminationFlags = other.GlobalIlluminationFlags;
    }

    /// <summary>Passes each of the renderer's materials (the shared ones, or its own copies) to <see cref="RefreshMaterialProperty"/>.</summary>
    public static void RefreshMaterialQuality(this Renderer renderer, MatQuality quality, bool shared)
    {
        var materials = shared ? renderer.SharedMaterials : renderer.Materials;
        foreach (var m in materials)
        {
            if (m is not null)
                RefreshMaterialProperty(m, quality);
        }
    }

    /// <summary>Quality levels change nothing on a material.</summary>
    public static void RefreshMaterialProperty(this Material material, MatQuality quality)
    {
    }

    /// <summary>
    /// A wrapper for each renderer of the subtree (active objects, the root included) that passes
    /// <paramref name="predicate"/>, in a pooled list the caller disposes.
    /// </summary>
    public static CapList<RenderWrapper> GetRenderWrappers(this SceneObject root, Predicate<Renderer>? predicate)
    {
        var renderers = root.GetComponentsInChildren<Renderer>();
        var list = CapacitiblePool<CapList<RenderWrapper>>.Alloc(renderers.Length);
        if (renderers.Length == 0)
            return list;
        try
        {
            foreach (var r in renderers)
            {
                if (predicate is null || predicate(r))
                    list.Add(new RenderWrapper(r));
            }
        }
        catch
        {
            list.Dispose();
            throw;
        }
        return list;
    }

    /// <summary>Adds a mesh renderer and filter to <paramref name="obj"/> drawing <paramref name="src"/>'s mesh with its material and shadow settings.</summary>
    public static MeshRenderer MakeInstanceRendererBySkin(this SceneObject obj, SkinnedMeshRenderer src)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        var filter = obj.AddComponent<MeshFilter>();
        renderer.SharedMaterial = src.SharedMaterial;
        renderer.ReceiveShadows = src.ReceiveShadows;
        renderer.ShadowCastingMode = src.ShadowCastingMode;
        filter.SharedMesh = src.SharedMesh;
        return renderer;
    }

    /// <summary>Shows a raw image in grey (or in colour with <paramref name="isColours"/>); see <see cref="ToGrey(Image, bool)"/>.</summary>
    public static void ToGrey(this RawImage image, bool isColours) => Grey(image, isColours);

    /// <summary>
    /// Shows an image in grey (or in colour with <paramref name="isColours"/>) through the "_UseGray" value of the
    /// grey-capable UI shader; the first call gives the image its own material of that shader. When that shader
    /// cannot be found the image is left as it is and the failure logged.
    /// </summary>
    public static void ToGrey(this Image image, bool isColours) => Grey(image, isColours);

    /// <summary>Gives the default material every graphic shares the shader of <paramref name="shaderName"/>; an unknown shader is logged and changes nothing.</summary>
    public static void ChangeDefaultShader(this Graphic graphic, string shaderName)
    {
        var shader = LoaderMgr.FindShader(shaderName);
        if (shader is null)
        {
            ULogger.Error(0, "ChangeDefaultShader: the shader {0} was not found", shaderName);
            return;
        }
        Graphic.DefaultMaterial.Shader = shader;
    }

    /// <summary>Assigns the sprite only when it differs from the image's.</summary>
    public static void SetSprite(this Image image, Sprite? sprite)
    {
        if (!ReferenceEquals(image.Sprite, sprite))
            image.Sprite = sprite;
    }

    private static void Grey(Graphic graphic, bool isColours)
    {
        var material = graphic.Material;
        if (material.Shader?.Name != GreyShader)
        {
            var shader = LoaderMgr.FindShader(GreyShader);
            if (shader is null)
            {
                ULogger.Error(0, "ToGrey: the shader {0} was not found", GreyShader);
                return;
            }
            material = new Material(shader);
            graphic.Material = material;
        }
        material.SetInt(UseGrey, isColours ? 0 : 1);
    }
}
