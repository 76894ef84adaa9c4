namespace Engine.Assets;

/// <summary>
/// A shader, known by its name. The engine has a few built-in shaders found by name; others come from bundles as
/// small descriptions.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly string[] DefaultBuiltIns = ["Default", "UI/Default", "Unlit/Color", "Unlit/Texture", "Sprites/Default"];
    private static readonly Dictionary<string, Shader> BuiltIns = new(StringComparer.Ordinal);

    public Shader(string name)
        : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
    }

    /// <summary>True for a shader of the built-in table.</summary>
    public bool IsBuiltIn { get; private init; }

    /// <summary>The built-in shader of that exact name, or none.</summary>
    public static Shader? FindBuiltIn(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureBuiltIns();
        return BuiltIns.TryGetValue(name, out var shader) && IsAlive(shader) ? shader : null;
    }

    /// <summary>Adds a shader to the built-in table (the host's own shaders); a name already there is kept.</summary>
    public static Shader RegisterBuiltIn(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnsureBuiltIns();
        if (BuiltIns.TryGetValue(name, out var existing) && IsAlive(existing))
            return existing;
        var shader = new Shader(name) { IsBuiltIn = true };
        BuiltIns[name] = shader;
        return shader;
    }

    internal static void ResetBuiltIns() => BuiltIns.Clear();

    private static void EnsureBuiltIns()
    {
        if (BuiltIns.Count > 0)
            return;
        foreach (var name in DefaultBuiltIns)
            BuiltIns[name] = new Shader(name) { IsBuiltIn = true };
    }
}
