namespace Engine.Timeline;

/// <summary>What a playing director does when its time reaches the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, still playing, until stopped.</summary>
    Hold,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Stops (time back to 0, <see cref="Director.Stopped"/> raised).</summary>
    None,
}
