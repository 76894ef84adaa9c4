/*
 * Drives TimelineManager through finding directors in a scene, loading and unloading timeline
 * assets, binding tracks, hooking clip callbacks and looping a section. Each test builds a
 * TimelineWorld, which resets the static managers and serves content from bundles or from built-in
 * resources. Where both sources matter, a test runs once for each. Playback advances in fixed
 * frames, so expected times follow from counting steps. Reference counts and HeldCount show that
 * failed, overtaken or abandoned loads leave nothing held.
 */
using Engine;
using Engine.Timeline;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.world.timeline;

[Collection("Static")]
public sealed class TimelineManagerTests
{
    /// <summary>
    /// A quarter second is exact in binary and divides each clip edge of the Intro timeline, so the
    /// edges fall on frames without rounding.
    /// </summary>
    private const float Frame = 0.25f;

    [Fact]
    public void Scene_initialisation_finds_the_directors_below_Timeline_by_name_inactive_ones_included()
    {
        using var w = new TimelineWorld(bundles: false);
        Assert.Empty(TimelineManager.directors);
        Assert.Null(TimelineManager.GetDirector("Intro"));

        var intro = TimelineWorld.Director("Intro");
        var outro = TimelineWorld.Director("Outro");
        // A search that looks only at active objects would miss this one.
        outro.SceneObject.SetActive(false);
        TimelineManager.Reset();
        // A handler is put in place first to show that Init replaces it: a delegate combined from
        // both would not equal InitScene alone.
        SceneMgr.OnSceneChanged = () => { };
        TimelineManager.Init();
        var hook = SceneMgr.OnSceneChanged;
        Assert.Equal(TimelineManager.InitScene, hook);

        Assert.Same(intro, TimelineManager.GetDirector("Intro"));
        Assert.Same(outro, TimelineManager.GetDirector("Outro"));
        TimelineWorld.Director("Intro");
        // The duplicate name makes the refresh throw, and the list must end up empty, not holding
        // the directors found before the clash.
        var e = Assert.Throws<ArgumentException>(() => hook!());
        Assert.Contains("Intro", e.Message, StringComparison.Ordinal);
        Assert.Empty(TimelineManager.directors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_timeline_plays_its_bindings_and_generic_callbacks_and_gives_its_reference_back_on_unload(bool bundles)
    {
        using var w = new TimelineWorld(bundles);
        var director = TimelineWorld.Director();
        Assert.Equal(0, w.Load(director, TimelineWorld.Intro));
        Assert.Equal(1, TimelineWorld.References(TimelineWorld.Intro));
        var gate = new SceneObject("gate");
        gate.SetActive(false);
        // Track 0 is the activation track, so the bound object is switched on while its clip runs.
        TimelineManager.SetTimelineBinding(director, 0, gate);
        var heard = new List<(Director?, int, uint, double)>();
        Assert.True(TimelineManager.SetOnPlay(director, 1, (d, clip, type, id) => heard.Add((d, type, id, clip.timeClip!.Start))));
        // Lets the end of the control section at 3.5 s pass. Otherwise the director would jump
        // back to 2 s and the event at 2.5 s would be heard again.
        director.SceneObject.GetComponent<TimelineLooper>()!.next = true;
        director.Play();
        // The track points its clips at their timeline clips when the director builds its graph.
        Assert.Same(director.Asset!.GetOutputTrack(1), ((GenericClip)director.Asset.GetOutputTrack(1)!.Clips[0].Asset).track);

        var active = new List<bool>();
        for (var i = 0; i < 16; i++)
        {
            w.D.Host.Step(1, Frame);
            active.Add(gate.ActiveSelf);
        }

        Assert.Equal([(director, 3, 7u, 0.5), (director, 4, 8u, 2.5)], heard);
        // Entry i shows the time i × 0.25 s, the first step being time 0. The gate's clip starts
        // at 1 s and lasts 1 s, so entries 4 to 7 (1 to 1.75 s) are on and entry 8, at 2 s, is
        // off: the end is exclusive.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i is 4 or 5 or 6 or 7), active);

        TimelineManager.UnloadTimeline(director);
        Assert.Null(director.Asset);
        Assert.Equal(0, TimelineWorld.References(TimelineWorld.Intro));
        Assert.Empty(w.D.Errors);
    }

    [Fact]
    public void The_looper_repeats_its_control_section_until_next_lets_exactly_one_end_pass()
    {
        using var w = new TimelineWorld(bundles: false);
        var director = TimelineWorld.Director();
        Assert.Equal(0, w.Load(director, TimelineWorld.Intro));
        var looper = director.SceneObject.GetComponent<TimelineLooper>()!;
        var events = 0;
        // Counts only the type 4 event at 2.5 s, which lies inside the repeated section; the type
        // 3 event at 0.5 s comes before it.
        TimelineManager.SetOnPlay(director, 1, (_, _, type, _) => events += type == 4 ? 1 : 0);
        director.Play();
        w.D.Host.Step(41, Frame); // 10 s: the section [2, 3.5) comes round six times

        Assert.InRange(director.Time, 2, 3.5);
        // The section takes 1.5 s, so the event falls at 2.5, 4, 5.5, 7, 8.5 and 10 s of playing
        // time: six times, with one either way allowed.
        Assert.InRange(events, 5, 7);
        Assert.Equal(2, looper.startTime);

        looper.next = true;
        // Two more seconds cover the rest of the section, at most 1.5 s, and the last 0.5 s to the
        // timeline's end at 4. That next is false again shows that one pass used it up.
        w.D.Host.Step(8, Frame);
        Assert.Equal(4, director.Time);
        Assert.False(looper.next);
    }

    /// <summary>
    /// An expected code of -1 means that any non-zero code will do; the others must match exactly.
    /// </summary>
    public static TheoryData<bool, string, int> Failures => new()
    {
        { false, "Timeline/Missing.timeline", -1 },
        { true, "Timeline/Missing.timeline", -1 },
        { false, TimelineWorld.Note, (int)LocalCode.OBJECT_CAST_ERR },
        { true, TimelineWorld.Note, (int)LocalCode.OBJECT_CAST_ERR },
        { false, TimelineWorld.Broken, -1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_missing_damaged_or_foreign_asset_fails_with_a_code_leaves_no_asset_and_no_reference(bool bundles, string path, int expected)
    {
        using var w = new TimelineWorld(bundles);
        var director = TimelineWorld.Director();
        // A good asset is loaded first, so the failing load also has to show that it releases what
        // the director held.
        Assert.Equal(0, w.Load(director, TimelineWorld.Intro));

        var code = w.Load(director, path);

        Assert.NotEqual(0, code);
        if (expected >= 0)
            Assert.Equal(expected, code);
        Assert.Null(director.Asset);
        Assert.Equal(0, TimelineWorld.References(path));
        Assert.Equal(0, TimelineWorld.References(TimelineWorld.Intro)); // the old asset went before the load
        Assert.Equal(0, TimelineManager.HeldCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loads_overtaken_by_another_or_by_the_directors_destruction_give_their_references_back(bool bundles)
    {
        using var w = new TimelineWorld(bundles);
        var director = TimelineWorld.Director();
        int? first = null, second = null, gone = null;
        // The first two loads compete for one director and one path, so the single reference left
        // at the end belongs to the second. The third is cut off by destroying its director.
        TimelineManager.LoadTimeline(director, TimelineWorld.Intro, c => first = c);
        TimelineManager.LoadTimeline(director, TimelineWorld.Intro, c => second = c);
        var doomed = TimelineWorld.Director("Doomed");
        TimelineManager.LoadTimeline(doomed, TimelineWorld.Intro, c => gone = c);
        EngineObject.DestroyImmediate(doomed.SceneObject);
        // Waits for all three callbacks: an overtaken or cancelled load still has to report to its
        // caller.
        w.D.StepUntil(() => first is not null && second is not null && gone is not null);

        Assert.Equal(((int)LocalCode.INSTEAD, 0, (int)LocalCode.CANCELED), (first!.Value, second!.Value, gone!.Value));
        Assert.NotNull(director.Asset);
        Assert.Equal(1, TimelineWorld.References(TimelineWorld.Intro));

        // A director destroyed while it holds its asset gives the reference back too.
        EngineObject.DestroyImmediate(director.SceneObject);
        Assert.Equal(0, TimelineWorld.References(TimelineWorld.Intro));
        Assert.Equal(0, TimelineManager.HeldCount);
    }

    /// <summary>
    /// The timeline has three tracks, so 3 is the first index too high. SetTimelineBinding yields
    /// no result, so its row returns false itself and only the logged text is tested. The last row
    /// unloads the asset first to reach the refusal for a director without a timeline.
    /// </summary>
    public static TheoryData<Func<Director, bool>, string> Refusals => new()
    {
        { d => TimelineManager.SetOnPlay(d, 0, (_, _, _, _) => { }), "Index[0] is a ActivationTrack, expected a generic track" },
        { d => TimelineManager.SetOnPlay(d, 3, (_, _, _, _) => { }), "Index[3] out of range[3]" },
        { d => TimelineManager.DeleteTimelineTrack(d, -1), "Index[-1] out of range[3]" },
        { d => { TimelineManager.SetTimelineBinding(d, 3, new object()); return false; }, "Index[3] out of range[3]" },
        { d => { TimelineManager.UnloadTimeline(d); return TimelineManager.SetOnPlay(d, 1, (_, _, _, _) => { }); }, "Cant cast to timeline asset" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Track_operations_out_of_range_or_of_the_wrong_kind_log_and_refuse(Func<Director, bool> call, string error)
    {
        using var w = new TimelineWorld(bundles: false);
        var director = TimelineWorld.Director();
        Assert.Equal(0, w.Load(director, TimelineWorld.Intro));

        Assert.False(call(director));
        Assert.Contains(error, w.D.Errors);
        // Skipped for the row that unloaded the asset. For the others, deleting track 2 and
        // counting two left shows that the refused call removed nothing.
        if (director.Asset is { } asset)
        {
            Assert.True(TimelineManager.DeleteTimelineTrack(director, 2));
            Assert.Equal(2, asset.OutputTrackCount);
        }
    }

    [Fact]
    public void Every_scene_load_refreshes_the_directors_and_a_scene_with_two_of_one_name_still_reports_its_load()
    {
        using var w = new TimelineWorld(bundles: true);
        // Init hooks the refresh to scene changes, so the directors below are found by loading the
        // scene, with no direct call to InitScene.
        TimelineManager.Init();
        Assert.Equal(0, w.LoadScene(TimelineWorld.Stage));

        var intro = TimelineManager.GetDirector("Intro")!;
        Assert.NotNull(TimelineManager.GetDirector("Outro"));
        Assert.Equal(DirectorWrapMode.Loop, intro.WrapMode);
        Assert.Same(intro, intro.SceneObject.GetComponent<TimelineLooper>()!.director);
        Assert.Equal(0, w.Load(intro, TimelineWorld.Intro));
        Assert.Equal(1, TimelineWorld.References(TimelineWorld.Intro));

        // Clearing the scene destroys its directors, and with them the references their assets held.
        SceneMgr.ClearScene();
        // The destruction is awaited by stepping, as the references are checked only once the
        // director is gone.
        w.D.StepUntil(() => !EngineObject.IsAlive(intro));
        Assert.Equal(0, TimelineWorld.References(TimelineWorld.Intro));
        // The refresh throws on the doubled name, yet the scene load itself must still end with 0;
        // the clash appears in the error log instead.
        Assert.Equal(0, w.LoadScene(TimelineWorld.Twice));
        Assert.Empty(TimelineManager.directors);
        Assert.Contains(w.D.Errors, e => e.Contains("Intro", StringComparison.Ordinal));
    }
}
