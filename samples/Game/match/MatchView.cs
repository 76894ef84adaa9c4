using Engine;

namespace Tessel.R9.Game;

/// <summary>The match view's frame: steps the characters' poses and the minimap, and commits the baked characters' frames once everything has moved.</summary>
public sealed class MatchView : Behaviour
{
    public MatchWorld? World { get; set; }

    protected override void Update()
    {
        if (World is { Ended: false } world)
            world.Frame(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        if (World is { Ended: false } world)
            world.LateFrame();
    }
}
