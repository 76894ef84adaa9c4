using System.Buffers.Binary;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample sounds, synthesised so nothing is downloaded: "click" (a short tick), "hit" (a falling thump with
/// noise), "cast" (a rising sweep) and "music" (a slow four-note loop). Each is 16-bit mono PCM WAV at 22,050 Hz;
/// the same name gives the same bytes.
/// </summary>
public static class SampleSounds
{
    public const int SampleRate = 22050;

    public static readonly IReadOnlyList<string> Names = ["click", "hit", "cast", "music"];

    public static byte[] Build(string name) => name switch
    {
        "click" => Wav(Synth(0.06f, (t, _) => MathF.Sin(MathF.Tau * 1800f * t) * Fade(t, 0.06f))),
        "hit" => Wav(Synth(0.25f, (t, noise) => (MathF.Sin(MathF.Tau * (180f - 300f * t) * t) * 0.7f + noise * 0.3f) * Fade(t, 0.25f))),
        "cast" => Wav(Synth(0.5f, (t, _) => MathF.Sin(MathF.Tau * (300f + 900f * t) * t) * 0.6f * Fade(t, 0.5f))),
        "music" => Wav(Synth(2f, (t, _) => Note(t))),
        _ => throw new BuildException($"unknown sample sound '{name}'; known: {string.Join(", ", Names)}"),
    };

    /// <summary>A sine tone of <paramref name="seconds"/> at <paramref name="frequency"/> Hz, faded out.</summary>
    public static byte[] Tone(float seconds, float frequency) =>
        Wav(Synth(seconds, (t, _) => MathF.Sin(MathF.Tau * frequency * t) * 0.5f * Fade(t, seconds)));

    /// <summary>16-bit mono PCM samples in a RIFF WAVE file.</summary>
    public static byte[] Wav(short[] samples, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    private static short[] Synth(float seconds, Func<float, float, float> wave)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new short[n];
        var noise = 0x9E3779B9u;
        for (var i = 0; i < n; i++)
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            var value = wave(i / (float)SampleRate, (noise >> 8) / 8388608f - 1f);
            samples[i] = (short)Math.Clamp((int)MathF.Round(value * 32767f), short.MinValue, short.MaxValue);
        }

        return samples;
    }

    private static float Fade(float t, float length) => Math.Clamp(1f - t / length, 0f, 1f);

    private static float Note(float t)
    {
        // C, E, G, E: half a second each, each note soft at both ends so the loop joins without a click.
        ReadOnlySpan<float> notes = [261.63f, 329.63f, 392f, 329.63f];
        var index = Math.Min(3, (int)(t / 0.5f));
        var local = t - index * 0.5f;
        var envelope = MathF.Sin(MathF.PI * local / 0.5f);
        return MathF.Sin(MathF.Tau * notes[index] * t) * 0.35f * envelope;
    }
}
