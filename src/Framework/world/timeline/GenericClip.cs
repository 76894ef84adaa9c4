using Engine;
using Engine.Timeline;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// A clip of the system's own: it carries an authored type and id (on its <see cref="template"/>), and each time it
/// starts playing it calls the game logic back with the director, the clip, the type and the id. The callbacks sit
/// on the clip asset, so they serve every director that plays the same timeline, for as long as it stays loaded.
/// Stored as {"type": "Tessel.R9.Framework.GenericClip", "fields": {"template": {"type": n, "id": n}}}.
/// </summary>
public sealed partial class GenericClip : PlayableAsset
{
    private readonly List<GenericPlayableCallBack> _onBegin = new();

    public GenericClip()
    {
        template = new GenericTimelineBehaviour { clip = this };
    }

    /// <summary>Callbacks run when the clip starts playing, in the order added; one added twice runs twice.</summary>
    public event GenericPlayableCallBack onBegin
    {
        add
        {
            if (value is not null)
                _onBegin.Add(value);
        }
        remove => _onBegin.Remove(value);
    }

    /// <summary>The behaviour copied into every playable of this clip.</summary>
    public GenericTimelineBehaviour template;

    /// <summary>The timeline clip that holds this asset; set when a director builds the track.</summary>
    public TimelineClip? timeClip;

    /// <summary>The object that owns the graph of the last playable made.</summary>
    public SceneObject? Owner { get; private set; }

    public override ClipCaps ClipCaps => ClipCaps.Looping;

    /// <summary>The track that holds <see cref="timeClip"/>, none when that is not a generic track.</summary>
    public GenericTrack? track => timeClip?.Track as GenericTrack;

    internal bool HasCallbacks => _onBegin.Count > 0;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        Owner = owner;
        return Playable.Create(graph, template);
    }

    /// <summary>Calls every callback with (director, this clip, type, id); one that throws is logged and the rest still run.</summary>
    internal void Invoke(Director? director, int type, uint id)
    {
        foreach (var callback in _onBegin.ToArray())
        {
            try
            {
                callback(director, this, type, id);
            }
            catch (Exception e)
            {
                ULogger.Error(0, e);
            }
        }
    }

    protected override void OnDecoded()
    {
        // A stored template replaces the one made at construction: it must still point back at this clip.
        template ??= new GenericTimelineBehaviour();
        template.clip = this;
    }
}
