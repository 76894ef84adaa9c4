/*
 * Tests clips, sources and listeners without real sound output. Clips are decoded from generated
 * WAV bytes, and the silent device takes its time from the host's steps, so playing can be
 * followed frame by frame. MixFor is called directly to check gain and pan for a given listener,
 * apart from any playback.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Tessel.Tools.ContentBuilder;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTest
{
    private static AudioClip Clip(float seconds) => AudioClip.Decode("tone", SampleSounds.Tone(seconds, 440f));

    /// <summary>
    /// Turns PlayOnAwake off so that a source starts only when the test calls Play.
    /// </summary>
    private static AudioSource Source(string name = "speaker")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_wav_clip_knows_its_length_format_and_rate(float seconds)
    {
        var clip = Clip(seconds);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal((1, SampleSounds.SampleRate), (clip.Channels, clip.Frequency));
    }

    [Fact]
    public void A_wav_whose_data_chunk_claims_more_than_it_holds_is_only_as_long_as_its_samples()
    {
        var bytes = SampleSounds.Tone(1f, 440f);
        // In this 44-byte WAV header, bytes 40 to 43 hold the size of the data chunk; the claim is
        // now far above what follows.
        BitConverter.TryWriteBytes(bytes.AsSpan(40), int.MaxValue);
        // Keeps the header and SampleRate bytes of data. With one channel and two bytes a sample
        // that is SampleRate / 2 samples, or 0.5 seconds.
        var half = bytes[..(44 + SampleSounds.SampleRate)];
        Assert.Equal(0.5f, AudioClip.Decode("cut", half).Length, 3);
    }

    [Fact]
    public void The_silent_device_plays_a_clip_for_its_length_and_a_loop_until_stopped()
    {
        var device = (NullAudioDevice)AudioDevice.Current;
        var once = Source("once");
        var loop = Source("loop");
        once.Clip = Clip(0.5f);
        loop.Clip = Clip(0.5f);
        loop.Loop = true;
        Host.Step();
        once.Play();
        loop.Play();
        // 30 steps of 0.01 reach 0.30 seconds, inside the 0.5 second clip; the 25 below reach
        // 0.55, past its end.
        Host.Step(30, 0.01f);
        Assert.True(once.IsPlaying);
        Host.Step(25, 0.01f);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);

        loop.Stop();
        Assert.False(loop.IsPlaying);
        // Compares just the first three device calls for these two sources: both starts come
        // before a stop.
        Assert.Equal([true, true, false], device.Calls.Where(c => c.Source == loop || c.Source == once).Select(c => c.Started).ToArray()[..3]);
    }

    [Fact]
    public void A_source_without_a_clip_or_turned_off_does_not_play_and_turning_it_off_stops_it()
    {
        var source = Source();
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = Clip(1f);
        source.Play();
        Assert.True(source.IsPlaying);
        // Turning the source off ends the current sound, and Play has no effect while it stays
        // off.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
    }

    /// <summary>Spatial blend, distance and side: the gain and pan a listener at the origin facing -Z hears.</summary>
    public static TheoryData<float, Vector3, float, float> Mixes => new()
    {
        { 0f, new Vector3(100f, 0f, 0f), 1f, 0f },     // flat: everywhere the same
        { 1f, new Vector3(0f, 0f, -2f), 1f, 0f },      // inside the near distance
        { 1f, new Vector3(0f, 0f, -6f), 0.5f, 0f },    // halfway from 2 to 10
        { 1f, new Vector3(20f, 0f, 0f), 0f, 1f },      // past the far distance, on the right
        { 1f, new Vector3(-4f, 0f, 0f), 0.75f, -1f },  // on the left
        { 0.5f, new Vector3(0f, 0f, -10f), 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void A_placed_source_is_heard_by_distance_and_side(float blend, Vector3 at, float gain, float pan)
    {
        var listener = new SceneObject("ear").AddComponent<AudioListener>();
        var source = Source();
        source.SpatialBlend = blend;
        source.MinDistance = 2f;
        source.MaxDistance = 10f;
        source.Transform.Position = at;

        // Gain falls in a straight line from 1 at MinDistance to 0 at MaxDistance: at distance 4
        // it is (10 - 4) / (10 - 2) = 0.75. The blend weighs that against the flat gain of 1, so
        // 0.5 at distance 10 gives 0.5 * 1 + 0.5 * 0 = 0.5.
        var mix = source.MixFor(listener);

        Assert.Equal(gain, mix.Gain, 3);
        Assert.Equal(pan, mix.Pan, 3);
    }

    [Fact]
    public void The_active_listener_is_the_first_one_on()
    {
        var a = new SceneObject("a").AddComponent<AudioListener>();
        var b = new SceneObject("b").AddComponent<AudioListener>();
        Assert.Same(a, AudioListener.Active);
        Assert.Equal(2, AudioListener.ActiveCount);
        // The listener that was turned off drops out of both the choice and the count, and the
        // next one in order takes over.
        a.Enabled = false;
        Assert.Same(b, AudioListener.Active);
        Assert.Equal(1, AudioListener.ActiveCount);
    }
}
