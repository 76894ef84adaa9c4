namespace Engine.Platform;

/// <summary>The engine's location service; a host or a test puts its own in place. Main thread only.</summary>
public static class Location
{
    private static ILocationService s_service = new DesktopLocationService();

    public static ILocationService Service
    {
        get => s_service;
        set => s_service = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => s_service = new DesktopLocationService();
}
