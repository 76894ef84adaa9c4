using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Newtonsoft.Json;
using Tessel.R9.Boot;
using Tessel.R9.FirmWare;
using Tessel.TestSupport;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The sample match started the way the client starts game logic (entry point, boot layer, framework, the game's
/// arena entry) over the sample content's arena, characters, intro, sounds and effects bundles, with a UI root,
/// and reach into the game logic's own types, which live in their own load context.
/// </summary>
public sealed class MatchGame : IDisposable
{
    public const string Status = "GameStatus";
    private const string Ns = "Tessel.R9.Game.";

    public MatchGame()
    {
        CameraMgr.Reset();
        AudioManager.Reset();
        EffectManager.Reset();
        ResetBubbles();
    }

    public StartWorld S { get; } = new();

    public core.data.DataWorld W => S.W;

    public static BuildDescription Sample => JsonConvert.DeserializeObject<BuildDescription>(File.ReadAllText(Repository.SampleContentDescription))!;

    public static string? StatusText => SceneObject.Find(Status)?.GetComponent<Text>()?.Value;

    public static Appearence[] Characters => AppearenceRoot.Instance.GetComponentsInChildren<Appearence>(includeInactive: true);

    /// <summary>Starts the arena entry, without <paramref name="without"/>'s bundle, and steps until the arena is in or the start told a failure.</summary>
    public void Start(string? without = null)
    {
        var bundles = MatchBundles(S, without);
        S.Build(true, true, false, entryClass: Ns + "ArenaMatch", entryMethod: "Start", content: bundles);
        // The start scene's UI anchors, which the game's lines and controls hang on.
        new SceneObject("#UICamera", typeof(Engine.Camera)).GetComponent<Engine.Camera>()!.Orthographic = true;
        var uiRoot = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        // The scene layer the head titles and floating words hang on, their templates and the words' settings.
        var layer = new SceneObject("#Layer-Scene", typeof(RectTransform));
        var rect = (RectTransform)layer.Transform;
        rect.SetParent(uiRoot.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        foreach (var view in new[] { "BubbleTittle.tpl", "BubbleWord.tpl" })
            Resource("UI/View/" + view, File.ReadAllBytes(Path.Combine(Repository.Root, "samples", "content", "resources", "UI", "View", view)));
        Resource("Setting/BubbleSetting.bytes", SampleBubbles.Build(SampleBubbles.Sample));
        _ = new SceneObject("#EventSystem", typeof(EventSystem));
        _ = new SceneObject("#Main", typeof(Main));
        Until(() => S.GameAssembly is not null && (Get("ArenaMatch", "Camera") is not null || StatusText?.Contains("could not", StringComparison.Ordinal) == true || StartFailure.Reason is not null));
    }

    /// <summary>
    /// The sample content's bundles a match needs (arena, characters and their baked animation, intro, sounds,
    /// effects), without <paramref name="without"/>'s, their source files handed to <paramref name="s"/>'s world.
    /// </summary>
    public static Dictionary<string, BundleDescription> MatchBundles(StartWorld s, string? without = null)
    {
        var sample = Sample;
        var bundles = new[] { "scene/arena", "data/arena", "models/characters", "baked/characters", "timeline/arena", "audio/sample", "effects/sample" }
            .Where(name => name != without)
            .ToDictionary(name => name, name => sample.Bundles[name]);
        // Bundles made of files take them from the sample content's folder.
        foreach (var bundle in bundles.Values)
        {
            foreach (var source in bundle.Assets.Values)
                s.W.Source(source, File.ReadAllBytes(Path.Combine(Repository.Root, "samples", "content", source)));
        }

        return bundles;
    }

    private static void Resource(string path, byte[] bytes)
    {
        var full = Path.Combine(Application.ResourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private static void ResetBubbles()
    {
        BubbleMgr.Reset();
        BubbleSetting.ResetInstance();
        BubbleWord.ResetForTests();
        BubbleConfig.ResetForTests();
        RedPointMgr.Reset();
    }

    public Type T(string name) => S.GameAssembly!.GetType(Ns + name, throwOnError: true)!;

    public object? Get(string type, string property) => T(type).GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    public object? Call(string type, string method, params object?[] args) =>
        T(type).GetMethod(method, BindingFlags.Public | BindingFlags.Static, args.Select(a => a!.GetType()).ToArray())!.Invoke(null, args);

    /// <summary>The match view shown now, or none.</summary>
    public dynamic? World => Get("MatchWorld", "Current");

    public bool IntroPlaying => (bool)Get("ArenaMatch", "IntroPlaying")!;

    /// <summary>A match entity as the server would announce it (kind "Hero" or "Monster").</summary>
    public object Entity(uint id, int team, string kind, int model, string name, Vector3 at, int hp = 100) =>
        Activator.CreateInstance(T("MatchEntity"), id, team, Enum.Parse(T("EntityKind"), kind), model, name, at, Vector3.UnitZ, hp, 100)!;

    /// <summary>Stops the local demo and begins a match view of its own for the player, with its commands recorded.</summary>
    public (dynamic World, CommandRecorder Commands) Begin(uint playerId, int team)
    {
        T("LocalMatch").GetMethod("Quit")!.Invoke(null, null);
        Step(2);
        var log = Activator.CreateInstance(T("CommandLog"))!;
        var world = T("MatchWorld").GetMethod("Begin")!.Invoke(null, [playerId, team, log])!;
        return (world, new CommandRecorder(log));
    }

    /// <summary>The arena without its intro, then a match view of its own for the player (the local demo stopped).</summary>
    public (dynamic World, CommandRecorder Commands) BeginWithoutIntro(uint playerId, int team)
    {
        Start(without: "timeline/arena");
        Until(() => World is not null);
        return Begin(playerId, team);
    }

    public void Step(int frames = 1) => S.W.Host.Step(frames, 0.01f);

    // Steps until the condition holds; a failure tells where the match stood.
    public void Until(Func<bool> condition)
    {
        try
        {
            S.W.StepUntil(condition);
        }
        catch (Xunit.Sdk.XunitException)
        {
            Assert.Fail($"status \"{StatusText}\", {Characters.Length} characters; errors: {string.Join(" | ", S.W.Errors)}");
        }
    }

    public void Dispose()
    {
        S.Dispose();
        CameraMgr.Reset();
        AudioManager.Reset();
        EffectManager.Reset();
        ResetBubbles();
    }
}
