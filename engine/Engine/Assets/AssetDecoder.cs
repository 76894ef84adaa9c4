/*
 * Turns the stored bytes of one asset into an engine object, chosen by its kind. Decode checks its
 * arguments, hands over to DecodeKind and rewraps reflection and type-loading failures as
 * InvalidDataException, the one decoding failure that BuiltinResources logs and treats as no
 * asset. Shaders, materials and meshes are built by the private methods here, the other kinds by
 * their own types. TypeOf and MayMatch look at the kind alone, so a loader can pass over a file
 * before reading it. Nothing is kept between calls; caching is left to the caller.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>Turns stored bytes of a kind into the asset object. Damaged data is an <see cref="InvalidDataException"/>.</summary>
public static class AssetDecoder
{
    public static EngineObject Decode(AssetKind kind, string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        // Only the exception types listed in the filter are rewrapped; others,
        // InvalidDataException among them, leave unchanged.
        try
        {
            return DecodeKind(kind, name, data);
        }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or MemberAccessException or TypeLoadException or FileLoadException or BadImageFormatException)
        {
            // A settings asset names the type it creates and the values it sets: a constructor or setter that fails,
            // or a type name that cannot be resolved, is a fault of the stored data like any other.
            throw new InvalidDataException($"the {kind} asset '{name}' cannot be made: {(e.InnerException ?? e).Message}", e);
        }
    }

    /// <summary>
    /// A new kind needs an arm here and one in TypeOf: without the first it is refused as unknown,
    /// without the second a lookup for a specific type passes over it.
    /// </summary>
    private static EngineObject DecodeKind(AssetKind kind, string name, byte[] data)
    {
        return kind switch
        {
            AssetKind.Text => new TextAsset(name, data),
            AssetKind.Texture => Texture.Decode(name, data),
            AssetKind.Font => Font.Decode(name, data),
            AssetKind.Audio => AudioClip.Decode(name, data),
            AssetKind.Shader => DecodeShader(name, data),
            AssetKind.Material => DecodeMaterial(name, data),
            AssetKind.Template => ObjectTemplate.Decode(name, data),
            AssetKind.Manifest => BundleManifest.Decode(name, data),
            AssetKind.Setting => SettingsAssets.Decode(name, data),
            AssetKind.Model => Model.Decode(name, data),
            AssetKind.Atlas => UI.SpriteAtlas.Decode(name, data),
            AssetKind.Timeline => Timeline.TimelineReader.Decode(name, data),
            AssetKind.Mesh => DecodeMesh(name, data),
            AssetKind.Scene => throw new InvalidDataException("a scene is loaded through the scene loader, not as an asset"),
            _ => throw new InvalidDataException($"unknown asset kind {kind}"),
        };
    }

    /// <summary>The asset type a kind becomes, for typed lookups that must not decode what cannot match.</summary>
    public static Type? TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.Model => typeof(Model),
        AssetKind.Atlas => typeof(UI.SpriteAtlas),
        AssetKind.Timeline => typeof(Timeline.TimelineAsset),
        AssetKind.Mesh => typeof(Rendering.Mesh),
        _ => null, // settings assets have the type they name; scenes are no asset objects
    };

    /// <summary>True when an asset of <paramref name="kind"/> may be an instance of <paramref name="wanted"/>.</summary>
    internal static bool MayMatch(AssetKind kind, Type? wanted)
    {
        // No particular type is asked for, so every kind but a scene qualifies, as DecodeKind
        // refuses scenes.
        if (wanted is null || wanted == typeof(EngineObject) || wanted == typeof(object))
            return kind != AssetKind.Scene;
        var type = TypeOf(kind);
        // For a setting, true means only "perhaps": its type is known once its data is decoded, so
        // the caller must still check the object. Asked for a Texture, a font gives false but a
        // setting gives true.
        return type is null ? kind == AssetKind.Setting : wanted.IsAssignableFrom(type);
    }

    private static Rendering.Mesh DecodeMesh(string name, byte[] data)
    {
        var model = Model.Decode(name, data);
        if (model.Meshes.Count == 0)
            throw new InvalidDataException($"the mesh asset '{name}' holds no mesh");
        // Later meshes of the model are dropped, and the first takes the asset's name.
        var mesh = model.Meshes[0].Mesh;
        mesh.Name = name;
        return mesh;
    }

    private static Shader DecodeShader(string name, byte[] data)
    {
        using var doc = Json.Parse(data, "shader");
        // Looking up a property of a JSON array or number throws InvalidOperationException, which
        // Decode does not rewrap; the test turns such a root into a missing name instead.
        var shaderName = doc.RootElement.ValueKind == JsonValueKind.Object ? Json.OptionalString(doc.RootElement, "name") : null;
        if (string.IsNullOrEmpty(shaderName))
            throw new InvalidDataException("a shader description needs a \"name\"");
        // The shader is named by its description, not by the asset name, unlike a material.
        return new Shader(shaderName);
    }

    private static Material DecodeMaterial(string name, byte[] data)
    {
        using var doc = Json.Parse(data, "material");
        var root = doc.RootElement;
        var shader = root.ValueKind == JsonValueKind.Object ? Json.OptionalString(root, "shader") : null;
        if (string.IsNullOrEmpty(shader))
            throw new InvalidDataException("a material needs a \"shader\"");
        var material = new Material(name, shader);
        // The root is certain to be an object here, since any other root left the shader null and
        // was refused above. Without a "color" the material keeps the one it was constructed with.
        if (root.TryGetProperty("color", out var color))
            material.Color = (Color)FieldPopulator.Convert(color, typeof(Color), name + ".color")!;
        if (root.TryGetProperty("floats", out var floats))
        {
            // EnumerateObject throws InvalidOperationException on anything but an object, so the
            // kind is tested first to report damaged data.
            if (floats.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the \"floats\" of a material must be an object");
            foreach (var p in floats.EnumerateObject())
                material.Floats[p.Name] = (float)FieldPopulator.Convert(p.Value, typeof(float), name + "." + p.Name)!;
        }

        return material;
    }
}
