/*
 * Plays small timelines on a Director, steps the host in fixed frames and checks the clock, the
 * bound objects and the callbacks that clips receive. Some tests build the asset in code, others
 * decode it from JSON text or written bytes through AssetDecoder. Recording clips all write to the
 * static RecordingAsset.Heard, so the order of entries across clips and tracks can be compared as
 * one list. After Play the first step evaluates at the director's current time without advancing
 * it, so n steps from 0 reach (n - 1) * 0.25 s.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Timeline;
using Tessel.Tools.ContentBuilder;

namespace Engine.Tests.timeline;

public sealed class TimelinePlayerTests : EngineTest
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so summed frames land exactly on clip
    /// edges such as 1 and 2 and can be compared without tolerance.
    /// </summary>
    private const float Frame = 0.25f;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one; entries left in
    /// the static list by an earlier case would break the exact comparisons.
    /// </summary>
    public TimelinePlayerTests() => RecordingAsset.Heard.Clear();

    /// <summary>
    /// Returns a director that is set up but not yet playing. The timeline lasts 4 s, longer than
    /// the frames its callers step, so the wrap mode at the end plays no part. The target starts
    /// inactive, which makes any activity the work of the clip.
    /// </summary>
    private static (Director Director, SceneObject Target) Activation(double start, double duration)
    {
        var timeline = new TimelineAsset("t");
        timeline.SetDuration(4);
        var track = timeline.AddTrack<ActivationTrack>("gate");
        track.AddClip(start, duration, new ActivationPlayableAsset());
        var target = new SceneObject("gate");
        target.SetActive(false);
        var director = new SceneObject("director").AddComponent<Director>();
        director.Asset = timeline;
        director.SetGenericBinding(track, target);
        return (director, target);
    }

    [Fact]
    public void An_activation_track_shows_its_object_exactly_while_a_clip_covers_the_time_and_restores_it_on_stop()
    {
        var (director, target) = Activation(1, 1);
        director.Play();
        var seen = new List<(double Time, bool Active)>();
        for (var i = 0; i < 12; i++)
        {
            Host.Step(1, Frame);
            seen.Add((director.Time, target.ActiveSelf));
        }

        // The first frame evaluates at 0; the clip covers [1, 2): active at 1, 1.25, 1.5, 1.75, off at 2.
        var expected = Enumerable.Range(0, 12).Select(i => (i * 0.25, i * 0.25 >= 1 && i * 0.25 < 2)).ToList();
        Assert.Equal(expected, seen);
        // Time is 2.75 here, past the clip. The next step has to switch the object off again,
        // which shows that the track applies its state on each evaluation and not only when a clip
        // starts or ends.
        target.SetActive(true);
        Host.Step(1, Frame);
        Assert.False(target.ActiveSelf);
        director.Stop();
        Assert.False(target.ActiveSelf); // the state before the graph touched it
        // This object is switched on after it was bound but before Play, so the state that Stop
        // brings back is not the one from the time of binding, which was inactive.
        var (second, shown) = Activation(0, 1);
        shown.SetActive(true);
        second.Play();
        Host.Step(2, Frame);
        second.Stop();
        Assert.True(shown.ActiveSelf);
    }

    /// <summary>
    /// Worked through for 2.5 s: Hold clamps to the 2 s end; Loop wraps to 2.5 - 2 = 0.5 and enters
    /// the first clip again when time 2 becomes 0; None stops at the end and puts the time back to
    /// 0.
    /// </summary>
    public static TheoryData<DirectorWrapMode, DirectorState, double, int> WrapCases => new()
    {
        // mode, state after 2.5 s on a 2 s timeline, time then, plays of a clip at [0, 0.5)
        { DirectorWrapMode.Hold, DirectorState.Playing, 2.0, 1 },
        { DirectorWrapMode.Loop, DirectorState.Playing, 0.5, 2 },
        { DirectorWrapMode.None, DirectorState.Stopped, 0.0, 1 },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void At_the_end_the_wrap_mode_holds_loops_or_stops(DirectorWrapMode mode, DirectorState state, double time, int plays)
    {
        var timeline = new TimelineAsset("t");
        var track = timeline.AddTrack<RecordingTrack>();
        track.AddClip(0, 0.5, new RecordingAsset { Label = "a" });
        // No duration is set on this timeline, so its length comes from the end of the last clip:
        // 1.5 + 0.5 = 2 s.
        track.AddClip(1.5, 0.5, new RecordingAsset { Label = "b" });
        var director = new SceneObject("d").AddComponent<Director>();
        director.Asset = timeline;
        director.WrapMode = mode;
        var stopped = 0;
        director.Stopped += _ => stopped++;
        director.Play();
        Host.Step(11, Frame); // the first frame at 0, then 10 frames: 2.5 s

        Assert.Equal(state, director.State);
        Assert.Equal(time, director.Time, 6);
        Assert.Equal(plays, RecordingAsset.Heard.Count(h => h == "a:play"));
        // Holding at the end leaves the director in the Playing state, so Stopped is raised for
        // None alone, and just once.
        Assert.Equal(mode == DirectorWrapMode.None ? 1 : 0, stopped);
        // Clip b ends exactly where the timeline ends. Its pause must still be heard in each mode,
        // although Hold never evaluates a time beyond 2.
        Assert.Equal(RecordingAsset.Heard.Count(h => h == "b:play"), RecordingAsset.Heard.Count(h => h == "b:pause"));
    }

    [Fact]
    public void Behaviours_hear_each_clip_entry_once_also_for_a_clip_passed_over_within_one_frame()
    {
        var timeline = new TimelineAsset("t");
        var track = timeline.AddTrack<RecordingTrack>();
        // The clip covers [0.3, 0.35), between the frames at 0.25 and 0.5, so no evaluated time
        // falls inside it. Its play and pause must come from comparing the previous time with the
        // new one.
        track.AddClip(0.3, 0.05, new RecordingAsset { Label = "short" });
        track.AddClip(0.5, 1, new RecordingAsset { Label = "long" });
        var director = new SceneObject("d").AddComponent<Director>();
        director.Asset = timeline;
        var played = 0;
        var paused = 0;
        director.Played += _ => played++;
        director.Paused += _ => paused++;
        director.Play();
        // A second Play while playing, like the second Pause below, must not raise its event
        // again.
        director.Play();
        Host.Step(4, Frame); // 0, 0.25, 0.5, 0.75
        director.Pause();
        director.Pause();
        // These four steps run while the director is paused, so the time must stay at 0.75.
        Host.Step(4, Frame);
        Assert.Equal(0.75, director.Time, 6);
        director.Play();
        Host.Step(1, Frame);
        director.Stop();

        // Played counts the first Play and the one that resumes; Paused counts the single
        // effective Pause. Stop adds to neither.
        Assert.Equal((2, 1), (played, paused));
        // The long clip has one play and one pause although the director was paused and resumed
        // inside it. Creation comes before the first play for both clips, and destruction comes
        // last, in track order.
        Assert.Equal(
            ["short:create", "long:create", "short:play", "short:pause", "long:play", "long:pause", "short:destroy", "long:destroy"],
            RecordingAsset.Heard);
    }

    [Fact]
    public void A_control_clip_drives_its_target_and_a_time_set_when_it_stops_loops_the_section_without_drift()
    {
        var timeline = new TimelineAsset("t");
        timeline.SetDuration(3);
        var control = timeline.AddTrack<ControlTrack>();
        control.AddClip(1, 1, new ControlPlayableAsset { Target = "" });
        var child = timeline.AddTrack<ControlTrack>();
        child.AddClip(0, 0.5, new ControlPlayableAsset { Target = "Prop" });
        var owner = new SceneObject("intro");
        var prop = new SceneObject("Prop");
        prop.Transform.SetParent(owner.Transform);
        // The prop starts inactive, so seeing it active at time 0 proves that the clip found the
        // child by name and switched it on.
        prop.SetActive(false);
        var recorder = owner.AddComponent<TimeRecorder>();
        var director = owner.AddComponent<Director>();
        director.Asset = timeline;
        // When the clip over [1, 2) stops, the recorder sets the director's time back to 1 from
        // inside the callback, which makes that section repeat.
        recorder.JumpBackTo = 1;
        director.Play();

        Host.Step(1, Frame);
        Assert.True(prop.ActiveSelf);
        // Two more frames bring the time to 0.5, the exclusive end of the child clip, so the prop
        // is off again.
        Host.Step(2, Frame);
        Assert.False(prop.ActiveSelf);
        Host.Step(20, Frame); // three sections of [1, 2) and a bit

        var starts = recorder.Heard.Where(h => h.StartsWith("start", StringComparison.Ordinal)).ToList();
        Assert.True(starts.Count >= 3);
        // Each start records the time it happened at. Any overshoot carried over a jump would show
        // as a value other than 1, so equal entries prove there is no drift.
        Assert.All(starts, s => Assert.Equal("start@1", s));
        // Each start is matched by a stop, apart from the section still open when the director
        // currently stands inside the clip.
        Assert.Equal(starts.Count, recorder.Heard.Count(h => h == "stop") + (director.Time >= 1 ? 1 : 0));
        Assert.InRange(director.Time, 1, 2);

        // Without the jump the clip ends normally. Eight frames add 2 s to a time of at least 1,
        // enough to reach the 3 s duration, where the time then stays.
        recorder.JumpBackTo = null;
        Host.Step(8, Frame);
        Assert.Equal(3, director.Time, 6);
    }

    [Fact]
    public void An_animation_track_samples_its_keys_onto_the_bound_object_and_a_deleted_track_no_longer_acts()
    {
        // The bytes come from the content builder's writer and go through the engine's decoder, so
        // a change to the format on one side alone fails here.
        var bytes = TimelineWriter.Write(new TimelineDescription
        {
            Tracks =
            {
                new TimelineTrackDescription
                {
                    Kind = "animation",
                    Clips =
                    {
                        new TimelineClipDescription
                        {
                            // Key times count from the start of the clip. At director time 2 the
                            // local time is 2 - 1 = 1, halfway between the keys at 0 and 2, so z
                            // is halfway between 0 and 10, which is 5.
                            Start = 1, Duration = 2,
                            Bones = [new BoneKeys { Positions = new KeyChannel { Times = [0, 2], Values = [[0, 0, 0], [0, 0, 10]] } }],
                        },
                    },
                },
            },
        });
        var timeline = (TimelineAsset)AssetDecoder.Decode(AssetKind.Timeline, "intro.timeline", bytes);
        var camera = new SceneObject("camera");
        var director = new SceneObject("d").AddComponent<Director>();
        director.Asset = timeline;
        director.SetGenericBinding(timeline.GetOutputTrack(0)!, camera.Transform);
        // A time set before Play is kept, and the first frame evaluates there.
        director.Time = 2;
        director.Play();
        Host.Step(1, Frame);
        Assert.Equal(new Vector3(0, 0, 5), camera.Transform.LocalPosition);

        // The track is deleted while its director is playing. The next frame is at 2.25, where the
        // keys would give z = 6.25, so a position still at 5 shows that the track has stopped
        // acting.
        Assert.True(timeline.DeleteTrack(timeline.GetOutputTrack(0)));
        Assert.False(timeline.DeleteTrack(null));
        Host.Step(1, Frame);
        Assert.Equal(new Vector3(0, 0, 5), camera.Transform.LocalPosition);
        Assert.Equal(0, timeline.OutputTrackCount);
    }

    /// <summary>
    /// Each row pairs a broken document with a fragment its error must contain, going from the
    /// outer JSON shape through track and clip types to the key data. For example, Times [0, 1]
    /// with a single value reports "2 times but 1 values", and a rotation of three numbers is
    /// refused because four are needed.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not json", "not valid JSON" },
        { "[]", "JSON object" },
        { "{}", "\"tracks\"" },
        { """{"tracks":[{"kind":"sound"}]}""", "\"kind\"" },
        { """{"tracks":[{"type":"System.String"}]}""", "is not a TrackAsset" },
        { """{"tracks":[{"type":"No.Such.Track"}]}""", "not known" },
        { """{"tracks":[{"kind":"control","clips":[{"start":-1,"duration":1}]}]}""", "start" },
        { """{"tracks":[{"kind":"control","clips":[{"start":0}]}]}""", "\"duration\"" },
        { """{"tracks":[{"kind":"control","clips":[{"start":0,"duration":1,"asset":{"type":"Engine.Timeline.ActivationPlayableAsset"}}]}]}""", "cannot hold" },
        { """{"tracks":[{"kind":"control","clips":[{"start":0,"duration":1,"asset":{"fields":{"Target":"a//b"}}}]}]}""", "not a path" },
        { """{"tracks":[{"kind":"animation","clips":[{"start":0,"duration":1,"asset":{"fields":{"Bones":[{"Positions":{"Times":[0,1],"Values":[[0,0,0]]}}]}}}]}]}""", "2 times but 1 values" },
        { """{"tracks":[{"kind":"animation","clips":[{"start":0,"duration":1,"asset":{"fields":{"Bones":[{"Rotations":{"Times":[0],"Values":[[0,0,1]]}}]}}}]}]}""", "4 finite numbers" },
    };

    /// <summary>
    /// Assert.Throws accepts the exact type only, so a JSON or reflection exception that escapes
    /// the decoder fails the case even when its text would match.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_timeline_is_refused_with_an_error_that_says_what_is_wrong(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode(AssetKind.Timeline, "bad.timeline", Encoding.UTF8.GetBytes(text)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_timeline_names_its_own_track_and_clip_types_and_reads_back_in_order()
    {
        // The word TRACK is replaced by the full name of RecordingTrack, so the text follows the
        // class if it is renamed or moved.
        var text = """
            {"duration": 5, "tracks": [
              {"kind": "activation", "name": "gate", "clips": [{"start": 2, "duration": 1}, {"start": 0, "duration": 1}]},
              {"type": "TRACK", "name": "rec", "muted": true,
               "clips": [{"start": 1, "duration": 1, "asset": {"fields": {"Label": "x"}}}]}]}
            """.Replace("TRACK", typeof(RecordingTrack).FullName, StringComparison.Ordinal);
        var timeline = (TimelineAsset)AssetDecoder.Decode(AssetKind.Timeline, "ok.timeline", Encoding.UTF8.GetBytes(text));

        Assert.Equal(5, timeline.Duration);
        Assert.Equal(["gate", "rec"], timeline.OutputTracks.Select(t => t.Name));
        // The clips are stored with starts 2 and 0 and come back as 0 and 2: reading sorts clips
        // by start, while tracks keep their stored order.
        Assert.Equal([0.0, 2.0], timeline.GetOutputTrack(0)!.Clips.Select(c => c.Start));
        var rec = Assert.IsType<RecordingTrack>(timeline.GetOutputTrack(1));
        Assert.True(rec.Muted);
        // The stored asset gives fields but no type, so the clip gets the track's
        // DefaultClipAssetType.
        Assert.Equal("x", Assert.IsType<RecordingAsset>(rec.Clips[0].Asset).Label);
        Assert.Equal(AssetKind.Timeline, AssetKinds.FromFileName("intro.timeline"));
    }

    [Fact]
    public void A_copied_director_has_a_graph_and_bindings_of_its_own()
    {
        var (director, target) = Activation(0, 1);
        director.Play();
        Host.Step(1, Frame);
        Assert.True(target.ActiveSelf);

        // The copy shares the timeline asset by reference but starts without bindings, so the
        // track of the shared asset has no target in it.
        var copy = EngineObject.Instantiate(director.SceneObject).GetComponent<Director>()!;
        Assert.Same(director.Asset, copy.Asset);
        Assert.Null(copy.GetGenericBinding(copy.Asset!.GetOutputTrack(0)!));
        // Stopping the copy must not tear down the first director's graph. One frame later that
        // director is at 0.25, still inside its clip, and its target must still be active.
        copy.Stop();
        Host.Step(1, Frame);
        Assert.True(target.ActiveSelf);
        Assert.Same(target, director.GetGenericBinding(director.Asset!.GetOutputTrack(0)!));
    }

    /// <summary>
    /// All three behaviours are created before any plays, because the whole graph is built first.
    /// The first one then stops the director during evaluation: it alone hears a pause, since it
    /// alone had started, and all three are destroyed. The second step makes sure that nothing
    /// starts again afterwards.
    /// </summary>
    [Fact]
    public void A_clip_that_stops_its_director_ends_the_evaluation_and_later_clips_hear_nothing()
    {
        var timeline = new TimelineAsset("t");
        var track = timeline.AddTrack<RecordingTrack>();
        track.AddClip(0, 1, new RecordingAsset { Label = "stop" });
        track.AddClip(0, 1, new RecordingAsset { Label = "after" });
        timeline.AddTrack<RecordingTrack>().AddClip(0, 1, new RecordingAsset { Label = "other" });
        var director = new SceneObject("d").AddComponent<Director>();
        director.Asset = timeline;
        director.Play();
        Host.Step(2, Frame);

        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Equal(
            ["stop:create", "after:create", "other:create", "stop:play", "stop:pause", "stop:destroy", "after:destroy", "other:destroy"],
            RecordingAsset.Heard);
        Assert.Empty(Errors);
    }
}
