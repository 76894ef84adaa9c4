using Engine;
using Engine.Assets;

namespace Tessel.R9.Client;

/// <summary>Plays one clip on its object's skeleton, looping, in game time (the sample world's stand-in for an animator).</summary>
public sealed class ClipPlayer : Behaviour
{
    public AnimationClip? Clip { get; set; }

    protected override void Update()
    {
        if (EngineObject.IsAlive(Clip))
            Clip!.Sample(Transform, Time.TimeSinceStart, loop: true);
    }
}
