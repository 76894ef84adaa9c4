namespace Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the light object's forward direction.</summary>
    Directional = 0,

    /// <summary>Light from the object's position, fading to nothing at its range.</summary>
    Point = 1,
}
