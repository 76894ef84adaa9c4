namespace Engine.Scripting;

/// <summary>Which path served a call of a native member.</summary>
public enum CallRoute
{
    None,
    Redirection,
    Binding,
    Reflection,
}
