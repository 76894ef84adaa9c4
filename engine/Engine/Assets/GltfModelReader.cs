/*
 * Turns a binary glTF file into a Model: a flat list of nodes with parent indices, and the meshes,
 * skins and clips beside it. Read checks the header, lets SharpGLTF parse the bytes, flattens one
 * scene with Walk, reads meshes and skins when a node first uses them, and reads the animations
 * last. Parents and skin joints are given as positions in the flattened list, so that list must be
 * complete before any skin is read. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Rendering;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.Assets;

/// <summary>
/// Reads binary glTF into a <see cref="Model"/>. The header's announced length is checked against the bytes and a
/// ceiling before anything is parsed, and every count against the engine's limits, so a damaged file is refused
/// with the reason instead of making the reader allocate what it announces.
/// </summary>
internal static class GltfModelReader
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes, for the whole file.
    /// </summary>
    public const int MaxBytes = 64 * 1024 * 1024;
    public const int MaxNodes = 4096;
    public const int MaxBones = 256;
    /// <summary>
    /// Counts the translation, rotation and scale keys of one node in one clip together, not those
    /// of the whole clip.
    /// </summary>
    public const int MaxKeys = 100_000;
    /// <summary>
    /// The file's first four bytes are 67 6C 54 46; read as a little-endian number they give this
    /// value.
    /// </summary>
    private const uint Magic = 0x46546C67; // "glTF"

    public static Model Read(string name, byte[] data)
    {
        CheckHeader(data);
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(data), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the parser or its strict validation throws means a bad file to the caller,
            // so it gets one exception type. Running out of memory says nothing about the file and
            // passes through.
            throw new InvalidDataException($"the glTF file cannot be read: {e.Message}", e);
        }

        var logical = root.LogicalNodes;
        // Counts all nodes of the file, including those outside the scene read below, and so also
        // bounds how deep Walk can recurse.
        if (logical.Count > MaxNodes)
            throw new InvalidDataException($"{logical.Count} nodes is more than the {MaxNodes} a model may have");

        // Parents come before children, so a model's objects can be made in one pass.
        var order = new List<Node>(logical.Count);
        // Takes the default scene, or the first one if none is marked. Nodes outside that scene
        // are left out, and a file without scenes gives a model without nodes.
        foreach (var top in (root.DefaultScene ?? root.LogicalScenes.FirstOrDefault())?.VisualChildren ?? [])
            Walk(top, order);
        // Maps a node to its position in the list, comparing by object identity. Parents and skin
        // joints are looked up here.
        var index = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < order.Count; i++)
            index[order[i]] = i;

        var meshes = new List<(Mesh, Color)>();
        var meshIndex = new Dictionary<GltfMesh, int>(ReferenceEqualityComparer.Instance);
        var skins = new List<ModelSkin>();
        var skinIndex = new Dictionary<Skin, int>(ReferenceEqualityComparer.Instance);
        var nodes = new List<ModelNode>(order.Count);
        foreach (var node in order)
        {
            // A node may store its transform as one matrix, while ModelNode takes translation,
            // rotation and scale apart.
            var t = node.LocalTransform.GetDecomposed();
            // -1 stands for none, both here and for a parent.
            var mesh = -1;
            var skin = -1;
            if (node.Mesh is { } gm)
            {
                // A mesh used by several nodes is read once and shared by index. A failed lookup
                // sets the variable to 0, so it must be given the new index before use.
                if (!meshIndex.TryGetValue(gm, out mesh))
                {
                    mesh = meshes.Count;
                    meshes.Add(ReadMesh(gm));
                    meshIndex[gm] = mesh;
                }
                // A skin matters only on a node that has a mesh, so a skin used by no such node is
                // never read.
                if (node.Skin is { } gs)
                {
                    if (!skinIndex.TryGetValue(gs, out skin))
                    {
                        skin = skins.Count;
                        skins.Add(ReadSkin(gs, index));
                        skinIndex[gs] = skin;
                    }

                    // The engine keeps bind poses with the mesh, where glTF keeps them with the skin.
                    var skinned = meshes[mesh].Item1;
                    // Filled only while empty, so nodes sharing the mesh do not write it again.
                    // The mesh gets its own copy of the array.
                    if (skinned.BindPoses.Length == 0)
                        skinned.BindPoses = skins[skin].BindPoses.ToArray();
                }
            }

            // A top node has no parent and gets -1. As parents come first in the list, any other
            // parent index is smaller than the node's own.
            var parent = node.VisualParent is { } p && index.TryGetValue(p, out var pi) ? pi : -1;
            // The count before adding is the node's own index, so an unnamed third node is called
            // "Node2".
            nodes.Add(new ModelNode(node.Name ?? $"Node{nodes.Count}", parent, t.Translation, t.Rotation, t.Scale) { Mesh = mesh, Skin = skin, Components = ReadComponents(node) });
        }

        var clips = root.LogicalAnimations.Select(a => ReadClip(a)).ToList();
        return new Model(name, nodes, meshes, skins, clips);
    }

    // The writer keeps components a node's object carries in its extras: {"components": [{"type", "fields"}]}.
    private static IReadOnlyList<(string Type, System.Text.Json.JsonElement Fields)> ReadComponents(Node node)
    {
        // Extras are free-form, so a node without them, or without an array under this key, simply
        // has no components. Once the array is there, its entries are held to the expected form.
        if (node.Extras is not System.Text.Json.Nodes.JsonObject extras
            || !extras.TryGetPropertyValue("components", out var list) || list is not System.Text.Json.Nodes.JsonArray items)
            return [];
        var components = new List<(string, System.Text.Json.JsonElement)>(items.Count);
        foreach (var item in items)
        {
            // Stays null if the entry is not an object, has no type, or has one that is not a
            // text; the check below then refuses all three cases alike.
            var type = item is System.Text.Json.Nodes.JsonObject o && o.TryGetPropertyValue("type", out var t) && t is System.Text.Json.Nodes.JsonValue v
                && v.TryGetValue<string>(out var name) ? name : null;
            if (string.IsNullOrEmpty(type))
                throw new InvalidDataException($"node '{node.Name}': every component needs a \"type\"");
            // The cast cannot fail, because a type was found and so the entry is an object.
            // Missing or null fields give a default element of kind Undefined, which
            // FieldPopulator.Populate treats as nothing to set.
            var fields = ((System.Text.Json.Nodes.JsonObject)item!).TryGetPropertyValue("fields", out var f) && f is not null
                ? System.Text.Json.JsonSerializer.SerializeToElement(f)
                : default;
            components.Add((type, fields));
        }

        return components;
    }

    /// <summary>
    /// The header is three little-endian 32-bit numbers: magic, version and total length. The size
    /// test comes first because reading the third one needs 12 bytes.
    /// </summary>
    private static void CheckHeader(byte[] data)
    {
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic)
            throw new InvalidDataException("not a binary glTF file");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4));
        if (version != 2)
            throw new InvalidDataException($"glTF version {version} is not supported");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        // The length must match exactly, so both a cut-off file and one with bytes after its end
        // are refused.
        if (length != data.Length)
            throw new InvalidDataException($"the file announces {length} bytes and holds {data.Length}");
        if (length > MaxBytes)
            throw new InvalidDataException($"a model of {length} bytes is larger than the {MaxBytes} allowed");
    }

    /// <summary>
    /// Adds a node before its children, depth first: A with the children B and D, where B has the
    /// child C, gives A, B, C, D.
    /// </summary>
    private static void Walk(Node node, List<Node> into)
    {
        into.Add(node);
        foreach (var child in node.VisualChildren)
            Walk(child, into);
    }

    // The stand-in draws one mesh per object: the primitives are joined into one vertex list.
    private static (Mesh, Color) ReadMesh(GltfMesh gm)
    {
        // Positions, normals, texture coordinates and weights run in parallel: whatever is added
        // for a vertex must be added to all four lists, or later vertices get the wrong data.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        var color = new Color(1f, 1f, 1f, 1f);
        foreach (var prim in gm.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                throw new InvalidDataException($"mesh '{gm.Name}': only triangles are supported, not {prim.DrawPrimitiveType}");
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"mesh '{gm.Name}' has no positions");
            // Checked before the vertices are copied, over all primitives joined so far.
            if (positions.Count + pos.Count > Mesh.MaxVertices)
                throw new InvalidDataException($"mesh '{gm.Name}' has more than {Mesh.MaxVertices} vertices");
            // The indices of a primitive count from its own first vertex, so they are shifted by
            // the vertices already joined. After a primitive of 4 vertices, the triangle 0, 1, 2
            // of the next one becomes 4, 5, 6.
            var start = positions.Count;
            positions.AddRange(pos);
            Append(normals, prim.GetVertexAccessor("NORMAL")?.AsVector3Array(), pos.Count, Vector3.UnitY);
            Append(uv, prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), pos.Count, Vector2.Zero);
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            for (var i = 0; i < pos.Count; i++)
            {
                if (joints is null || w is null || i >= joints.Count || i >= w.Count)
                {
                    // A vertex without joints or weights still gets an empty entry, which keeps
                    // the lists in step when only some primitives are skinned.
                    weights.Add(default);
                    continue;
                }
                var j = joints[i];
                var k = w[i];
                // Joint numbers arrive as floats and are positions in the skin's joint list, not
                // in the model's node list.
                weights.Add(new BoneWeight((int)j.X, k.X, (int)j.Y, k.Y, (int)j.Z, k.Z, (int)j.W, k.W));
            }

            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                // The cast to uint turns a negative index into a huge one, so one comparison
                // covers both ends. The limit is this primitive's own count, so a triangle cannot
                // reach into another primitive's vertices.
                if ((uint)a >= (uint)pos.Count || (uint)b >= (uint)pos.Count || (uint)c >= (uint)pos.Count)
                    throw new InvalidDataException($"mesh '{gm.Name}': a triangle names a vertex past {pos.Count}");
                triangles.Add(start + a);
                triangles.Add(start + b);
                triangles.Add(start + c);
            }

            if (prim.Material?.FindChannel("BaseColor") is { } channel)
            {
                var c = channel.Color;
                // There is one colour per mesh: the last primitive with a base colour decides it,
                // and without any it stays white.
                color = new Color(c.X, c.Y, c.Z, c.W);
            }
        }

        var mesh = new Mesh(gm.Name ?? "Mesh") { Vertices = positions.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Triangles = triangles.ToArray();
        // Weights are set only if some vertex has a positive total, so a mesh without skinning
        // gets none.
        if (weights.Exists(x => x.TotalWeight > 0f))
            mesh.BoneWeights = weights.ToArray();
        return (mesh, color);
    }

    /// <summary>
    /// Turns the joints into positions in the model's node list, with the inverse bind matrix of a
    /// joint at the same place in the second array. A joint outside the scene that was read has no
    /// position, and the file is refused.
    /// </summary>
    private static ModelSkin ReadSkin(Skin skin, Dictionary<Node, int> index)
    {
        if (skin.JointsCount > MaxBones)
            throw new InvalidDataException($"skin '{skin.Name}' has {skin.JointsCount} bones, more than {MaxBones}");
        var joints = new int[skin.JointsCount];
        var binds = new Matrix4x4[skin.JointsCount];
        for (var i = 0; i < joints.Length; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            joints[i] = index.TryGetValue(joint, out var at) ? at : throw new InvalidDataException($"skin '{skin.Name}': bone {i} is not in the scene");
            binds[i] = inverseBind;
        }
        return new ModelSkin(joints, binds);
    }

    /// <summary>
    /// Makes one track per animated node by grouping the channels by target. A kind of movement the
    /// node lacks becomes an empty pair of arrays.
    /// </summary>
    private static AnimationClip ReadClip(Animation animation)
    {
        var tracks = new List<BoneTrack>();
        var length = 0f;
        foreach (var group in animation.Channels.GroupBy(c => c.TargetNode))
        {
            var node = group.Key;
            var translation = animation.FindTranslationChannel(node)?.GetTranslationSampler()?.GetLinearKeys().ToArray() ?? [];
            var rotation = animation.FindRotationChannel(node)?.GetRotationSampler()?.GetLinearKeys().ToArray() ?? [];
            var scale = animation.FindScaleChannel(node)?.GetScaleSampler()?.GetLinearKeys().ToArray() ?? [];
            if (translation.Length + rotation.Length + scale.Length > MaxKeys)
                throw new InvalidDataException($"clip '{animation.Name}' has more than {MaxKeys} keys for one bone");
            // The clip lasts until its latest key over all tracks: tracks ending at 1.5 and 2 give
            // 2, and a clip without keys has length 0.
            foreach (var k in translation.Select(k => k.Key).Concat(rotation.Select(k => k.Key)).Concat(scale.Select(k => k.Key)))
                length = Math.Max(length, k);
            tracks.Add(new BoneTrack(node.Name ?? "")
            {
                Positions = (translation.Select(k => k.Key).ToArray(), translation.Select(k => k.Value).ToArray()),
                Rotations = (rotation.Select(k => k.Key).ToArray(), rotation.Select(k => k.Value).ToArray()),
                Scales = (scale.Select(k => k.Key).ToArray(), scale.Select(k => k.Value).ToArray()),
            });
        }
        return new AnimationClip(animation.Name ?? "Clip", length, tracks) { Loop = IsLooping(animation) };
    }

    // glTF has no loop flag of its own; the writer keeps it in the animation's extras as "loop": true.
    private static bool IsLooping(Animation animation) =>
        animation.Extras is System.Text.Json.Nodes.JsonObject extras
        && extras.TryGetPropertyValue("loop", out var loop)
        && loop is System.Text.Json.Nodes.JsonValue value
        && value.TryGetValue<bool>(out var on)
        && on;

    /// <summary>
    /// Adds exactly count items, whatever the source holds: 3 values for 4 vertices give those 3
    /// and one fallback, surplus values are dropped, and a missing source gives fallbacks only.
    /// </summary>
    private static void Append<T>(List<T> into, IList<T>? values, int count, T fallback)
    {
        for (var i = 0; i < count; i++)
            into.Add(values is not null && i < values.Count ? values[i] : fallback);
    }
}
