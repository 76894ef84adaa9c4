using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>The format and length a WAV file's header announces, checked against the bytes present.</summary>
internal readonly record struct WavFormat(int Channels, int SampleRate, int BitsPerSample, int DataBytes)
{
    public float Seconds => Channels <= 0 || SampleRate <= 0 || BitsPerSample <= 0
        ? 0f
        : DataBytes / (float)((long)Channels * SampleRate * ((BitsPerSample + 7) / 8));

    /// <summary>
    /// Walks the RIFF chunks for "fmt " and "data". A chunk that claims more bytes than follow is cut to what is
    /// there, so a damaged length never makes the clip longer than its samples.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out WavFormat format)
    {
        format = default;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            return false;
        int channels = 0, rate = 0, bits = 0, dataBytes = -1;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            var body = at + 8;
            var present = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8) && present >= 16)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = present;
                break;
            }

            // Chunks are padded to an even length.
            var next = (long)body + size + (size & 1);
            if (next > data.Length)
                break;
            at = (int)next;
        }

        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0)
            return false;
        format = new WavFormat(channels, rate, bits, dataBytes);
        return true;
    }
}
