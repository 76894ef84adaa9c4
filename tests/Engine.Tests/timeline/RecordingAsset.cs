/*
 * Creates playables whose RecordingBehaviour takes the asset's Label at that moment.
 */
using Engine.Timeline;

namespace Engine.Tests.timeline;

public sealed class RecordingAsset : PlayableAsset
{
    /// <summary>
    /// Static, so entries outlast one asset or test.
    /// </summary>
    public static readonly List<string> Heard = new();

    public string Label { get; set; } = "clip";

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        Playable.Create(graph, new RecordingBehaviour { Label = Label });
}
