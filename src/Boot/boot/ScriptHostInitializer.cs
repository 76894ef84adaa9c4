using Engine.Scripting;
using Newtonsoft.Json;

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

    // The tween library's completion callback is a no-argument action; the converter is made once.
    private static readonly Func<Delegate, Delegate> TweenCompletion = static action => new Action(((Action)action).Invoke);

    private static Func<JsonSerializerSettings>? s_before;
    private static Func<JsonSerializerSettings>? s_installed;

    public static void Init(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterCrossBindingAdaptor(new CoroutineAdaptor());
        InheritanceAdaptorRegister.Initialize(domain);
        RegisterValueTypeBinders(domain);
        MethodRedirecter.Initialize(domain);
        ScriptBindings.Initialize(domain);
        ManualRegisterDelegateConverter(domain);
        InstallJsonDefaults(domain);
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

    /// <summary>The hand-written delegate registrations: the (bytes, length) callback, the tween completion and the float function.</summary>
    public static void ManualRegisterDelegateConverter(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.DelegateManager.RegisterMethodDelegate<byte[], int>();
        domain.DelegateManager.RegisterDelegateConvertor<Action>(TweenCompletion);
        domain.DelegateManager.RegisterFunctionDelegate<float>();
    }

    /// <summary>
    /// Wraps the process-wide JSON defaults: each new settings object is the previous factory's (or empty settings)
    /// with a script-object converter appended and the script contract resolver, both bound to the domain.
    /// </summary>
    private static void InstallJsonDefaults(ScriptDomain domain)
    {
        var before = JsonConvert.DefaultSettings;
        Func<JsonSerializerSettings> installed = () =>
        {
            var settings = before?.Invoke() ?? new JsonSerializerSettings();
            settings.Converters.Add(new ScriptObjectConverter(domain));
            settings.ContractResolver = new ScriptContractResolver(domain);
            return settings;
        };
        s_before ??= before;
        s_installed = installed;
        JsonConvert.DefaultSettings = installed;
    }

    /// <summary>Puts the JSON defaults back as they were before the first set-up (tests).</summary>
    internal static void Reset()
    {
        if (s_installed is not null)
            JsonConvert.DefaultSettings = s_before;
        s_before = null;
        s_installed = null;
        ScriptBindings.Reset();
    }
}
