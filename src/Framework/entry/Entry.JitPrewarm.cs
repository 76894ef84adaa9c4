using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public static partial class Entry
{
    /// <summary>
    /// The framework types whose methods are prepared ahead of their first use, in order. The types of the world,
    /// the actors and the presentation join the list as they are built.
    /// </summary>
    public static readonly List<Type> JitPrewarmTypes =
    [
        typeof(Navigation),
        typeof(NavPoint),
        typeof(CapacitiblePool<CapQueue<CapQueue<Vector3>>>),
        typeof(CapQueue<CapQueue<Vector3>>),
        typeof(Queue<CapQueue<Vector3>>),
        typeof(CapacitiblePool<CapQueue<Vector3>>),
        typeof(CapQueue<Vector3>),
        typeof(Queue<Vector3>),
        typeof(HeightMap),
        typeof(EngineExtensions),
        typeof(MathExtensions),
        typeof(Appearence),
        typeof(EffectManager),
        typeof(Effect),
        typeof(Engine.Timeline.Director),
        typeof(Engine.UI.Graphic),
        typeof(List<RenderWrapper>),
        typeof(List<RenderWrapper>.Enumerator),
    ];

    /// <summary>Seen by the tests: each type as it is prepared.</summary>
    internal static Action<Type>? OnPrewarmed;

    /// <summary>
    /// Prepares the listed types over frames on the routine host: one in the first frame, two in every frame after.
    /// Returns the routine's id.
    /// </summary>
    public static ulong JitPrewarm()
    {
        // The routine host steps its routines only once it exists.
        _ = CoroutineManager.Instance;
        return CoroutineManager.StartNewCoroutine(Prewarm(), null, "JitPrewarm");
    }

    /// <summary>
    /// Prepares every method the type declares itself (public and not, instance and static), except generic and
    /// abstract methods and static constructors, so that their first call does not stall. A method that cannot be
    /// prepared (a native call whose library is missing) is logged and skipped. Returns how many were prepared.
    /// </summary>
    public static int JitPrewarm(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var prepared = 0;
        if (!type.ContainsGenericParameters)
        {
            var instantiation = type.IsGenericType ? type.GetGenericArguments().Select(t => t.TypeHandle).ToArray() : null;
            foreach (var method in type.GetMethods(Declared))
            {
                if (method.IsGenericMethodDefinition || method.IsAbstract)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
                    prepared++;
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or NotSupportedException)
                {
                    ULogger.Warn(0, "JitPrewarm: {0}.{1} is not prepared ({2})", type.Name, method.Name, e.Message);
                }
            }
        }

        OnPrewarmed?.Invoke(type);
        return prepared;
    }

    private static IEnumerator Prewarm()
    {
        var count = JitPrewarmTypes.Count;
        for (var i = 0; i < count; i++)
        {
            JitPrewarm(JitPrewarmTypes[i]);
            if (i % 2 == 0)
                yield return null;
        }
    }
}
