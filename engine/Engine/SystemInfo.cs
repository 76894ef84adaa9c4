namespace Engine;

/// <summary>Facts about the machine the engine runs on.</summary>
public static class SystemInfo
{
    /// <summary>The number of processor cores the process may use (at least 1).</summary>
    public static int ProcessorCount => Math.Max(1, Environment.ProcessorCount);
}
