namespace Engine.Tests.Animation;

/// <summary>Receives the rig's "OnStep" clip events.</summary>
internal sealed class StepCounter : Behaviour
{
    public List<int> Steps { get; } = [];

    private void OnStep(AnimationEvent e) => Steps.Add(e.IntParameter);
}
