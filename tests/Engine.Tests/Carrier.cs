namespace Engine.Tests;

/// <summary>A behaviour with no callbacks of its own, to carry routines in tests.</summary>
public sealed class Carrier : Behaviour
{
}
