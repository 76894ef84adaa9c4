using Engine.Assets;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>One material per shader name, shared by every full-screen pass that uses it; kept for the whole process.</summary>
public static class ShareMaterials
{
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);

    /// <summary>The shared material of <paramref name="shaderName"/>; none while the shader cannot be found (asked again next time).</summary>
    public static Material? Get(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (Materials.TryGetValue(shaderName, out var material) && Engine.EngineObject.IsAlive(material))
            return material;
        var shader = LoaderMgr.FindShader(shaderName);
        if (shader is null)
            return null;
        material = new Material(shader);
        Materials[shaderName] = material;
        return material;
    }

    internal static void Reset() => Materials.Clear();
}
