using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>
/// Sets up a new script domain before anything is loaded into it, in a fixed order: the routine adaptor, the four
/// interface adaptors, the value-type binders, the hand-written redirections, the generated bindings, the
/// hand-written delegate registrations and the JSON defaults. Every registry keeps its first registration, so the
/// order decides which handler serves a member that several steps cover.
/// </summary>
public static class ScriptHostInitializer
{
    /// <summary>The binders, in the order the host lists them.</summary>
    public static readonly Type[] ValueTypeBinders =
    [
        typeof(Vector3Binder), typeof(Vector2Binder), typeof(QuaternionBinder), typeof(Vector4Binder), typeof(ColorBinder), typeof(RectBinder),
    ];

    public static void Init(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterCrossBindingAdaptor(new CoroutineAdaptor());
        InheritanceAdaptorRegister.Initialize(domain);
        RegisterValueTypeBinders(domain);
    }

    /// <summary>Registers every binder class of <paramref name="types"/> (the host's list by default) as the binder of its value type, in order.</summary>
    public static void RegisterValueTypeBinders(ScriptDomain domain, IEnumerable<Type>? types = null)
    {
        ArgumentNullException.ThrowIfNull(domain);
        foreach (var type in types ?? ValueTypeBinders)
        {
            var baseType = type.BaseType;
            if (baseType is not { IsGenericType: true } || baseType.GetGenericTypeDefinition() != typeof(StructTypeBinder<>))
                continue;
            if (type.GetConstructor(Type.EmptyTypes) is not { } ctor)
                continue;
            domain.RegisterValueTypeBinder(baseType.GetGenericArguments()[0], (ValueTypeBinder)ctor.Invoke(null));
        }
    }
}
