using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The numbers of the layers the system uses, looked up by name in the engine's layer table once, at the first read
/// of any of them, and fixed from then on. A name the table lacks reads -1 and is reported then, since it would
/// otherwise turn into bit 31 of every mask built from it.
/// </summary>
public static class LayerDefine
{
    /// <summary>The layer names, in the order they are looked up.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Default",
        "TransparentFX",
        "Ignore Raycast",
        "Water",
        "UI",
        "ExclusiveUI",
        "Appearence",
        "Attachment",
        "Terrain",
        "VirtualTerrain",
        "RefugeArea",
        "Tree",
        "Obstacle",
        "Trigger",
        "Scene",
        "Player",
        "Monster",
        "ModelShow",
        "Mask",
        "CommonScene",
        "Effect",
        "Temp",
        "LightLayer",
        "InvisibleArea",
    ];

    private static int[]? s_table;

    /// <summary>Looks a name up in the engine's table; tests count the questions through it.</summary>
    internal static Func<string, int> Resolve { get; set; } = LayerMask.NameToLayer;

    public static int Default => Table[0];

    public static int TransparentFX => Table[1];

    public static int IgnoreRaycast => Table[2];

    public static int Water => Table[3];

    public static int UI => Table[4];

    public static int ExclusiveUI => Table[5];

    public static int Appearence => Table[6];

    public static int Attachment => Table[7];

    public static int Terrain => Table[8];

    public static int VirtualTerrain => Table[9];

    public static int RefugeArea => Table[10];

    public static int Tree => Table[11];

    public static int Obstacle => Table[12];

    public static int Trigger => Table[13];

    public static int Scene => Table[14];

    public static int Player => Table[15];

    public static int Monster => Table[16];

    public static int ModelShow => Table[17];

    public static int Mask => Table[18];

    public static int CommonScene => Table[19];

    public static int Effect => Table[20];

    public static int Temp => Table[21];

    public static int LightLayer => Table[22];

    public static int InvisibleArea => Table[23];

    private static int[] Table => s_table ??= Build();

    internal static void Reset()
    {
        s_table = null;
        Resolve = LayerMask.NameToLayer;
    }

    private static int[] Build()
    {
        var table = new int[Names.Count];
        List<string>? missing = null;
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = Resolve(Names[i]);
            if (table[i] < 0)
                (missing ??= new()).Add(Names[i]);
        }
        if (missing is not null)
            ULogger.Error(0, "LayerDefine: the layer table has no layer named {0}", string.Join(", ", missing));
        return table;
    }
}
