namespace Engine.Timeline;

/// <summary>What a clip asset supports; read by editors and the content tools, not by the player.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
}
