/*
 * Follows scene files from JSON to live scenes and back out again. Scene writes a file,
 * SceneLoader reads it and builds the objects over host steps, and SceneManager lists, activates
 * and unloads the result. Linker components record their references and what they saw on waking,
 * which shows the order of those stages. Broken ids are refused while reading, whereas references
 * of the wrong kind are logged and the scene still loads. The tests drive time themselves through
 * Host.Step, so what holds before and after a step can be told apart.
 */
using Engine.Assets;
using Engine.Diagnostics;

namespace Engine.Tests.Assets;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because Linker.Woke,
/// SceneManager and SceneLoader hold static state.
/// </summary>
[Collection("Engine")]
public sealed class SceneLoadTests : EngineTest, IDisposable
{
    private const string Link = "Engine.Tests.Assets.Linker";
    private readonly TempFolder _temp = new();

    public SceneLoadTests()
    {
        // The list is static and would otherwise still hold entries from an earlier test.
        Linker.Woke.Clear();
        Application.ResourcesPath = _temp.Path;
    }

    private void Scene(string name, string json) => _temp.Write(name + ".scene", json);

    /// <summary>A root "Hub" that refers to objects and components further down and across roots.</summary>
    private const string Linked = $$$"""
        {"roots":[
          {"name":"Hub","id":"hub","components":[{"type":"{{{Link}}}","fields":{
             "Target":{"$ref":"far"},"Anchor":{"$ref":"mid"},"Peer":{"$ref":"far"},"Number":7,
             "Any":{"$ref":"far","component":"{{{Link}}}"},"Path":[{"$ref":"mid"},{"$ref":"hub"}]}}],
           "children":[{"name":"Mid","id":"mid"}]},
          {"name":"Far","id":"far","components":[{"type":"{{{Link}}}","fields":{"Peer":{"$ref":"hub"},"Target":null}}]}
        ]}
        """;

    /// <summary>
    /// Steps the host until the load is done. The frame limit turns a load that never finishes into
    /// a failed assertion instead of an endless loop.
    /// </summary>
    private SceneLoadOperation LoadAndStep(string name, int maxFrames = 50)
    {
        var op = SceneLoader.LoadAdditiveAsync(name);
        for (var i = 0; i < maxFrames && !op.IsDone; i++)
            Host.Step();
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public void References_between_objects_and_components_are_in_place_before_anything_wakes()
    {
        Scene("Linked", Linked);
        var scene = LoadAndStep("Linked").Scene!;

        var hub = scene.RootObjects[0].GetComponent<Linker>()!;
        var far = scene.RootObjects[1].GetComponent<Linker>()!;
        var mid = hub.Transform.Find("Mid")!;
        // The same kind of reference yields what the member's type asks for: Target receives the
        // scene object, Anchor the transform and Peer the Linker component on it. Any gets a
        // component because its reference names one.
        Assert.Same(far.SceneObject, hub.Target);
        Assert.Same(mid, hub.Anchor);
        Assert.Same(far, hub.Peer);
        Assert.Same(far, hub.Any);
        Assert.Equal([mid, hub.Transform], hub.Path);
        Assert.Equal(7, hub.Number);
        Assert.Same(hub, far.Peer);
        // A stored null is a valid value and leaves the member empty without an error.
        Assert.Null(far.Target);
        // Both woke with their references set, once the scene was already among the loaded scenes.
        Assert.Equal(["Hub:Far:Far:True", "Far:-:Hub:True"], Linker.Woke);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_template_resolves_references_within_each_copy()
    {
        // T refers to its own child C by id. Both copies come from this one description, so the id
        // has to be looked up anew in each copy, or the second would point into the first.
        var node = """{"name":"T","id":"t","components":[{"type":"Engine.Tests.Assets.Linker","fields":{"Target":{"$ref":"c"}}}],"children":[{"name":"C","id":"c"}]}""";
        var template = ObjectTemplate.Decode("T", Samples.Text(node));
        var first = template.Instantiate().GetComponent<Linker>()!;
        var second = template.Instantiate().GetComponent<Linker>()!;
        Assert.Same(first.Transform.Find("C")!.SceneObject, first.Target);
        Assert.Same(second.Transform.Find("C")!.SceneObject, second.Target);
    }

    /// <summary>A scene whose root "A" (id "a") carries a linker with these values, and further roots after it.</summary>
    private static string WithLinker(string fields, string moreRoots = "") =>
        "{\"roots\":[{\"name\":\"A\",\"id\":\"a\",\"components\":[{\"type\":\"" + Link + "\",\"fields\":" + fields + "}]}" + moreRoots + "]}";

    /// <summary>
    /// Pairs a scene with a fragment of the expected message. These faults show in the JSON alone:
    /// a repeated or empty id, an id that no object has, a reference that is not text, or a
    /// reference with an extra key.
    /// </summary>
    public static TheoryData<string, string> BadReferences => new()
    {
        { """{"roots":[{"name":"A","id":"x"},{"name":"B","id":"x"}]}""", "two objects" },
        { WithLinker("""{"Target":{"$ref":"nobody"}}"""), "names no object" },
        { WithLinker("""{"Target":{"$ref":7}}"""), "id text" },
        { WithLinker("""{"Target":{"$ref":"a","extra":1}}"""), "holds only" },
        { """{"roots":[{"name":"A","id":""}]}""", "non-empty" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void A_scene_with_a_broken_reference_is_refused_as_damaged_when_read(string json, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => SceneDescription.Decode("Bad", Samples.Text(json)));
        Assert.Contains(why, e.Message);

        Scene("Bad", json);
        // The same text through the loader does not throw: the operation comes back without a
        // scene and one error is logged. The direct Decode above adds none, since it reports by
        // exception.
        Assert.Null(SceneLoader.LoadAdditiveAsync("Bad").Scene);
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "Bad");
        Assert.Single(Errors);
    }

    /// <summary>
    /// The id "plain" exists in these scenes, so reading succeeds. The mismatch appears only when
    /// the reference is set against the type of the member.
    /// </summary>
    public static TheoryData<string, string> UnfitReferences => new()
    {
        // The object exists but has no component of the member's type.
        { """{"Peer":{"$ref":"plain"}}""", "has no Linker" },
        // A named component type that does not fit the member.
        { """{"Peer":{"$ref":"plain","component":"Engine.Transform"}}""", "does not fit" },
        // A reference where a value is wanted.
        { """{"Number":{"$ref":"plain"}}""", "does not fit Int32" },
    };

    [Theory]
    [MemberData(nameof(UnfitReferences))]
    public void A_reference_that_does_not_fit_its_member_is_logged_and_the_scene_still_loads(string fields, string why)
    {
        Scene("Unfit", WithLinker(fields, """,{"name":"Plain","id":"plain"}"""));
        var scene = LoadAndStep("Unfit").Scene!;

        Assert.Equal(["A", "Plain"], scene.RootObjects.Select(o => o.Name));
        // Peer is null in all three cases: twice its reference was rejected, and in the third it
        // was never given.
        Assert.Null(scene.RootObjects[0].GetComponent<Linker>()!.Peer);
        Assert.Contains(Errors, e => e.Contains(why));
    }

    [Fact]
    public void A_large_scene_is_built_over_frames_with_rising_progress_and_found_only_once_loaded()
    {
        SceneLoader.ObjectsPerStep = 2;
        // Five roots with one child each make ten objects, so at two a step the build takes 10 / 2
        // = 5 frames.
        var roots = string.Join(",", Enumerable.Range(0, 5).Select(i => $$$"""{"name":"R{{{i}}}","children":[{"name":"C{{{i}}}"}]}"""));
        Scene("Big", $$$"""{"roots":[{{{roots}}}]}""");
        var loaded = new List<string>();
        // Looks up the last child from inside the event, so "Big:True" shows that the whole scene
        // can be found by the time listeners hear of it.
        SceneManager.SceneLoaded += s => loaded.Add(s.Name + ":" + (SceneObject.Find("C4") is not null));

        var op = SceneLoader.LoadAdditiveAsync("Big");
        var progress = new List<float> { op.Progress };
        var frames = 0;
        while (!op.IsDone)
        {
            // Neither objects nor scene may be visible halfway, even though some objects have been
            // made in earlier frames.
            Assert.Null(SceneObject.Find("R0"));
            Assert.Null(SceneManager.GetSceneByName("Big"));
            Host.Step();
            frames++;
            progress.Add(op.Progress);
        }

        // 10 objects to make at 2 a frame; none has values to set.
        Assert.Equal(5, frames);
        // Equal to its own sorted copy, so progress never falls; it may stay level between frames.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.All(progress.SkipLast(1), p => Assert.True(p < 1f));
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"R{i}"), op.Scene!.RootObjects.Select(o => o.Name));
        Assert.Equal(["Big:True"], loaded);
        // An additive load adds the scene but leaves the active one as it was.
        Assert.Same(SceneManager.ActiveScene, SceneManager.GetSceneByName(SceneManager.DefaultSceneName));
    }

    [Fact]
    public void A_routine_that_yields_the_load_resumes_in_the_frame_it_finishes()
    {
        Scene("Small", """{"roots":[{"name":"Only"}]}""");
        var host = new SceneObject("host").AddComponent<Linker>();
        var resumed = -1;
        host.StartRoutine(Wait());
        // Steps further than needed, so a routine that resumed late would report frame 2 or 3 and
        // fail the check below.
        Host.Step(3);
        // Yielded before frame 1; the scene step of frame 1 finishes the load ahead of that frame's routines.
        Assert.Equal(1, resumed);

        System.Collections.IEnumerator Wait()
        {
            yield return SceneLoader.LoadAdditiveAsync("Small");
            resumed = Time.FrameCount;
        }
    }

    [Fact]
    public void Unloading_by_name_takes_the_scene_out_at_once_and_destroys_it_in_the_next_step()
    {
        Scene("Gone", """{"roots":[{"name":"Thing"}]}""");
        var scene = LoadAndStep("Gone").Scene!;
        // Made active on purpose, so that unloading must also hand the active role back to the
        // default scene.
        SceneManager.SetActiveScene(scene);
        var thing = scene.RootObjects[0];
        var unloaded = new List<string>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);

        var op = SceneManager.UnloadSceneAsync("Gone");

        // Unloading has two stages. The scene leaves the lists and lookups within the call, but
        // its objects stay alive and the operation stays open until the next step.
        Assert.False(op.IsDone);
        Assert.False(scene.IsLoaded);
        Assert.Null(SceneObject.Find("Thing"));
        Assert.Equal(SceneManager.DefaultSceneName, SceneManager.ActiveScene.Name);
        Assert.True(EngineObject.IsAlive(thing));
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Same(scene, op.Scene);
        Assert.False(EngineObject.IsAlive(thing));
        Assert.Equal(["Gone"], unloaded);
    }

    [Fact]
    public void Unloading_a_scene_still_loading_gives_the_load_up_so_it_never_appears()
    {
        // At one object a step, the single step below makes one of three, so the load is still
        // under way when the unload arrives.
        SceneLoader.ObjectsPerStep = 1;
        Scene("Slow", """{"roots":[{"name":"A"},{"name":"B"},{"name":"C"}]}""");
        var load = SceneLoader.LoadAdditiveAsync("Slow");
        Host.Step();

        var unload = SceneManager.UnloadSceneAsync("Slow");
        Host.Step(10);

        // An abandoned load still ends, so whoever waits on it is released; the null scene tells
        // that it came to nothing.
        Assert.True(load.IsDone);
        Assert.Null(load.Scene);
        Assert.True(unload.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Slow"));
        Assert.Null(SceneObject.Find("A"));
        Assert.Single(LogLines.Lines, l => l.Severity == LogSeverity.Warning);
    }

    [Fact]
    public void Unloading_what_is_not_there_the_last_scene_or_the_kept_scene_ends_at_once_without_a_scene()
    {
        Assert.Null(SceneManager.UnloadSceneAsync("Nothing").Scene);
        Assert.Null(SceneManager.UnloadSceneAsync(SceneManager.DefaultSceneName).Scene);
        // Keeping an object puts it in the kept scene, so the call below asks to unload a scene
        // that holds something.
        SceneManager.KeepAcrossLoads(new SceneObject("kept"));
        var kept = SceneManager.UnloadSceneAsync(SceneManager.KeptSceneName);
        Assert.True(kept.IsDone);
        Assert.Null(kept.Scene);
        Assert.NotNull(SceneObject.Find("kept"));
        // Three requests are turned down in this test, but just two errors are logged.
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void An_object_kept_across_loads_outlives_the_unload_of_its_scene_and_is_still_found()
    {
        var scene = SceneManager.CreateScene("Level");
        // New objects go into the active scene, so activating Level first makes it the owner of
        // the objects created below.
        SceneManager.SetActiveScene(scene);
        var kept = new SceneObject("Camera rig");
        var child = new SceneObject("lens");
        child.Transform.SetParent(kept.Transform);
        var lost = new SceneObject("Level thing");
        // A child cannot be kept by itself; it goes along with its root, as the later checks on
        // child show.
        Assert.Throws<ArgumentException>(() => SceneManager.KeepAcrossLoads(child));

        // Has to come before the unload: it moves the root and its child out of Level, while
        // "Level thing" stays behind and is destroyed.
        SceneManager.KeepAcrossLoads(kept);
        SceneManager.UnloadSceneAsync("Level");
        Host.Step();

        Assert.True(EngineObject.IsAlive(kept));
        Assert.True(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(lost));
        Assert.Same(child, SceneObject.Find("lens"));
        Assert.Equal(SceneManager.KeptSceneName, kept.Scene.Name);
        // The kept scene can be neither activated nor unloaded.
        Assert.Throws<ArgumentException>(() => SceneManager.SetActiveScene(kept.Scene));
        Assert.Throws<InvalidOperationException>(() => SceneManager.UnloadScene(kept.Scene));
        // The kept scene does not count as a scene the world could fall back to.
        Assert.Throws<InvalidOperationException>(() => SceneManager.UnloadScene(SceneManager.ActiveScene));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_still_hears_the_event()
    {
        Scene("Heard", """{"roots":[{"name":"X"}]}""");
        var heard = 0;
        // Registered ahead of the counting listener, so a count of 1 proves that the exception did
        // not cut the event short.
        SceneManager.SceneLoaded += _ => throw new InvalidOperationException("listener fault");
        SceneManager.SceneLoaded += _ => heard++;
        Assert.NotNull(LoadAndStep("Heard").Scene);
        Assert.Equal(1, heard);
        Assert.Contains(Errors, e => e.Contains("listener fault"));
    }

    public new void Dispose()
    {
        _temp.Dispose();
        base.Dispose();
    }
}
