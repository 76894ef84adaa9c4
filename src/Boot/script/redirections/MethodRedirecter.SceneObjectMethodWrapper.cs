/*
 * Answers script calls of a scene object's generic lookups, and of its generic component add,
 * through the engine methods that take a Type. The handlers differ only in the lambda they hand to
 * Lookup, which does the stack work and requires a live SceneObject as receiver. Typed, which
 * turns a plural result into an array of the requested type, also serves the component handlers.
 */
using System.Reflection;
using Engine;
using Engine.Scripting;

namespace Tessel.R9.Boot;

public static partial class MethodRedirecter
{
    /// <summary>The scene object's generic lookups and component add, by the type argument.</summary>
    public static class SceneObjectMethodWrapper
    {
        public static int GetComponent(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<SceneObject>(interpreter, top, method, false, static (o, t, _) => o.GetComponent(t));

        public static int GetComponentInChildren(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<SceneObject>(interpreter, top, method, false, static (o, t, f) => o.GetComponentInChildren(t, f ?? false));

        public static int GetComponentInParent(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<SceneObject>(interpreter, top, method, false, static (o, t, f) => o.GetComponentInParent(t, f ?? false));

        public static int GetComponents(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<SceneObject>(interpreter, top, method, false, static (o, t, _) => Typed(o.GetComponents(t), t));

        public static int GetComponentsInChildren(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<SceneObject>(interpreter, top, method, true, static (o, t, f) => Typed(o.GetComponentsInChildren(t, f ?? false), t));

        public static int GetComponentsInParent(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<SceneObject>(interpreter, top, method, false, static (o, t, f) => Typed(o.GetComponentsInParent(t, f ?? false), t));

        /// <summary>
        /// Adding has the same stack shape as a lookup, receiver in and one object out, so it can
        /// share Lookup although it changes the scene object.
        /// </summary>
        public static int AddComponent(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
            => Lookup<SceneObject>(interpreter, top, method, false, static (o, t, _) => o.AddComponent(t));
    }

    /// <summary>An array of the type argument, as the generic lookup returns it.</summary>
    private static Array Typed(Component[] found, Type type)
    {
        // The array already has the requested element type, so it is handed back without a copy.
        if (type == typeof(Component))
            return found;
        // A Component[] cannot be cast to an array of a derived type, so a new one is made: three
        // found for Camera become a Camera[3], and none found an empty array, not null.
        var typed = Array.CreateInstance(type, found.Length);
        // Copying casts each element down and throws InvalidCastException if one is not of the
        // requested type.
        Array.Copy(found, typed, found.Length);
        return typed;
    }
}
