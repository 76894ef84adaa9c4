using Engine;
using Engine.Timeline;

namespace Tessel.R9.Framework;

/// <summary>The track that holds <see cref="GenericClip"/>s. Stored as {"type": "Tessel.R9.Framework.GenericTrack", ...}.</summary>
public sealed class GenericTrack : TrackAsset
{
    /// <summary>The director whose graph made the track's mixer last.</summary>
    public Director? director;

    protected override Type? DefaultClipAssetType => typeof(GenericClip);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var mixer = base.CreateTrackMixer(graph, owner, inputCount);
        director = graph.Resolver;
        foreach (var clip in Clips)
        {
            if (clip.Asset is GenericClip generic)
                generic.timeClip = clip;
        }

        return mixer;
    }
}
