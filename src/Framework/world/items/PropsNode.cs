namespace Tessel.R9.Framework;

/// <summary>A trap or prop that can be hit and destroyed.</summary>
[Serializable]
public class PropsNode : SceneItem
{
    /// <summary>Hits it takes.</summary>
    public int HitCount { get; set; }

    /// <summary>When it was destroyed.</summary>
    public float DestroyTime { get; set; }

    /// <summary>Entity id of whoever destroyed it.</summary>
    public ulong Destroyer { get; set; }

    public bool Destroyed { get; set; }
}
