/*
 * Answers script calls of a component's lookups that name the wanted type as a type argument, by
 * running the engine lookup that takes a Type instead. Each handler passes its stack top and the
 * called method to the shared Lookup, which finds and checks the receiver, reads the flag and
 * stores the result; the lambda given here supplies only the engine call. Initialize ties these
 * handlers to the methods that Component itself declares.
 */
using System.Reflection;
using Engine;
using Engine.Scripting;

namespace Tessel.R9.Boot;

public static partial class MethodRedirecter
{
    /// <summary>A component's generic lookups, by the type argument.</summary>
    public static class ComponentMethodWrapper
    {
        public static int GetComponent(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<Component>(interpreter, top, method, false, static (c, t, _) => c.GetComponent(t));

        /// <summary>
        /// A call without the flag arrives with f as null, which counts as false.
        /// </summary>
        public static int GetComponentInChildren(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<Component>(interpreter, top, method, false, static (c, t, f) => c.GetComponentInChildren(t, f ?? false));

        public static int GetComponentInParent(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<Component>(interpreter, top, method, false, static (c, t, f) => c.GetComponentInParent(t, f ?? false));

        public static int GetComponents(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<Component>(interpreter, top, method, false, static (c, t, _) => Typed(c.GetComponents(t), t));

        /// <summary>
        /// Passing true makes a null or destroyed receiver fail with a message such as
        /// "GetComponentsInChildren, 1".
        /// </summary>
        public static int GetComponentsInChildren(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<Component>(interpreter, top, method, true, static (c, t, f) => Typed(c.GetComponentsInChildren(t, f ?? false), t));

        public static int GetComponentsInParent(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<Component>(interpreter, top, method, false, static (c, t, f) => Typed(c.GetComponentsInParent(t, f ?? false), t));
    }
}
