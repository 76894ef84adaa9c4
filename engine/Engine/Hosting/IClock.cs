namespace Engine.Hosting;

/// <summary>The host's clock: seconds from an arbitrary origin, never decreasing. All engine time comes from it.</summary>
public interface IClock
{
    double Now { get; }
}
