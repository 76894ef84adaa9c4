namespace Engine.Animation;

/// <summary>Where one layer of one animator is: the playing state and its time, a cross-fade in progress, and a play request not yet taken up.</summary>
internal sealed class AnimatorLayerState
{
    public int State;

    /// <summary>Seconds the state has played (not wrapped).</summary>
    public float Time;

    /// <summary>Whether the state's behaviours were told of the entry; a state set by a reset or a play is entered on the next step.</summary>
    public bool Entered;

    /// <summary>The state faded in, or -1.</summary>
    public int Next = -1;

    public float NextTime;

    public float FadeElapsed;

    public float FadeDuration;

    /// <summary>A state asked for by a play, taken up at the next step, or -1.</summary>
    public int PendingPlay = -1;

    /// <summary>Its normalised start time; negative infinity: from the start unless it is already playing.</summary>
    public float PendingTime;

    public void Reset(int defaultState)
    {
        State = defaultState;
        Time = 0f;
        Entered = false;
        Next = -1;
        NextTime = 0f;
        FadeElapsed = 0f;
        FadeDuration = 0f;
    }
}
