using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Tessel.R9.Client;

/// <summary>
/// The "characters" probe: the sample characters from the package's characters bundle, side by side at rest on one
/// ground line, turned a little towards the light, in front of the probes' plain background. A missing bundle or model
/// ends the probe with the reason.
/// </summary>
public static class CharacterProbe
{
    public const string Bundle = "models/characters";

    /// <summary>The models, left to right, and where each stands (x, on the ground at z = 0).</summary>
    public static readonly IReadOnlyList<(string Model, float X)> Lineup = [("Hero01.glb", -1.4f), ("Hero02.glb", 0f), ("Monster01.glb", 1.4f)];

    /// <summary>How far each is turned from facing the camera, in degrees.</summary>
    public const float Turn = 30f;

    public static void Build(Color background)
    {
        var camera = new SceneObject("#ProbeCamera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearColor = background;
        camera.Transform.Position = new Vector3(0f, 1.1f, 3.6f);
        camera.Transform.LookAt(new Vector3(0f, 0.9f, 0f));

        var light = new SceneObject("#ProbeLight", typeof(Light)).GetComponent<Light>()!;
        light.Color = new Color(0.75f, 0.75f, 0.75f, 1f);
        light.Transform.Forward = new Vector3(0.6f, -0.5f, -0.6f);

        var bundle = OpenBundle();
        foreach (var (name, x) in Lineup)
        {
            var model = bundle.LoadAsset<Model>(name) ?? throw new InvalidOperationException($"the characters bundle holds no model {name}");
            var character = model.Instantiate();
            character.Transform.Position = new Vector3(x, 0f, 0f);
            // Characters face -Z, the camera looks down -Z: turned round to face it, and a little aside.
            character.Transform.LocalEulerAngles = new Vector3(0f, 180f - Turn, 0f);
        }
    }

    /// <summary>The characters bundle of the package, opened once.</summary>
    public static AssetBundle OpenBundle()
    {
        var path = Path.Combine(Application.PackagePath, Application.Platform, "AssetBundles", Bundle);
        return AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == Bundle) ?? AssetBundle.LoadFromFile(path)
            ?? throw new InvalidOperationException($"the characters bundle {path} cannot be opened");
    }
}
