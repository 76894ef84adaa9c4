using System.Text;

namespace Tessel.DevServers;

/// <summary>Reads request heads and bodies from one connection, keeping bytes that arrived ahead of time.</summary>
internal sealed class HeadReader
{
    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[8192];
    private int _start;
    private int _end;

    internal HeadReader(Stream stream) => _stream = stream;

    /// <summary>
    /// The head up to (without) the empty line; none when the connection ended before a request began. Throws
    /// <see cref="InvalidDataException"/> when the head grows beyond <paramref name="limit"/> bytes and
    /// <see cref="IOException"/> when the connection ends inside a head.
    /// </summary>
    internal async Task<string?> ReadHeadAsync(int limit, CancellationToken token)
    {
        var head = new MemoryStream();
        var matched = 0;
        while (true)
        {
            if (_start == _end)
            {
                _start = 0;
                _end = await _stream.ReadAsync(_buffer, token).ConfigureAwait(false);
                if (_end == 0)
                {
                    if (head.Length == 0)
                        return null;
                    throw new IOException("The connection ended inside a request head.");
                }
            }

            var b = _buffer[_start++];
            head.WriteByte(b);
            matched = b == (matched is 0 or 2 ? (byte)'\r' : (byte)'\n') ? matched + 1 : (b == '\r' ? 1 : 0);
            if (matched == 4)
                return Encoding.ASCII.GetString(head.GetBuffer(), 0, (int)head.Length - 4);
            if (head.Length > limit)
                throw new InvalidDataException("The request head is too large.");
        }
    }

    /// <summary>Exactly <paramref name="length"/> bytes; none when the connection ended first.</summary>
    internal async Task<byte[]?> ReadBodyAsync(int length, CancellationToken token)
    {
        var body = new byte[length];
        var filled = 0;
        while (filled < length)
        {
            if (_start < _end)
            {
                var take = Math.Min(length - filled, _end - _start);
                Array.Copy(_buffer, _start, body, filled, take);
                _start += take;
                filled += take;
                continue;
            }

            var read = await _stream.ReadAsync(body.AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0)
                return null;
            filled += read;
        }

        return body;
    }
}
