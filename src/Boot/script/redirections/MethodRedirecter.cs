/*
 * Initialize picks the generic methods to take over by reflection and registers a handler for each
 * with the script domain. When a script calls one, its handler receives the stack top and the
 * called method, whose type argument says what to look up or deserialise. The component and scene
 * object handlers all run through Lookup, which reads the operands below the top, makes the engine
 * call and returns the new top. Register's filter and Lookup's slot arithmetic depend on each
 * other: an overload let through must have a stack layout that Lookup can read.
 */
using System.Reflection;
using Engine;
using Engine.Scripting;
using Newtonsoft.Json;

namespace Tessel.R9.Boot;

/// <summary>
/// Hand-written handlers that take over script calls of generic native methods (the JSON library's generic
/// deserialisation and the engine's generic component lookups) and serve them through the non-generic form, which
/// takes the type argument as an ordinary argument. Registered before the generated bindings, so they serve first.
/// </summary>
public static partial class MethodRedirecter
{
    private enum Parameters
    {
        /// <summary>
        /// Falls to the default arm in Register, so the parameter list is not checked.
        /// </summary>
        Any,
        None,
        NoneOrBool,
    }

    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        foreach (var method in typeof(JsonConvert).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Only the overload taking a single string fits, because its handler reads just the
            // slot below the top; overloads with settings or converters are left alone.
            if (method.Name == "DeserializeObject" && IsOneTypeArgument(method) && method.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
                appdomain.RegisterCLRMethodRedirection(method, JsonMethodWrapper.DeserializeObject);
        }

        Register(appdomain, typeof(SceneObject), "GetComponent", Parameters.Any, SceneObjectMethodWrapper.GetComponent);
        Register(appdomain, typeof(SceneObject), "GetComponentInChildren", Parameters.Any, SceneObjectMethodWrapper.GetComponentInChildren);
        Register(appdomain, typeof(SceneObject), "GetComponentInParent", Parameters.Any, SceneObjectMethodWrapper.GetComponentInParent);
        Register(appdomain, typeof(SceneObject), "GetComponents", Parameters.None, SceneObjectMethodWrapper.GetComponents);
        Register(appdomain, typeof(SceneObject), "GetComponentsInChildren", Parameters.NoneOrBool, SceneObjectMethodWrapper.GetComponentsInChildren);
        Register(appdomain, typeof(SceneObject), "GetComponentsInParent", Parameters.NoneOrBool, SceneObjectMethodWrapper.GetComponentsInParent);
        Register(appdomain, typeof(SceneObject), "AddComponent", Parameters.Any, SceneObjectMethodWrapper.AddComponent);

        // Component gets its own handlers because Lookup tests the receiver against the type the
        // handler names, and a component is not a SceneObject.
        Register(appdomain, typeof(Component), "GetComponent", Parameters.Any, ComponentMethodWrapper.GetComponent);
        Register(appdomain, typeof(Component), "GetComponentInChildren", Parameters.Any, ComponentMethodWrapper.GetComponentInChildren);
        Register(appdomain, typeof(Component), "GetComponentInParent", Parameters.Any, ComponentMethodWrapper.GetComponentInParent);
        Register(appdomain, typeof(Component), "GetComponents", Parameters.None, ComponentMethodWrapper.GetComponents);
        Register(appdomain, typeof(Component), "GetComponentsInChildren", Parameters.NoneOrBool, ComponentMethodWrapper.GetComponentsInChildren);
        Register(appdomain, typeof(Component), "GetComponentsInParent", Parameters.NoneOrBool, ComponentMethodWrapper.GetComponentsInParent);
    }

    /// <summary>
    /// Reflection lists the open definitions here; the handlers later read the actual type from the
    /// first generic argument of the called method.
    /// </summary>
    private static bool IsOneTypeArgument(MethodInfo method) => method.IsGenericMethodDefinition && method.GetGenericArguments().Length == 1;

    private static void Register(ScriptDomain domain, Type owner, string name, Parameters accepted, RedirectionHandler handler)
    {
        // DeclaredOnly leaves inherited methods out. Overloads are tested one by one, so several
        // may share a handler, and a name without a fitting overload registers nothing and raises
        // no error.
        foreach (var method in owner.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (method.Name != name || !IsOneTypeArgument(method))
                continue;
            var parameters = method.GetParameters();
            var fits = accepted switch
            {
                Parameters.None => parameters.Length == 0,
                Parameters.NoneOrBool => parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(bool)),
                _ => true,
            };
            if (fits)
                domain.RegisterCLRMethodRedirection(method, handler);
        }
    }

    /// <summary>
    /// The body of every lookup handler: the receiver lies below the optional include-inactive flag; it must be a
    /// live object of the kind the handler serves; the result takes the receiver's slot.
    /// </summary>
    private static int Lookup<TReceiver>(ScriptInterpreter interpreter, int top, MethodBase method, bool namedError, Func<TReceiver, Type, bool?, object?> call)
        where TReceiver : EngineObject
    {
        var n = method.GetParameters().Length;
        // Arguments lie above the receiver: with top 10 and one parameter the flag is in slot 9
        // and the receiver in slot 8; without parameters the receiver is in slot 9.
        var receiverSlot = top - n - 1;
        // Null, an object of another type and a destroyed object all end in the same exception
        // type.
        if (interpreter.GetObject(receiverSlot) is not TReceiver receiver || receiver.IsDestroyed)
        {
            throw namedError
                ? new NullReferenceException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}, {1}", method.Name, n))
                : new NullReferenceException();
        }

        // Stays null when the call has no single parameter, which lets the handlers choose the
        // default.
        bool? flag = null;
        if (n == 1)
        {
            // The flag is held on the stack as a number, and any value but zero means true.
            flag = interpreter[top - 1].Value != 0;
            interpreter.Free(top - 1);
        }

        var result = call(receiver, method.GetGenericArguments()[0], flag);
        // The slot is freed before the result goes into it; freeing it afterwards would clear the
        // result.
        interpreter.Free(receiverSlot);
        interpreter.PushObject(receiverSlot, result);
        // The new top is one past the result: with top 10 and one parameter, the result is in slot
        // 8 and 9 is returned.
        return receiverSlot + 1;
    }
}
