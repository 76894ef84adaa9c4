namespace Tessel.R9.Framework;

/// <summary>The tag names the system finds objects by.</summary>
public class TagDefine
{
    /// <summary>The engine's tag of the main camera.</summary>
    public const string MainCamera = "MainCamera";
}
