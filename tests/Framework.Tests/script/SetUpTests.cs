/*
 * Checks that ScriptHostInitializer fills a script domain and the process-wide JSON defaults as a
 * whole. Init registers adaptors, binders, redirections, bindings and delegate shapes, and the
 * tests then look them up or call through them. Because JsonConvert.DefaultSettings and the
 * initializer's state are static, each test's Dispose resets the initializer and puts the earlier
 * settings back.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Scripting;
using Newtonsoft.Json;
using Tessel.R9.Boot;

namespace Tessel.R9.Framework.Tests.script;

[Collection("Static")]
public sealed class SetUpTests : IDisposable
{
    /// <summary>
    /// Captured when xUnit creates the instance for a test, so before the test body can replace the
    /// factory.
    /// </summary>
    private readonly Func<JsonSerializerSettings>? _before = JsonConvert.DefaultSettings;

    public void Dispose()
    {
        // The reset comes first, so that whatever it does to the default settings is overwritten
        // by the saved factory.
        ScriptHostInitializer.Reset();
        JsonConvert.DefaultSettings = _before;
    }

    [Fact]
    public void The_set_up_fills_every_registry_in_its_order()
    {
        // A factory with a recognisable depth is in place before Init, which must build on it: the
        // 9 has to show up again in the settings checked below.
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings { MaxDepth = 9 };
        using var samples = new ScriptSamples();
        var domain = samples.Domain;
        ScriptHostInitializer.Init(domain);

        Assert.IsType<CoroutineAdaptor>(domain.GetCrossBindingAdaptor(typeof(IEnumerator)));
        Assert.IsType<CoroutineAdaptor>(domain.GetCrossBindingAdaptor(typeof(IDisposable)));
        Assert.IsType<Adaptor_IEnumerator_ScriptInstance>(domain.GetCrossBindingAdaptor(typeof(IEnumerator<ScriptInstance>)));
        Assert.IsType<Adaptor_IComparer_FieldInfo>(domain.GetCrossBindingAdaptor(typeof(IComparer<FieldInfo>)));
        Assert.Equal(ScriptHostInitializer.ValueTypeBinders, ScriptBindings.Binders.Select(b => b!.GetType()));

        // The generated bindings also cover the generic lookup; the hand-written handler registered before them serves it.
        var getComponent = typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponent), Type.EmptyTypes)!.MakeGenericMethod(samples.Type("Marker"));
        Assert.Equal(nameof(MethodRedirecter.SceneObjectMethodWrapper.GetComponent), domain.GetRedirection(getComponent)!.Method.Name);
        Assert.NotNull(domain.GetBinding(getComponent));
        var i = domain.CreateInterpreter();
        // This method is served by its generated binding, and since the dispatcher tries
        // redirections first, the Binding route also shows that no redirection covers it.
        i.Call(typeof(LayerMask).GetMethod(nameof(LayerMask.NameToLayer))!, i.Push(0, "UI"));
        Assert.Equal(CallRoute.Binding, i.LastRoute);

        var callbacks = samples.Type("Callbacks");
        var done = (Action)domain.ConvertToDelegate(typeof(Action), callbacks.GetMethod("Done")!, null);
        done();
        ((Action<byte[], int>)domain.ConvertToDelegate(typeof(Action<byte[], int>), callbacks.GetMethod("OnBytes")!, null))([1], 1);
        // Done and OnBytes have each run once and each counts its call, which makes 2.
        Assert.Equal(2, callbacks.GetField("Calls")!.GetValue(null));
        Assert.Equal(0.5f, ((Func<float>)domain.ConvertToDelegate(typeof(Func<float>), callbacks.GetMethod("Half")!, null))());

        var settings = JsonConvert.DefaultSettings!();
        Assert.Equal(9, settings.MaxDepth);
        Assert.IsType<ScriptObjectConverter>(Assert.Single(settings.Converters));
        Assert.IsType<ScriptContractResolver>(settings.ContractResolver);
        // Every call of the factory must build its own converter, so settings handed to one caller
        // do not share converter objects with the next.
        Assert.NotSame(settings.Converters[0], JsonConvert.DefaultSettings!().Converters[0]);
    }

    [Fact]
    public void A_script_type_read_through_the_generic_read_gets_the_script_converter()
    {
        using var samples = new ScriptSamples();
        ScriptHostInitializer.Init(samples.Domain);
        var i = samples.Domain.CreateInterpreter();
        // DeserializeObject has many overloads, so a lookup by name would be ambiguous. The
        // pattern keeps the generic one whose only parameter is a string, and Single fails if that
        // stops being unique.
        var read = typeof(JsonConvert).GetMethods().Single(m => m.Name == "DeserializeObject" && m.IsGenericMethodDefinition && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
        var top = i.Call(read.MakeGenericMethod(samples.Type("Row")), i.Push(0, """{"b":"x","a":4}"""));
        var row = i.GetObject(top - 1)!;
        Assert.Equal(4, samples.Field(row, "a"));
        Assert.Equal("x", samples.Field(row, "b"));
    }

    [Fact]
    public void The_first_binder_listed_for_a_type_wins_with_its_replacements()
    {
        using var domain = new ScriptDomain();
        // The string type is no binder and has to be passed over without an error.
        // SecondVector3Binder comes after another binder of the same type, so neither it nor its
        // redirection of the one-float constructor may be registered.
        ScriptHostInitializer.RegisterValueTypeBinders(domain, [typeof(Vector3Binder), typeof(SecondVector3Binder), typeof(string)]);
        Assert.IsType<Vector3Binder>(domain.GetValueTypeBinder(typeof(Vector3)));
        Assert.Null(domain.GetRedirection(SecondVector3Binder.Splat));
        Assert.NotNull(domain.GetRedirection(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!));
    }

    [Fact]
    public void Without_a_script_host_no_script_converter_is_made()
    {
        // Cleared first, so that the null seen after the reset shows that the reset installs no
        // factory of its own.
        JsonConvert.DefaultSettings = null;
        ScriptHostInitializer.Reset();
        Assert.Null(JsonConvert.DefaultSettings);
        Assert.Empty(ScriptBindings.Binders);
    }
}
