using Engine.Diagnostics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Draws a model of the open asset bundles under its own object, so that a stored scene can place meshes it does not
/// carry itself: the model's objects are made when the component wakes, on the component's layer. With
/// <see cref="Colliders"/> every mesh it draws also gets a mesh collider (ground that casts must meet). A model found
/// in no open bundle is logged and nothing is drawn.
/// </summary>
public sealed class SceneModel : Behaviour
{
    /// <summary>The model's stored name in its bundle (the ending may be left out when only one asset has the stem).</summary>
    public string Model { get; set; } = string.Empty;

    public bool Colliders { get; set; }

    /// <summary>The root of the model's objects once made.</summary>
    public SceneObject? Instance { get; private set; }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(Model))
        {
            Log.Error($"'{SceneObject.Name}': the scene model names no model.");
            return;
        }

        Model? model = null;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.Contains(Model) && (model = bundle.LoadAsset<Model>(Model)) is not null)
                break;
        }

        if (model is null)
        {
            Log.Error($"'{SceneObject.Name}': the model '{Model}' is in no open asset bundle; nothing is drawn.");
            return;
        }

        Instance = model.Instantiate(Transform);
        var layer = SceneObject.Layer;
        foreach (var t in Instance.GetComponentsInChildren<Transform>(includeInactive: true))
            t.SceneObject.Layer = layer;
        if (!Colliders)
            return;
        foreach (var filter in Instance.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            filter.SceneObject.AddComponent<MeshCollider>().Mesh = filter.SharedMesh;
    }
}
