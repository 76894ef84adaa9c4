namespace Engine.Animation;

/// <summary>The value kind of an animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition resets when it uses it.</summary>
    Trigger,
}
