namespace Tessel.R9.Client.Tests;

/// <summary>The window host's sound start-up: the sound card's device when one opens, the silent one otherwise.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-audio-window-").FullName;

    public AudioWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>An ALSA set-up, the device that plays, and whether start-up warns that the program runs silent.</summary>
    [Theory]
    [InlineData("pcm.!default { type null }", "RaylibAudioDevice", false)]
    [InlineData("pcm.!default { type hw card 99 }", "NullAudioDevice", true)]
    public void The_sample_tune_plays_on_the_sound_card_when_one_opens_and_silently_when_none_does(string alsa, string device, bool warned)
    {
        var config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, alsa + "\n");

        var result = ClientProcess.Run(["--probe", "sound", "--frames", "6"], _display.Name, Timeout, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains($"sound: {device} playing", result.Output);
        Assert.Equal(warned, result.Error.Contains("No sound card could be opened"));
    }
}
