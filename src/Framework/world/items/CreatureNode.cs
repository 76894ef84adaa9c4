namespace Tessel.R9.Framework;

/// <summary>A creature placed in the scene.</summary>
[Serializable]
public class CreatureNode : SceneItem
{
    /// <summary>Behaviour id of the creature.</summary>
    public uint AIID;
}
