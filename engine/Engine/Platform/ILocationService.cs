namespace Engine.Platform;

/// <summary>The device's location service: switched on and off by the game, answering with a status and a last reading.</summary>
public interface ILocationService
{
    /// <summary>Whether the user lets the application use the location at all.</summary>
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    /// <summary>The last reading; meaningful only while <see cref="Status"/> is running.</summary>
    LocationInfo LastData { get; }

    void Start();

    void Stop();
}
