namespace Tessel.R9.Framework;

/// <summary>A story trigger.</summary>
[Serializable]
public class PlotNode : SceneItem
{
    /// <summary>Id of the story part it starts.</summary>
    public int PlotId;
}
