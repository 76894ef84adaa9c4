namespace Engine.Scripting;

/// <summary>An adaptor object: gives back the script instance it wraps.</summary>
public interface IScriptAdaptor
{
    object ScriptInstance { get; }
}
