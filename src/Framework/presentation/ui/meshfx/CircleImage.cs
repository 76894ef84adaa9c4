using Engine.Assets;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// An image drawn through one circle material shared by every circle image: made on the first creation from the
/// shared material of "R/UI/UICircleImage" with a radius of 0.5. While that shader cannot be found the image keeps
/// its own material, and the next circle image created tries again.
/// </summary>
public class CircleImage : Image
{
    public const string ShaderName = "R/UI/UICircleImage";

    private static Material? s_circleMat;

    /// <summary>The material of every circle image; setting it changes all of them.</summary>
    public static Material? CircleMat
    {
        get => s_circleMat;
        set => s_circleMat = value;
    }

    /// <summary>The shared circle material, or the image's own while there is none.</summary>
    public Material material
    {
        get => Engine.EngineObject.IsAlive(s_circleMat) ? s_circleMat! : Material;
        set => s_circleMat = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (Engine.EngineObject.IsAlive(s_circleMat))
            return;
        var shared = ShareMaterials.Get(ShaderName);
        if (shared is null)
            return;
        var made = new Material(shared);
        made.SetFloat("Radius", 0.5f);
        s_circleMat = made;
    }

    internal static void ResetForTests() => s_circleMat = null;
}
