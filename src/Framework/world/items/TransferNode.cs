using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A transfer point to another scene.</summary>
[Serializable]
public class TransferNode : SceneItem
{
    /// <summary>The scene it leads to.</summary>
    public uint TargSceneId;

    /// <summary>Where it puts the traveller in that scene.</summary>
    public Vector3 TargPos;
}
