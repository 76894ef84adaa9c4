/*
 * Presents a byte array or a file as one readable range, given by a start and a Count. Slice
 * narrows that range without reading or copying anything. ToArray and CopyToAsync do the reading,
 * and for a file each call opens its own stream.
 */
namespace Tessel.DevServers;

/// <summary>
/// The body of one answer: bytes in memory, or a part of a file that is read from the disk only while it is sent,
/// so that serving a large file costs the server a block of memory and no more.
/// </summary>
internal readonly struct Body
{
    private const int BlockSize = 64 * 1024;

    private readonly byte[]? _bytes;
    private readonly string? _file;
    private readonly long _start;

    public Body(byte[] bytes)
    {
        _bytes = bytes;
        _file = null;
        _start = 0;
        Count = bytes.Length;
    }

    public Body(DevResponse response)
    {
        if (response.FilePath is { } file)
        {
            _bytes = null;
            _file = file;
            _start = 0;
            // The length is fixed here, so bytes appended to the file later are not sent.
            Count = new FileInfo(file).Length;
        }
        else
        {
            this = new Body(response.Body);
        }
    }

    private Body(byte[]? bytes, string? file, long start, long count)
    {
        _bytes = bytes;
        _file = file;
        _start = start;
        Count = count;
    }

    public long Count { get; }

    /// <summary>
    /// The start counts from this part, not from the whole source: Slice(100, 50) and then
    /// Slice(10, 5) begins at byte 110. The caller must keep start + count within Count.
    /// </summary>
    public Body Slice(long start, long count) => new(_bytes, _file, _start + start, count);

    public byte[] ToArray()
    {
        if (_bytes is not null)
            return _bytes.AsSpan((int)_start, (int)Count).ToArray();
        using var stream = new FileStream(_file!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Position = _start;
        var bytes = new byte[Count];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public async Task CopyToAsync(Stream target, CancellationToken token)
    {
        if (_bytes is not null)
        {
            await target.WriteAsync(_bytes.AsMemory((int)_start, (int)Count), token).ConfigureAwait(false);
            return;
        }

        await using var stream = new FileStream(_file!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        stream.Position = _start;
        // A body of 100,000 bytes goes out as at most 65,536 bytes per pass; an empty one still
        // gets a one-byte buffer and skips the loop.
        var buffer = new byte[Math.Min(BlockSize, Math.Max(Count, 1))];
        var left = Count;
        while (left > 0)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token).ConfigureAwait(false);
            // Zero means the file ended with bytes still owed; without the throw the loop would
            // never finish.
            if (read == 0)
                throw new IOException("The served file became shorter while it was sent.");
            await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            left -= read;
        }
    }
}
