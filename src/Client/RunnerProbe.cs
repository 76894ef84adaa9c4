using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;

namespace Tessel.R9.Client;

/// <summary>
/// The "running" probe: two of the first sample hero seen from the side, driven by the sample character controller
/// from the characters bundle: on the left standing in "Idle", on the right held in mid-stride of "Run" (half way
/// through the clip, where the thighs swing furthest apart). Both animators are stopped there so every frame shows
/// the same pose. A missing bundle, model or controller ends the probe with the reason.
/// </summary>
public static class RunnerProbe
{
    public const string Model = "Hero01.glb";
    public const string Controller = "Character.ctrl";

    /// <summary>Where each stands (x, on the ground at z = 0), the state it shows and how far through it (normalised).</summary>
    public static readonly IReadOnlyList<(float X, string State, float At)> Poses = [(-0.8f, "Idle", 0f), (0.8f, "Run", 0.5f)];

    public static void Build(Color background)
    {
        var camera = new SceneObject("#ProbeCamera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearColor = background;
        camera.Transform.Position = new Vector3(0f, 1f, 3.4f);
        camera.Transform.LookAt(new Vector3(0f, 0.85f, 0f));

        var light = new SceneObject("#ProbeLight", typeof(Light)).GetComponent<Light>()!;
        light.Color = new Color(0.75f, 0.75f, 0.75f, 1f);
        light.Transform.Forward = new Vector3(0.3f, -0.5f, -0.8f);

        // The controller's state behaviours are types of the framework, which must be loaded to read it.
        _ = typeof(Tessel.R9.Framework.AnimatorStateBehaviour).Assembly;
        var path = Path.Combine(Application.PackagePath, Application.Platform, "AssetBundles", CharacterProbe.Bundle);
        var bundle = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == CharacterProbe.Bundle) ?? AssetBundle.LoadFromFile(path)
            ?? throw new InvalidOperationException($"the characters bundle {path} cannot be opened");
        var model = bundle.LoadAsset<Model>(Model) ?? throw new InvalidOperationException($"the characters bundle holds no model {Model}");
        var controller = bundle.LoadAsset<AnimatorControllerAsset>(Controller)
            ?? throw new InvalidOperationException($"the characters bundle holds no controller {Controller}");
        foreach (var (x, state, at) in Poses)
        {
            var hero = model.Instantiate();
            hero.Transform.Position = new Vector3(x, 0f, 0f);
            // Characters face -Z: turned a quarter to face across the picture, so the legs are seen from the side.
            hero.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            var animator = hero.GetComponent<Animator>() ?? throw new InvalidOperationException($"{Model} has no animator");
            animator.Controller = controller;
            animator.Play(state, 0, at);
            animator.Speed = 0f;
        }
    }
}
