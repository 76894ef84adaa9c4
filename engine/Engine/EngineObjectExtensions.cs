namespace Engine;

public static class EngineObjectExtensions
{
    /// <summary>True when the object is none or has been destroyed.</summary>
    public static bool IsAbsent(this EngineObject? obj) => !EngineObject.IsAlive(obj);
}
