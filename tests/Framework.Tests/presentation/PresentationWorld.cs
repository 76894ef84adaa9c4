using Engine;
using Engine.Audio;
using Engine.Diagnostics;
using Tessel.R9.Framework.Tests.core.engine;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>The helpers' headless world with the presentation services reset and a few sample sounds and effects among the resources.</summary>
public sealed class PresentationWorld : IDisposable
{
    public const string Click = "Sound/click.wav";
    public const string Long = "Sound/long.wav";

    public PresentationWorld()
    {
        World = new EngineWorld();
        SystemSetting.ResetInstance();
        AudioManager.Reset();
        EffectManager.Reset();
        AtlasMgr.Reset();
        LanguageData.Reset();
        RedPointMgr.Reset();
        Bytes("Sound/click.wav", SampleSounds.Tone(0.1f, 880f));
        Bytes("Sound/long.wav", SampleSounds.Tone(0.5f, 440f));
        Bytes("Sound/noise.txt", [1, 2, 3]);
    }

    public EngineWorld World { get; }

    public Engine.Hosting.HeadlessHost Host => World.Host;

    public NullAudioDevice Device => (NullAudioDevice)AudioDevice.Current;

    public IReadOnlyList<string> Errors => World.Errors;

    /// <summary>Device starts of clips so far.</summary>
    public int Starts => Device.Calls.Count(c => c.Started);

    public void Bytes(string path, byte[] bytes)
    {
        var full = Path.Combine(World.Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames, float dt = 0.01f) => Host.Step(frames, dt);

    public void Dispose() => World.Dispose();
}
