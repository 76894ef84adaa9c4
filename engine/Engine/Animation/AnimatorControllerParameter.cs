namespace Engine.Animation;

/// <summary>A parameter of a controller asset: its name, kind and start value (a number; bools and triggers are set when not 0).</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}
