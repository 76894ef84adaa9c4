namespace Engine.Platform;

/// <summary>One reading of the device position, in degrees.</summary>
public readonly record struct LocationInfo(float Latitude, float Longitude);
