namespace Engine.Assets;

/// <summary>How a material's emission takes part in baked lighting (kept and copied; the stand-in bakes nothing).</summary>
[Flags]
public enum GlobalIlluminationFlags
{
    None = 0,
    RealtimeEmissive = 1,
    BakedEmissive = 2,
    EmissiveIsBlack = 4,
}
