using Engine;

namespace Tessel.R9.Framework;

/// <summary>Keeps an effect on the ground: above a height of 0.1 it is put back to height 0 at the same x and z.</summary>
public sealed class EffectPositionRest : Behaviour
{
    // The stand-in has no physics step for behaviours; the update is the next closest moment of each frame.
    protected override void Update()
    {
        var p = Transform.Position;
        if (p.Y > 0.1f)
            Transform.Position = p with { Y = 0f };
    }
}
