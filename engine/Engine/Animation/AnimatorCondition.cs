namespace Engine.Animation;

/// <summary>One test of a transition: a parameter compared with a threshold.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold)
{
    /// <summary>Index of the parameter in its controller, set when the asset is made.</summary>
    internal int ParameterIndex { get; set; } = -1;
}
