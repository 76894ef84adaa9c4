namespace Engine;

/// <summary>
/// The table of layer names. Layers are numbered 0..31; "Default" (0) and "UI" (5) are always there, and a
/// project names the others with <see cref="SetLayerName"/>.
/// </summary>
public static class LayerMask
{
    public const int LayerCount = 32;
    public const int DefaultLayer = 0;
    public const int UILayer = 5;

    private static readonly string[] Names = new string[LayerCount];

    static LayerMask() => Reset();

    /// <summary>The layer number of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
            return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer, or "" for a layer without a name.</summary>
    public static string LayerToName(int layer) => Names[CheckLayer(layer)];

    /// <summary>
    /// Names a layer, or takes its name away with "". The two built-in layers keep their names, and a name can
    /// belong to one layer only.
    /// </summary>
    public static void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        if (layer is DefaultLayer or UILayer)
            throw new ArgumentException($"Layer {layer} is built in and keeps its name '{Names[layer]}'.", nameof(layer));
        if (name.Length > 0)
        {
            var other = Array.IndexOf(Names, name);
            if (other >= 0 && other != layer)
                throw new ArgumentException($"The name '{name}' already belongs to layer {other}.", nameof(name));
        }

        Names[layer] = name;
    }

    internal static void Reset()
    {
        Array.Fill(Names, string.Empty);
        Names[DefaultLayer] = "Default";
        Names[UILayer] = "UI";
    }

    private static int CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerCount);
        return layer;
    }
}
