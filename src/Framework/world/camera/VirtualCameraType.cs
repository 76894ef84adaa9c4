namespace Tessel.R9.Framework;

/// <summary>The virtual cameras the camera manager keeps, by role.</summary>
public enum VirtualCameraType
{
    /// <summary>The camera behind the hero, "HeroBackVirtualCamera".</summary>
    HUD = 0,
}
