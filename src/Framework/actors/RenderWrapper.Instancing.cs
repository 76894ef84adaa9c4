using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class RenderWrapper
{
    public const string BoneTextureProperty = "_boneTexture";
    public const string BoneTextureWidthRecipProperty = "_boneTextureWidthRecip";
    public const string BoneTextureHeightRecipProperty = "_boneTextureHeightRecip";
    internal const string HueTablePath = "Data/HueTable.tga";

    private static LifecycleAdaptor? s_setupSubscribed;

    /// <summary>Mesh -> how many wrappers use it prepared (the one preparing it counts once).</summary>
    internal static Dictionary<Mesh, uint> MeshReference { get; } = new(512, ReferenceEqualityComparer.Instance);

    /// <summary>Meshes whose set-up is running; their renderers stay hidden.</summary>
    internal static HashSet<Mesh> MeshSetting { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes whose set-up failed (a bone the baked file does not know): hidden rather than drawn unskinned.</summary>
    internal static HashSet<Mesh> MeshFailed { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// (shared material, bone texture) -> the material that draws with that texture, for renderers whose shared
    /// material already draws another baked file: one material per bone texture, so neither overwrites the other.
    /// </summary>
    private static Dictionary<(Material, Texture), Material> BoneMaterials { get; } = new();

    internal static WorkerThread? SetupThread { get; private set; }

    /// <summary>
    /// Binds the bone texture on the shared material, and prepares the mesh or joins the prepared mesh; called at
    /// every commit of the baked animation. <paramref name="bonePaths"/> gives the bone key of each bone of the mesh
    /// in the mesh's bone order; <c>bakedMeta.bone2Index</c> maps a bone key to its index in the bone texture.
    /// </summary>
    public void SetupInstancing(Texture animation, BakedKinetData.Meta bakedMeta, int[] bonePaths)
    {
        ArgumentNullException.ThrowIfNull(bakedMeta);
        ArgumentNullException.ThrowIfNull(bonePaths);
        var alive = EngineObject.IsAlive(renderer);
        // A bone texture that has been given back is never drawn from.
        if (!EngineObject.IsAlive(animation))
        {
            if (alive)
                renderer.Enabled = false;
            return;
        }

        if (_first && alive)
            BindBoneTexture(animation);
        if (alive)
        {
            if (!Ready)
            {
                renderer.Enabled = false;
                return;
            }

            visible = _visible;
        }

        if (!Setuped)
        {
            SetupMesh(bakedMeta, bonePaths);
            return;
        }

        if (_first)
        {
            RefreshProperty();
            if (Mesh is not null && MeshReference.TryGetValue(Mesh, out var count))
                MeshReference[Mesh] = count + 1;
        }

        _first = false;
    }

    /// <summary>
    /// The two heaviest of a vertex's four bones, earlier slots winning ties: (texture bone, texture bone, weight,
    /// weight) with the two weights normalised. A vertex with no weight at all follows its first bone fully instead of
    /// getting 0/0.
    /// </summary>
    public static Vector4 TopTwo(in BoneWeight weight, IReadOnlyDictionary<int, int> bone2Index, int[] bonePaths)
    {
        Span<int> bones = [weight.BoneIndex0, weight.BoneIndex1, weight.BoneIndex2, weight.BoneIndex3];
        Span<float> weights = [weight.Weight0, weight.Weight1, weight.Weight2, weight.Weight3];
        var best = 0;
        for (var i = 1; i < 4; i++)
        {
            if (weights[i] > weights[best])
                best = i;
        }

        var second = best == 0 ? 1 : 0;
        for (var i = 0; i < 4; i++)
        {
            if (i != best && weights[i] > weights[second])
                second = i;
        }

        var w1 = weights[best];
        var w2 = weights[second];
        var sum = w1 + w2;
        var b1 = TextureBone(bones[best], bone2Index, bonePaths);
        var b2 = TextureBone(bones[second], bone2Index, bonePaths);
        return sum > 0f ? new Vector4(b1, b2, w1 / sum, w2 / sum) : new Vector4(b1, b2, 1f, 0f);
    }

    private static int TextureBone(int meshBone, IReadOnlyDictionary<int, int> bone2Index, int[] bonePaths)
    {
        if ((uint)meshBone >= (uint)bonePaths.Length)
            throw new KeyNotFoundException($"mesh bone {meshBone} is not in the bone list of {bonePaths.Length}");
        var key = bonePaths[meshBone];
        return bone2Index.TryGetValue(key, out var index)
            ? index
            : throw new KeyNotFoundException($"bone key {key} is not in the baked file");
    }

    private void BindBoneTexture(Texture animation)
    {
        var material = renderer.SharedMaterial;
        if (material is null)
            return;
        var bound = material.GetTexture(BoneTextureProperty);
        if (bound is not null && !ReferenceEquals(bound, animation) && EngineObject.IsAlive(bound))
        {
            if (!BoneMaterials.TryGetValue((material, animation), out var own) || !EngineObject.IsAlive(own))
            {
                own = new Material(material) { Name = $"{material.Name} ({animation.Name})" };
                BoneMaterials[(material, animation)] = own;
            }

            renderer.SharedMaterial = own;
            material = own;
        }

        material.SetTexture(BoneTextureProperty, animation);
        material.SetFloat(BoneTextureWidthRecipProperty, 1f / animation.Width);
        material.SetFloat(BoneTextureHeightRecipProperty, 1f / animation.Height);
    }

    private void SetupMesh(BakedKinetData.Meta bakedMeta, int[] bonePaths)
    {
        var mesh = Mesh!;
        MeshReference[mesh] = 1;
        _first = false;
        // The worker reads copies: nothing it touches changes under it on the main thread.
        var weights = mesh.BoneWeights.ToArray();
        var paths = bonePaths.ToArray();
        var bone2Index = bakedMeta.bone2Index ?? new Dictionary<int, int>();
        if (EngineObject.IsAlive(renderer))
            renderer.Enabled = false;
        var uv1 = new Vector4[weights.Length];
        MeshSetting.Add(mesh);
        EnsureSetupThread().Work(() =>
        {
            for (var i = 0; i < weights.Length; i++)
                uv1[i] = TopTwo(weights[i], bone2Index, paths);
            return (int)LocalCode.SUCCESS;
        }, code =>
        {
            MeshSetting.Remove(mesh);
            if (code != (int)LocalCode.SUCCESS)
            {
                // Drawn without its channel the mesh would come out unskinned: it stays hidden instead.
                MeshReference.Remove(mesh);
                MeshFailed.Add(mesh);
                return;
            }

            if (EngineObject.IsAlive(mesh) && mesh.VertexCount == uv1.Length)
                mesh.Uv1 = uv1;
            visible = _visible;
        });
    }

    private static WorkerThread EnsureSetupThread()
    {
        SetupThread ??= new WorkerThread(SetupKeepFrameCount, SetupCapacity, ThreadPriority.Lowest);
        if (Application.IsPlaying && !ReferenceEquals(GlobalAdaptor.lifecycleAdaptor, s_setupSubscribed))
        {
            s_setupSubscribed = GlobalAdaptor.lifecycleAdaptor;
            s_setupSubscribed.onDestroy += OnLifecycleDestroyed;
        }

        return SetupThread;
    }

    private static void OnLifecycleDestroyed(LifecycleAdaptor adaptor)
    {
        adaptor.onDestroy -= OnLifecycleDestroyed;
        SetupThread?.Stop();
        SetupThread = null;
        if (ReferenceEquals(adaptor, s_setupSubscribed))
            s_setupSubscribed = null;
    }

    /// <summary>Puts the shared state back as at the start of a process (tests).</summary>
    internal static void Reset()
    {
        SetupThread?.Stop();
        SetupThread = null;
        s_setupSubscribed = null;
        MeshReference.Clear();
        MeshSetting.Clear();
        MeshFailed.Clear();
        BoneMaterials.Clear();
        Hue = null;
    }
}
