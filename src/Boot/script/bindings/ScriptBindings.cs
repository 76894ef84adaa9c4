using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Tessel.R9.Boot;

/// <summary>
/// The call bindings of the members the game logic uses: each is served on the script stack without a search by
/// name at call time. They are registered after the hand-written handlers, so a member that those cover keeps its
/// hand-written handler. Last, the bindings fetch the six value-type binders for their own use.
/// </summary>
public static class ScriptBindings
{
    private static readonly RedirectionHandler Reflect = static (i, top, _, method, isNewObj) => i.CallByReflection(method, top, isNewObj);

    /// <summary>The value types whose binders the bindings keep, in their order.</summary>
    public static readonly Type[] BoundValueTypes = [typeof(Vector3), typeof(Vector2), typeof(Quaternion), typeof(Vector4), typeof(Color), typeof(Rect)];

    /// <summary>The binders fetched by the last set-up, in the order of <see cref="BoundValueTypes"/>.</summary>
    public static ValueTypeBinder?[] Binders { get; private set; } = [];

    /// <summary>The members the sample game logic reaches in the engine: constructors, methods and property accessors.</summary>
    public static IEnumerable<MethodBase> Members()
    {
        yield return typeof(SceneObject).GetConstructor([typeof(string), typeof(Type[])])!;
        yield return typeof(SceneObject).GetProperty(nameof(SceneObject.Layer))!.SetMethod!;
        yield return typeof(SceneObject).GetProperty(nameof(SceneObject.Transform))!.GetMethod!;
        yield return typeof(LayerMask).GetMethod(nameof(LayerMask.NameToLayer))!;
        yield return typeof(Transform).GetMethod(nameof(Transform.SetParent), [typeof(Transform), typeof(bool)])!;
        yield return typeof(Text).GetProperty(nameof(Text.Value))!.SetMethod!;
        yield return typeof(Text).GetProperty(nameof(Text.FontSize))!.SetMethod!;
        yield return typeof(Text).GetProperty(nameof(Text.Color))!.SetMethod!;

        // Also covered by a hand-written handler, which stays in front.
        yield return typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponent), Type.EmptyTypes)!;
    }

    public static void Initialize(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        foreach (var member in Members())
            domain.RegisterBinding(member, Reflect);

        // The callback shapes the game logic hands to native code: the no-argument action of timers and tweens,
        // and the hooks of the network client (encode, decode, state, protocol).
        domain.DelegateManager.RegisterShape(typeof(Action));
        domain.DelegateManager.RegisterShape(typeof(Func<object, byte[], int>));
        domain.DelegateManager.RegisterShape(typeof(Func<byte[], int, object>));
        domain.DelegateManager.RegisterShape(typeof(Action<int>));
        domain.DelegateManager.RegisterShape(typeof(Action<object>));

        Binders = BoundValueTypes.Select(domain.GetValueTypeBinder).ToArray();
    }

    internal static void Reset() => Binders = [];
}
