/*
 * Exercises AudioManager: playing and repeating clips, stopping plays and channels, muting, sounds
 * placed on objects, and moving the listener. Every test runs in a fresh PresentationWorld, with
 * AudioManager.Init called before it and the world disposed after it. PlaySound returns an id at
 * once while the clip loads over later frames, so tests step the world before they look at the
 * starts its device has recorded. Stopping takes effect within the call, and many checks after a
 * stop therefore need no step.
 */
using Engine;
using Engine.Audio;
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.presentation.PresentationWorld;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the world is in place when Init
    /// builds the channel roots in it.
    /// </summary>
    private readonly PresentationWorld _w = new();

    public AudioManagerTests() => AudioManager.Init();

    public void Dispose() => _w.Dispose();

    private static Transform ChannelRoot(AudioChannel channel) => AudioManager.AudioChannelRoot[channel];

    [Fact]
    public void Init_makes_one_source_per_channel_under_the_group_named_after_the_channel()
    {
        var group = SingletonRoot.Root.Transform.Find("AudioGroup")!;
        foreach (var channel in Enum.GetValues<AudioChannel>())
        {
            var root = group.Find(channel.ToString())!;
            Assert.Same(root, ChannelRoot(channel));
            // Sources are named after the channel plus a running index, so the first one of Ui is
            // "Ui0".
            var source = root.Find(channel + "0")!.SceneObject.GetComponent<AudioSource>()!;
            Assert.Equal((0f, 1f, 128, false, false), (source.SpatialBlend, source.Volume, source.Priority, source.Loop, source.PlayOnAwake));
        }

        Assert.Contains(_w.World.Lines(Engine.Diagnostics.LogSeverity.Info), l => l == "AudioManager初始化完成");
        // A second Init only warns. The child count below shows that it adds no second source to a
        // channel.
        AudioManager.Init();
        Assert.Single(_w.World.Warnings, l => l.Contains("already set up"));
        Assert.Equal(1, group.Find("Ui")!.ChildCount);
    }

    /// <summary>The total number of plays asked for, and the plays and end callbacks that follow over the frames.</summary>
    public static TheoryData<int, int> Loops => new()
    {
        { 1, 1 },
        { 2, 2 },
        { 3, 3 },
        { 0, 1 },
        { -5, 1 },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_clip_plays_its_count_of_times_and_the_end_callback_runs_once(int loop, int plays)
    {
        var ends = 0;
        var id = AudioManager.PlaySound(Click, AudioChannel.Ui, loop, () => ends++);

        // Allows twelve frames for each expected play plus twenty to spare: 56 frames for three
        // plays, 32 for one. Counts of 0 and -5 still play once; only -1, tested separately,
        // repeats until stopped.
        _w.Step(12 * plays + 20);

        Assert.Equal((plays, 1), (_w.Starts, ends));
        Assert.False(AudioManager.SoundIsPlaying(id));
        Assert.Empty(_w.Errors);
        // The clip's loader reference has to be given back once the play is over.
        Assert.Equal(0, LoaderMgr.ReferenceCount(Click));
    }

    [Fact]
    public void A_play_repeated_until_stopped_goes_on_until_stop_and_calls_back_only_when_asked()
    {
        var ends = 0;
        var id = AudioManager.PlaySound(Click, AudioChannel.Background, -1, () => ends++);
        _w.Step(200);
        Assert.True(AudioManager.SoundIsPlaying(id));
        // 15 to 20 starts in 200 frames means one start every 10 to 13 frames, so the clip is
        // repeated back to back and not restarted each frame.
        Assert.InRange(_w.Starts, 15, 20);

        AudioManager.Stop(id, false);
        Assert.False(AudioManager.SoundIsPlaying(id));
        _w.Step(50);
        // The stop was asked not to call back, and the callback must not come late either.
        Assert.Equal(0, ends);
        Assert.InRange(_w.Starts, 15, 20);
    }

    [Fact]
    public void A_play_counts_while_its_clip_loads_and_a_clip_arriving_after_its_stop_never_sounds()
    {
        var ends = 0;
        var id = AudioManager.PlaySound(Click, AudioChannel.Ui, 1, () => ends++);
        // The id counts as playing from the call on, though no frame has passed and nothing has
        // reached the device.
        Assert.True(AudioManager.SoundIsPlaying(id));
        Assert.Equal(0, _w.Starts);

        AudioManager.Stop(id, true);
        _w.Step(20);

        Assert.Equal((0, 1), (_w.Starts, ends));
        // The pooled record now serves another play; the late clip must not start it either.
        var next = AudioManager.PlaySound(Long, AudioChannel.Ui, 1, null);
        _w.Step(5);
        // The single start belongs to Long. A second one would mean that the clip asked for by the
        // stopped play had started as well.
        Assert.Equal(1, _w.Starts);
        Assert.True(AudioManager.SoundIsPlaying(next));
    }

    [Theory]
    [InlineData("Sound/missing.wav")]
    [InlineData("Sound/noise.txt")]
    public void A_clip_that_cannot_be_had_ends_the_play_with_its_callback(string path)
    {
        var ends = 0;
        var id = AudioManager.PlaySound(path, AudioChannel.Npc, 3, () => ends++);
        _w.Step(20);
        // Three plays were asked for, but the first failure ends the whole play: the callback runs
        // once, not once per repeat, and nothing starts.
        Assert.Equal((0, 1, false), (_w.Starts, ends, AudioManager.SoundIsPlaying(id)));
    }

    [Fact]
    public void Three_plays_at_once_use_three_sources_and_the_next_three_reuse_them()
    {
        for (var i = 0; i < 3; i++)
            AudioManager.PlaySound(Click, AudioChannel.Ui, 1, null);
        // Five frames are enough for the clips to start and too few for the first to end, so the
        // three plays overlap and each needs a source of its own.
        _w.Step(5);
        var first = _w.Device.Calls.Where(c => c.Started).Select(c => c.Source).ToHashSet();
        Assert.Equal(["Ui0", "Ui1", "Ui2"], Enumerable.Range(0, ChannelRoot(AudioChannel.Ui).ChildCount).Select(i => ChannelRoot(AudioChannel.Ui).GetChild(i).SceneObject.Name).Order());
        // Lets all three plays end, which hands their sources back before the next round.
        _w.Step(30);

        for (var i = 0; i < 3; i++)
            AudioManager.PlaySound(Click, AudioChannel.Ui, 1, null);
        _w.Step(5);

        // The device's calls cover both rounds, so a source made for the second round would make
        // this set larger than the first.
        var all = _w.Device.Calls.Where(c => c.Started).Select(c => c.Source).ToHashSet();
        Assert.Equal(3, first.Count);
        Assert.Equal(first, all);
        Assert.Equal(3, ChannelRoot(AudioChannel.Ui).ChildCount);
    }

    [Fact]
    public void A_switched_off_channel_mutes_its_sources_also_new_ones_and_plays_go_on()
    {
        var id = AudioManager.PlaySound(Long, AudioChannel.SkillEffect, 1, null);
        // Switched off between the two plays, so the test covers a source that already exists and
        // one that is made while the channel is off.
        AudioManager.SetChannelActivate(AudioChannel.SkillEffect, false);
        var second = AudioManager.PlaySound(Long, AudioChannel.SkillEffect, 1, null);
        _w.Step(5);

        var sources = AudioManager.AudioChannelSources[AudioChannel.SkillEffect];
        Assert.Equal(2, sources.Count);
        // Muting is done by volume alone; the plays themselves stay alive and are heard again when
        // the channel is switched back on.
        Assert.All(sources, s => Assert.Equal(0f, s.Volume));
        Assert.True(AudioManager.SoundIsPlaying(id) && AudioManager.SoundIsPlaying(second));
        Assert.False(AudioManager.ChannelIsActivated(AudioChannel.SkillEffect));
        Assert.True(AudioManager.ChannelIsActivated(AudioChannel.Ui));

        AudioManager.SetChannelActivate(AudioChannel.SkillEffect, true);
        Assert.All(sources, s => Assert.Equal(1f, s.Volume));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void Stopping_a_channel_stops_each_of_its_plays_with_or_without_their_callbacks(bool run, int ends)
    {
        var called = 0;
        // ToList runs the three PlaySound calls exactly once. Left lazy, the sequence would start
        // new plays each time the ids are enumerated.
        var ids = Enumerable.Range(0, 3).Select(_ => AudioManager.PlaySound(Long, AudioChannel.Guide, -1, () => called++)).ToList();
        var other = AudioManager.PlaySound(Long, AudioChannel.Npc, -1, null);
        _w.Step(5);

        AudioManager.StopChannel(AudioChannel.Guide, run);

        Assert.Equal(ends, called);
        Assert.All(ids, id => Assert.False(AudioManager.SoundIsPlaying(id)));
        Assert.True(AudioManager.SoundIsPlaying(other));
        // The stopped channel loses its entry altogether; an empty one is not left behind.
        Assert.False(AudioManager.PlayingChanneles.ContainsKey(AudioChannel.Guide));
    }

    [Fact]
    public void An_end_callback_that_plays_again_on_the_stopped_channel_does_not_keep_the_stop_going()
    {
        var restarted = new List<ulong>();
        // The end callback starts a new play on the same channel while StopChannel is still at
        // work on it.
        AudioManager.PlaySound(Long, AudioChannel.Player, -1, () => restarted.Add(AudioManager.PlaySound(Long, AudioChannel.Player, -1, null)));

        AudioManager.StopChannel(AudioChannel.Player, true);

        Assert.Single(restarted);
        // Only plays that were there when the stop began are stopped, so the one started by the
        // callback survives.
        Assert.True(AudioManager.SoundIsPlaying(restarted[0]));
    }

    [Fact]
    public void Stopping_an_unknown_play_is_reported()
    {
        AudioManager.Stop(12345, true);
        Assert.Single(_w.Errors, e => e == "playing list not fount playId :12345");
    }

    [Fact]
    public void A_play_on_an_object_is_placed_by_the_settings_and_ends_when_the_object_is_disabled()
    {
        var hero = new SceneObject("hero");
        var ends = 0;
        var id = AudioManager.PlaySound(hero, Long, AudioChannel.Player, -1, () => ends++);
        _w.Step(5);
        // A play on an object puts its source on that object, not under the channel's root, though
        // it is still listed among the channel's sources.
        var source = hero.GetComponent<AudioSource>()!;
        Assert.Equal((1f, 3f, 10f), (source.SpatialBlend, source.MinDistance, source.MaxDistance));
        Assert.True(source.IsPlaying);
        Assert.Contains(source, AudioManager.AudioChannelSources[AudioChannel.Player]);

        // The play would repeat forever, so only the disabling can end it, and it does so within
        // this call, callback included.
        hero.SetActive(false);

        Assert.Equal(1, ends);
        Assert.False(AudioManager.SoundIsPlaying(id));
        // The placed source stays with its object: a later flat sound plays on one of the channel's own sources.
        Assert.DoesNotContain(source, AudioManager.AudioChannelFreeSource[AudioChannel.Player]);
        // The object is active again, so its source could play; the flat sound must still choose
        // another one.
        hero.SetActive(true);
        AudioManager.PlaySound(Click, AudioChannel.Player, 1, null);
        _w.Step(3);
        Assert.NotSame(source, _w.Device.Calls.Last(c => c.Started).Source);
    }

    [Fact]
    public void Many_plays_on_one_object_keep_one_disable_handler()
    {
        var hero = new SceneObject("hero");
        for (var i = 0; i < 20; i++)
        {
            // Each round starts and stops a play on the same object. A handler added per play
            // would leave twenty behind, where one LifecycleAdaptor is expected at the end.
            var id = AudioManager.PlaySound(hero, Click, AudioChannel.Player, 1, null);
            AudioManager.Stop(id, false);
        }

        var ends = 0;
        AudioManager.PlaySound(hero, Long, AudioChannel.Player, 1, () => ends++);
        hero.SetActive(false);
        Assert.Equal(1, ends);
        Assert.Single(hero.GetComponents<LifecycleAdaptor>());
    }

    [Fact]
    public void A_play_on_an_inactive_object_is_refused_with_id_zero_and_registers_nothing()
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // Id 0 stands for no play. The refusal comes before anything is made, so there is neither
        // a record nor a source on the object.
        Assert.Equal(0ul, AudioManager.PlaySound(hidden, Click, AudioChannel.Npc, 1, null));
        Assert.Empty(AudioManager.PlayingSoundDatas);
        Assert.Null(hidden.GetComponent<AudioSource>());
    }

    [Fact]
    public void The_listener_moves_from_the_ui_camera_to_a_camera_and_back_with_one_listener_on_at_a_time()
    {
        var ui = AudioManager.DefaultListener!;
        Assert.Same(UINode.UiCamera!.SceneObject, ui.SceneObject);
        Assert.Same(ui, AudioListener.Active);
        var main = new SceneObject("MainCamera", typeof(Camera));
        var other = new SceneObject("OtherCamera", typeof(Camera));

        // Each row gives the object passed in and the object that must hear afterwards. Null goes
        // back to the default listener, and naming the UI camera's own object ends at the same
        // one.
        var steps = new (SceneObject? Target, SceneObject Hears)[]
        {
            (main, main),
            (main, main), // the same object twice keeps its listener
            (other, other),
            (null, ui.SceneObject),
            (UINode.UiCamera.SceneObject, ui.SceneObject),
            (main, main),
            (null, ui.SceneObject),
        };
        foreach (var (target, hears) in steps)
        {
            AudioManager.ChangeAudioListener(target);
            _w.Step(1);
            Assert.Same(hears, AudioListener.Active?.SceneObject);
            Assert.Equal(1, AudioListener.ActiveCount);
        }

        // The default listener outlives all the moves, while those put on the two cameras are gone
        // once the hearing has moved on.
        Assert.True(EngineObject.IsAlive(ui));
        Assert.Null(main.GetComponent<AudioListener>());
        Assert.Null(other.GetComponent<AudioListener>());
    }
}
