/*
 * Appends each lifecycle callback to the shared static list RecordingAsset.Heard as the label plus
 * the callback's name, so tests can compare call order across clips; the label "stop" also stops
 * the director from inside its play callback.
 */
using Engine.Timeline;

namespace Engine.Tests.timeline;

public sealed class RecordingBehaviour : PlayableBehaviour
{
    public string Label { get; set; } = string.Empty;

    public override void OnPlayableCreate(Playable playable) => RecordingAsset.Heard.Add(Label + ":create");

    public override void OnBehaviourPlay(Playable playable)
    {
        RecordingAsset.Heard.Add(Label + ":play");
        if (Label == "stop")
            playable.Graph.Resolver.Stop();
    }

    public override void OnBehaviourPause(Playable playable) => RecordingAsset.Heard.Add(Label + ":pause");

    public override void OnPlayableDestroy(Playable playable) => RecordingAsset.Heard.Add(Label + ":destroy");
}
