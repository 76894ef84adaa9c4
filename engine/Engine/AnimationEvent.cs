namespace Engine;

/// <summary>An event of an animation clip: the method to call by name on the animated object, and its parameters.</summary>
public sealed class AnimationEvent
{
    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    public object? ObjectReferenceParameter { get; set; }

    /// <summary>Clip time of the event, seconds.</summary>
    public float Time { get; set; }
}
