namespace Engine.Timeline;

/// <summary>
/// A component that a control clip drives: it hears when the clip starts and stops covering the director's time,
/// and the clip's local time each frame in between. Found on the clip's target object and its descendants.
/// </summary>
public interface ITimeControlled
{
    void OnControlTimeStart();

    void OnControlTimeStop();

    void SetControlTime(double time);
}
