namespace Engine.Audio;

/// <summary>The audio device of the engine world: a fresh world has a silent <see cref="NullAudioDevice"/>.</summary>
public static class AudioDevice
{
    private static IAudioDevice s_current = new NullAudioDevice();

    public static IAudioDevice Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset()
    {
        s_current = new NullAudioDevice();
        AudioListener.Reset();
    }
}
