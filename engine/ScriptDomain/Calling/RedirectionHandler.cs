namespace Engine.Scripting;

/// <summary>
/// A hand-written or generated handler of a native member: it takes its arguments from the slots below
/// <paramref name="top"/>, leaves its result and returns the new stack top.
/// </summary>
public delegate int RedirectionHandler(ScriptInterpreter interpreter, int top, IList<object?> managedStack, System.Reflection.MethodBase method, bool isNewObj);
