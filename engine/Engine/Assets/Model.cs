using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A model read from binary glTF: a tree of objects, the meshes they draw (each with the base colour of its
/// glTF material), the skins that bend them and the animation clips. <see cref="Instantiate"/> makes scene objects
/// of it: every object a scene object, bones included, with mesh or skinned mesh renderers where meshes are drawn.
/// </summary>
public sealed class Model : EngineObject
{
    private readonly Dictionary<(int Mesh, Shader Shader), Material> _materials = new();

    public Model(string name, IReadOnlyList<ModelNode> nodes, IReadOnlyList<(Mesh Mesh, Color BaseColor)> meshes, IReadOnlyList<ModelSkin> skins, IReadOnlyList<AnimationClip> clips)
        : base(name)
    {
        Nodes = nodes ?? throw new ArgumentNullException(nameof(nodes));
        Meshes = meshes ?? throw new ArgumentNullException(nameof(meshes));
        Skins = skins ?? throw new ArgumentNullException(nameof(skins));
        Clips = clips ?? throw new ArgumentNullException(nameof(clips));
    }

    public IReadOnlyList<ModelNode> Nodes { get; }

    public IReadOnlyList<(Mesh Mesh, Color BaseColor)> Meshes { get; }

    public IReadOnlyList<ModelSkin> Skins { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>The clip of that name, or none.</summary>
    public AnimationClip? Clip(string name)
    {
        foreach (var c in Clips)
        {
            if (c.Name == name)
                return c;
        }
        return null;
    }

    /// <summary>Reads a binary glTF file; a damaged or oversized one is an <see cref="InvalidDataException"/>.</summary>
    public static Model Decode(string name, byte[] data) => GltfModelReader.Read(name, data);

    // A component the model names but the process does not know, or values that do not fit, is logged and left
    // out: the rest of the model still shows.
    private void AddStored(SceneObject obj, string typeName, System.Text.Json.JsonElement fields)
    {
        var type = TypeResolver.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            Diagnostics.Log.Error($"Model '{Name}', object '{obj.Name}': the component type {typeName} is not known; it is left out.");
            return;
        }

        try
        {
            var component = obj.AddComponent(type);
            if (fields.ValueKind == System.Text.Json.JsonValueKind.Object)
                FieldPopulator.Populate(component, fields, obj.Name + "." + type.Name);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException)
        {
            Diagnostics.Log.Error($"Model '{Name}', object '{obj.Name}': {typeName} not applied: {e.Message}");
        }
    }

    /// <summary>
    /// Makes the model's objects under one new root named after the model, placed under <paramref name="parent"/>
    /// (none: the top of the active scene). Each mesh is drawn with a material of <paramref name="shader"/> (none:
    /// the standard lit one) in its base colour; one material per mesh and shader, shared by every instance.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, Shader? shader = null)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The model '{Name}' has been unloaded.");
        shader ??= Shader.Find(Shader.Standard)!;
        var root = new SceneObject(System.IO.Path.GetFileNameWithoutExtension(Name));
        root.SetActive(false);
        if (parent is not null)
            root.Transform.SetParent(parent, false);

        var made = new Transform[Nodes.Count];
        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            var obj = new SceneObject(node.Name);
            obj.Transform.SetParent(node.Parent < 0 ? root.Transform : made[node.Parent], false);
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalRotation = node.Rotation;
            obj.Transform.LocalScale = node.Scale;
            made[i] = obj.Transform;
        }

        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node.Mesh < 0)
                continue;
            var (mesh, color) = Meshes[node.Mesh];
            if (!_materials.TryGetValue((node.Mesh, shader), out var material) || !IsAlive(material))
                _materials[(node.Mesh, shader)] = material = new Material(shader) { Name = mesh.Name, Color = color };
            var obj = made[i].SceneObject;
            if (node.Skin >= 0)
            {
                var skinned = obj.AddComponent<SkinnedMeshRenderer>();
                skinned.SharedMesh = mesh;
                skinned.SharedMaterial = material;
                var joints = Skins[node.Skin].Joints;
                var bones = new Transform?[joints.Count];
                for (var j = 0; j < bones.Length; j++)
                    bones[j] = made[joints[j]];
                skinned.Bones = bones;
                skinned.RootBone = bones.Length > 0 ? bones[0] : null;
            }
            else
            {
                obj.AddComponent<MeshFilter>().SharedMesh = mesh;
                obj.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
        }

        for (var i = 0; i < Nodes.Count; i++)
        {
            foreach (var (type, fields) in Nodes[i].Components)
                AddStored(made[i].SceneObject, type, fields);
        }

        root.SetActive(true);
        return root;
    }
}
