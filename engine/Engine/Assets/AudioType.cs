namespace Engine.Assets;

/// <summary>The encoding of an audio file. <see cref="Unknown"/> lets the engine tell by the content.</summary>
public enum AudioType
{
    Unknown,
    Mpeg,
    Wav,
    OggVorbis,
}
