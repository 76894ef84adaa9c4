using Engine;
using Engine.Timeline;

namespace Tessel.R9.Framework;

/// <summary>
/// Loops a director over a control clip that targets this object: each time the clip ends the director goes back
/// to where the clip started, until the game logic sets <see cref="next"/>, which lets exactly one end pass.
/// </summary>
public sealed class TimelineLooper : Behaviour, ITimeControlled
{
    /// <summary>True lets the director run past the current control clip once.</summary>
    public bool next;

    /// <summary>The director on the same object.</summary>
    public Director? director;

    /// <summary>The director's time when the control clip started.</summary>
    public double startTime;

    public void OnControlTimeStart()
    {
        if (!EngineObject.IsAlive(director))
            director = GetComponent<Director>();
        if (director is not null)
            startTime = director.Time;
    }

    public void OnControlTimeStop()
    {
        if (next)
        {
            next = false;
            return;
        }

        if (EngineObject.IsAlive(director))
            director!.Time = startTime;
    }

    public void SetControlTime(double time)
    {
        // Nothing to do between start and stop.
    }

    protected override void Awake() => director = GetComponent<Director>();
}
