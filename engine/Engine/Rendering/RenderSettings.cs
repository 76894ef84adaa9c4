namespace Engine.Rendering;

/// <summary>Scene-wide drawing values.</summary>
public static class RenderSettings
{
    private static readonly Color DefaultAmbient = new(0.25f, 0.25f, 0.3f, 1f);

    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;

    internal static void Reset() => AmbientLight = DefaultAmbient;
}
