namespace Engine.Timeline;

/// <summary>Samples an animation clip onto the bound object while the timeline clip covers the time.</summary>
internal sealed class AnimationBehaviour : PlayableBehaviour
{
    public AnimationPlayableAsset Asset { get; init; } = null!;

    public override void ProcessFrame(Playable playable, object? playerData)
    {
        var target = playerData switch
        {
            SceneObject o => o.Transform,
            Component c when EngineObject.IsAlive(c) => c.Transform,
            _ => null,
        };
        if (target is null || !EngineObject.IsAlive(target) || Asset.Clip is not { } clip)
            return;
        clip.Sample(target, (float)playable.Time, Asset.Loop);
    }
}
