namespace Engine.Assets;

/// <summary>What an asset's bytes hold, and so which asset type they become when loaded.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes, read as a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>A PNG or JPEG image, decoded into a <see cref="Texture"/>.</summary>
    Texture,

    /// <summary>A TrueType or OpenType file, read as a <see cref="Font"/>.</summary>
    Font,

    /// <summary>A WAV, Ogg Vorbis or MPEG file, read as an <see cref="AudioClip"/>.</summary>
    Audio,

    /// <summary>A JSON description naming a shader.</summary>
    Shader,

    /// <summary>A JSON description of a <see cref="Material"/>.</summary>
    Material,

    /// <summary>A JSON tree of scene objects, read as an <see cref="ObjectTemplate"/>.</summary>
    Template,

    /// <summary>A JSON list of root objects, loaded additively as a scene.</summary>
    Scene,

    /// <summary>The JSON list of bundles and their dependencies, read as a <see cref="BundleManifest"/>.</summary>
    Manifest,

    /// <summary>A JSON record naming its type and field values, read as a settings asset.</summary>
    Setting,

    /// <summary>A binary glTF file (meshes, skeletons, clips), read as a <see cref="Model"/>.</summary>
    Model,

    /// <summary>A JSON description of packed sprites with its PNG texture, read as a <see cref="UI.SpriteAtlas"/>.</summary>
    Atlas,

    /// <summary>A JSON description of tracks and clips, read as a <see cref="Timeline.TimelineAsset"/>.</summary>
    Timeline,

    /// <summary>A binary glTF file read as its first <see cref="Rendering.Mesh"/> alone (a collider's shape, for one).</summary>
    Mesh,
}
