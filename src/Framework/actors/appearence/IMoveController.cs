namespace Tessel.R9.Framework;

/// <summary>Moves the character over the ground; made in the movement step of the load chain.</summary>
public interface IMoveController : IAppearenceController
{
    /// <summary>Whether moves test for obstacles; the movement step switches it on.</summary>
    bool CheckObstacle { get; set; }

    /// <summary>Walking speed, units per second.</summary>
    float Speed { get; }

    /// <summary>The after-frame step, called by the appearance after every frame.</summary>
    void LateUpdate();
}
