namespace Engine.Animation;

/// <summary>How a transition's condition compares its parameter with the threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger parameter is set.</summary>
    If,

    /// <summary>A bool parameter is not set.</summary>
    IfNot,

    Greater,

    Less,

    /// <summary>An int parameter equals the threshold.</summary>
    Equals,

    /// <summary>An int parameter differs from the threshold.</summary>
    NotEqual,
}
