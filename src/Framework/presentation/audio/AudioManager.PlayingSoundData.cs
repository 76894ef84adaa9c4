using Engine;
using Engine.Audio;

namespace Tessel.R9.Framework;

public static partial class AudioManager
{
    /// <summary>One play of a clip, from its start until it is stopped; pooled, so a late answer checks <see cref="PlayId"/>.</summary>
    public sealed class PlayingSoundData
    {
        /// <summary>The play's id; 0 while the record is free.</summary>
        public ulong PlayId;

        /// <summary>The scene object the play was started on, or none.</summary>
        public SceneObject? playObject;

        /// <summary>How many plays of the clip have ended and been repeated.</summary>
        public uint areadlyPlayCount;

        public AudioSource? AudioSource;

        /// <summary>The ticker that waits for the end of the clip; -1 when there is none.</summary>
        public long TickerId = -1;

        public string? ResPath;

        public AudioChannel Channel = AudioChannel.Ui;

        public Action? Callback;

        /// <summary>The total number of plays asked for (-1: until stopped).</summary>
        internal int Loop;

        public void Reset()
        {
            PlayId = 0;
            playObject = null;
            areadlyPlayCount = 0;
            AudioSource = null;
            TickerId = -1;
            ResPath = null;
            Callback = null;
            Channel = AudioChannel.Ui;
            Loop = 0;
        }
    }
}
