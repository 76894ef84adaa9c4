/*
 * Checks that generic engine calls made from script code go to redirection handlers, which know
 * the script's own types. The constructor installs the handlers and builds a root with an inactive
 * child, both carrying the script component Marker. Tests close a generic method over a type, push
 * the receiver and arguments, call it through the interpreter and check the route taken as well as
 * the result. Component lookups, adding a component, destroyed receivers and JSON reading are
 * covered this way.
 */
using System.Reflection;
using Engine;
using Engine.Scripting;
using Newtonsoft.Json;
using Tessel.R9.Boot;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.script;

[Collection("Static")]
public sealed class RedirectionTests : IDisposable
{
    private readonly ScriptSamples _s = new();
    private readonly EngineWorld _world = new();
    private readonly SceneObject _root;
    private readonly SceneObject _child;
    private readonly Type _marker;

    public RedirectionTests()
    {
        // The handlers must be on the domain before any call is made, since the tests expect the
        // redirected route.
        MethodRedirecter.Initialize(_s.Domain);
        _marker = _s.Type("Marker");
        _root = new SceneObject("root");
        _child = new SceneObject("child");
        _child.Transform.SetParent(_root.Transform, false);
        _root.AddComponent(_marker);
        _child.AddComponent(_marker);
        // The inactive child makes the flag matter: lookups that leave out inactive objects find
        // only the root's component.
        _child.SetActive(false);
    }

    public void Dispose()
    {
        // The world goes first, as its objects hold components whose type comes from the script
        // samples.
        _world.Dispose();
        _s.Dispose();
    }

    /// <summary>A lookup called from script code: the receiver, then the flag when the method takes one.</summary>
    public sealed record Lookup(string Owner, string Method, string On, bool? Flag, int Found)
    {
        /// <summary>
        /// Shows the case as a call, for example "SceneObject.GetComponentsInChildren(True) on
        /// root"; a missing flag leaves the brackets empty.
        /// </summary>
        public override string ToString() => $"{Owner}.{Method}({Flag?.ToString() ?? string.Empty}) on {On}";
    }

    /// <summary>
    /// The flag includes inactive objects. From the root, false finds 1 and true finds 2; from the
    /// inactive child upwards, false finds only the root's. The count is checked for array results,
    /// while single results are checked by type.
    /// </summary>
    public static TheoryData<Lookup> Lookups => new()
    {
        new("SceneObject", "GetComponent", "child", null, 1),
        new("SceneObject", "GetComponents", "root", null, 1),
        new("SceneObject", "GetComponentInChildren", "root", false, 1),
        new("SceneObject", "GetComponentsInChildren", "root", false, 1),
        new("SceneObject", "GetComponentsInChildren", "root", true, 2),
        new("SceneObject", "GetComponentInParent", "child", false, 1),
        new("SceneObject", "GetComponentsInParent", "child", false, 1),
        new("SceneObject", "GetComponentsInParent", "child", true, 2),
        new("Component", "GetComponent", "child", null, 1),
        new("Component", "GetComponents", "root", null, 1),
        new("Component", "GetComponentsInChildren", "root", false, 1),
        new("Component", "GetComponentsInChildren", "root", true, 2),
        new("Component", "GetComponentInParent", "child", true, 1),
        new("Component", "GetComponentsInParent", "child", true, 2),
    };

    /// <summary>
    /// Picks the generic overload by its parameter count, none without a flag and one with it, and
    /// closes it over the script type. Single throws if that choice is ambiguous or empty.
    /// </summary>
    private MethodInfo Generic(string owner, string name, bool? flag)
    {
        var type = owner == "SceneObject" ? typeof(SceneObject) : typeof(Component);
        return type.GetMethods().Single(m => m.Name == name && m.IsGenericMethodDefinition && m.GetParameters().Length == (flag is null ? 0 : 1)).MakeGenericMethod(_marker);
    }

    /// <summary>
    /// Returns the new stack top, 1 for the receiver alone or 2 with the flag.
    /// </summary>
    private int Push(ScriptInterpreter i, object receiver, bool? flag) => flag is { } f ? i.Push(0, receiver, f) : i.Push(0, receiver);

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Generic_lookups_reach_the_script_type_through_their_handler(Lookup c)
    {
        var on = c.On == "root" ? _root : _child;
        // Lookups on Component use the object's transform as receiver, so both owners search from
        // the same object.
        object receiver = c.Owner == "SceneObject" ? on : on.Transform;
        var i = _s.Domain.CreateInterpreter();
        var top = i.Call(Generic(c.Owner, c.Method, c.Flag), Push(i, receiver, c.Flag));
        Assert.Equal(CallRoute.Redirection, i.LastRoute);
        // The receiver and any flag are consumed and one result takes their place in slot 0.
        Assert.Equal(1, top);
        var result = i.GetObject(0);
        if (result is Array array)
        {
            // The array must be typed as the script's component, not as a base type, or script
            // code could not use it as its own array.
            Assert.Equal(_marker, array.GetType().GetElementType());
            Assert.Equal(c.Found, array.Length);
        }
        else
        {
            Assert.IsType(_marker, result);
        }
    }

    [Fact]
    public void Adding_a_script_component_goes_through_the_handler()
    {
        var i = _s.Domain.CreateInterpreter();
        var add = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(_marker);
        i.Call(add, i.Push(0, _root));
        Assert.Equal(CallRoute.Redirection, i.LastRoute);
        // The constructor already added one component to the root, so a successful call makes two.
        Assert.Equal(2, _root.GetComponents(_marker).Length);
    }

    /// <summary>
    /// A null message stands for the runtime's default text. The others hold the method name and
    /// the number of arguments after the receiver.
    /// </summary>
    public static TheoryData<string, bool?, string?> Destroyed => new()
    {
        { "GetComponent", null, null },
        { "GetComponentsInChildren", true, "GetComponentsInChildren, 1" },
        { "GetComponentsInChildren", null, "GetComponentsInChildren, 0" },
    };

    [Theory]
    [MemberData(nameof(Destroyed))]
    public void A_destroyed_receiver_is_a_null_reference_error(string method, bool? flag, string? message)
    {
        var component = _root.GetComponent(_marker)!;
        // The reference is kept after destruction, so the receiver pushed below is a destroyed
        // object rather than a plain null.
        EngineObject.DestroyImmediate(component);
        foreach (var owner in new[] { "Component" })
        {
            var i = _s.Domain.CreateInterpreter();
            var generic = typeof(Component).GetMethods().Where(m => m.Name == method && m.IsGenericMethodDefinition).ToList();
            if (flag is null && generic.All(m => m.GetParameters().Length != 0))
            {
                // The engine's lookup takes its flag always; a call without one has the flag's default.
                flag = false;
                // Adding the flag raises the argument count, so the expected text changes from
                // "GetComponentsInChildren, 0" to "GetComponentsInChildren, 1".
                message = message?.Replace(", 0", ", 1", StringComparison.Ordinal);
            }

            // The push happens inside the checked call, and the exception must be exactly a
            // NullReferenceException, as script code would get from a null receiver.
            var e = Assert.Throws<NullReferenceException>(() => i.Call(Generic(owner, method, flag), Push(i, component, flag)));
            if (message is not null)
                Assert.Equal(message, e.Message);
            else
                Assert.Equal(new NullReferenceException().Message, e.Message);
        }
    }

    [Fact]
    public void Only_the_listed_shapes_are_redirected()
    {
        var redirected = typeof(SceneObject).GetMethods().Concat(typeof(Component).GetMethods())
            .Where(m => m.IsGenericMethodDefinition && _s.Domain.GetRedirection(m) is not null)
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}({string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name))})")
            .Order().ToList();
        // The exact count catches a shape added or lost by accident; overloads that take a list
        // must stay on the ordinary route.
        Assert.Equal(13, redirected.Count);
        Assert.DoesNotContain(redirected, r => r.Contains("List", StringComparison.Ordinal));
        // Only some forms of the JSON call are redirected; this overload with a second parameter
        // is not.
        Assert.Null(_s.Domain.GetRedirection(typeof(JsonConvert).GetMethods().First(m => m.Name == "DeserializeObject" && m.IsGenericMethodDefinition && m.GetParameters().Length == 2)));
    }

    [Fact]
    public void Generic_deserialisation_reads_native_types_and_rejects_a_missing_text()
    {
        var i = _s.Domain.CreateInterpreter();
        // The pattern selects the overload whose only parameter is a string, the one the handler
        // serves.
        var read = typeof(JsonConvert).GetMethods().Single(m => m.Name == "DeserializeObject" && m.IsGenericMethodDefinition && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
        var top = i.Call(read.MakeGenericMethod(typeof(int[])), i.Push(0, "[1,2]"));
        Assert.Equal(CallRoute.Redirection, i.LastRoute);
        Assert.Equal(new[] { 1, 2 }, i.GetObject(top - 1));
        // The explicit array passes one null argument; a bare null could be taken as the argument
        // array itself.
        Assert.Throws<NullReferenceException>(() => i.Call(read.MakeGenericMethod(typeof(int[])), i.Push(0, new object?[] { null })));
        // A number where the text belongs fails in the same way as a missing text.
        Assert.Throws<NullReferenceException>(() => i.Call(read.MakeGenericMethod(typeof(int[])), i.Push(0, 5)));
    }
}
