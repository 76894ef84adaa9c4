using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Settings assets: serialisable asset objects stored as {"type": full type name, "fields": {...}}. The type must
/// be an engine object that is neither a scene object nor a component and has a parameterless constructor; it
/// starts from its defaults and the stored fields are set on it.
/// </summary>
public static class SettingsAssets
{
    public static EngineObject Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var doc = Json.Parse(data, "settings asset");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("a settings asset needs a \"type\" text");
        var type = TypeResolver.Find(typeName.GetString()!)
            ?? throw new InvalidDataException($"the settings type {typeName.GetString()} is not known");
        if (!typeof(EngineObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || typeof(SceneObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new InvalidDataException($"{type.FullName} cannot be a settings asset");
        EngineObject asset;
        try
        {
            asset = (EngineObject)Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException e)
        {
            throw new InvalidDataException($"{type.FullName} has no parameterless constructor", e);
        }

        asset.Name = name;
        if (root.TryGetProperty("fields", out var fields))
            FieldPopulator.Populate(asset, fields, type.Name);
        return asset;
    }
}
