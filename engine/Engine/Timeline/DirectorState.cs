/*
 * Decides whether a director's frame update moves its time.
 */
namespace Engine.Timeline;

public enum DirectorState
{
    Stopped,
    Playing,
    /// <summary>
    /// Keeps the time and graph, which Stopped drops.
    /// </summary>
    Paused,
}
