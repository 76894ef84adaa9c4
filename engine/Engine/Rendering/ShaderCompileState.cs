namespace Engine.Rendering;

public enum ShaderCompileState
{
    /// <summary>Not compiled yet: the headless host never compiles, the desktop host compiles on first use.</summary>
    NotCompiled = 0,
    Compiled = 1,
    Failed = 2,
}
