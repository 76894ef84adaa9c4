using Engine;
using Engine.Hosting;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>The presentation world with effect templates among the resources and a way to make frames slow.</summary>
public sealed class EffectWorld : IDisposable
{
    public const string Hit = "Effect/Hit.tpl";
    public const string Aura = "Effect/Aura.tpl";
    public const string Empty = "Effect/Empty.tpl";

    // Two paths whose 32-bit hashes are equal.
    public const string Twin1 = "Effect/zqva.tpl";
    public const string Twin2 = "Effect/qblrxtu.tpl";

    private const string System = "Engine.Rendering.ParticleSystem";
    private const string Renderer = "Engine.Rendering.ParticleSystemRenderer";

    private double _work;

    public EffectWorld()
    {
        W = new PresentationWorld();
        Template(Hit, "Hit", """{"Burst": 8, "EmissionRate": 0, "Duration": 0.05, "StartLifetime": 0.1}""");
        Template(Aura, "Aura", """{"Looping": true, "EmissionRate": 30, "StartLifetime": 0.5}""");
        W.World.Resource(Empty, """{"name": "Empty", "children": [{"name": "Nothing"}]}""");
        Template(Twin1, "Twin1", """{"Burst": 1, "EmissionRate": 0, "StartLifetime": 0.05}""");
        Template(Twin2, "Twin2", """{"Burst": 1, "EmissionRate": 0, "StartLifetime": 0.05}""");
        W.Host.Loop.AddPhaseHandler(FramePhase.Update, () => W.Host.Clock.Advance(_work));
    }

    public PresentationWorld W { get; }

    /// <summary>Seconds of work each frame does from now on (the manual clock runs on inside the frame).</summary>
    public double FrameWork
    {
        set => _work = value;
    }

    public void Template(string path, string name, string particleFields) =>
        W.World.Resource(path, $$"""
            {"name": "{{name}}", "children": [{"name": "Sparks", "components": [
                {"type": "{{System}}", "fields": {{particleFields}}},
                {"type": "{{Renderer}}"}]}]}
            """);

    /// <summary>Asks for an effect and returns a box that the callback fills (Calls counts the answers).</summary>
    public Answer Create(string path, bool cache = true, bool autoFree = true, bool doFilter = false, bool autoStop = true, int layer = 0)
    {
        var answer = new Answer();
        EffectManager.CreateEffect(path, layer, LoaderMgr.Priority.EFFECT, cache, autoFree, doFilter, autoStop, e =>
        {
            answer.Effect = e;
            answer.Calls++;
        });
        return answer;
    }

    /// <summary>Asks and steps until the answer came.</summary>
    public Effect Made(string path, bool cache = true, bool autoFree = true, bool doFilter = false, bool autoStop = true)
    {
        var answer = Create(path, cache, autoFree, doFilter, autoStop);
        W.World.StepUntil(() => answer.Calls > 0);
        return answer.Effect!;
    }

    public void Dispose() => W.Dispose();

    public sealed class Answer
    {
        public Effect? Effect;
        public int Calls;
    }
}
