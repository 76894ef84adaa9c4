namespace Tessel.R9.Framework;

/// <summary>Which view calculator a fog grid uses.</summary>
public enum FogMaskType
{
    /// <summary><see cref="FOVAccurate"/>: flood fill with two shadow lines along a blocked cell's outline.</summary>
    AccurateFOV = 0,

    /// <summary><see cref="FOVSimple"/>: flood fill with one shadow line straight away from the viewer.</summary>
    BasicFOV = 1,

    /// <summary><see cref="CircularMask"/>: a plain disc that ignores obstacles.</summary>
    Circular = 2,
}
