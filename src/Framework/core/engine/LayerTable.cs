using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// The project's layer table: the number of every layer name the system uses. "Default" (0) and "UI" (5) are the
/// engine's own; the other engine layers keep their customary numbers (1, 2, 4) and the project layers follow from 8.
/// </summary>
public static class LayerTable
{
    public static readonly IReadOnlyList<(int Layer, string Name)> Layers =
    [
        (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"),
        (8, "ExclusiveUI"), (9, "Appearence"), (10, "Attachment"), (11, "Terrain"), (12, "VirtualTerrain"),
        (13, "RefugeArea"), (14, "Tree"), (15, "Obstacle"), (16, "Trigger"), (17, "Scene"), (18, "Player"),
        (19, "Monster"), (20, "ModelShow"), (21, "Mask"), (22, "CommonScene"), (23, "Effect"), (24, "Temp"),
        (25, "LightLayer"), (26, "InvisibleArea"),
    ];

    /// <summary>Names the layers in the engine's table (the start of every engine world).</summary>
    public static void Apply()
    {
        foreach (var (layer, name) in Layers)
        {
            if (LayerMask.LayerToName(layer) != name)
                LayerMask.SetLayerName(layer, name);
        }
    }
}
