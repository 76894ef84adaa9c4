using System.Collections;
using Engine;
using Engine.Assets;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>
    /// Reads whole files that are not scheduled assets: raw bytes through a chunked asynchronous stream, and
    /// textures, audio clips, byte buffers and asset bundles from a local path (a patched copy, or a file of the
    /// package). Each call is one independent read that ends in one callback on the main thread; a read that fails
    /// hands none to its callback.
    /// </summary>
    public static class FileLoader
    {
        private const int ChunkSize = 4096;

        /// <summary>
        /// Reads the file's bytes in chunks of 4096 on the I/O threads and hands them to <paramref name="callback"/> on
        /// the main thread, one frame after the last read at the earliest. A file that cannot be opened or read hands
        /// none, the same way.
        /// </summary>
        public static void ReadFileAsync(string filePath, Action<byte[]?> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            AssetRoutineHost.Prepare();
            FileStream stream;
            try
            {
                stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ULogger.Error(0, "{0}读取失败", filePath);
                AssetRoutineHost.PostNextFrame(() => callback(null));
                return;
            }

            new StreamRead(stream, filePath, callback).Next();
        }

        public static void ReadTextureAsync(string aboPath, Action<Texture?> callback) => AssetRoutineHost.Start(ReadTextureWebAsyncIE(aboPath, callback));

        public static void ReadFileAsync(string aboPath, Action<AudioClip?> callback) => AssetRoutineHost.Start(ReadFileWebAsyncIE(aboPath, callback));

        public static void ReadBufferAsync(string aboPath, Action<byte[]?> callback) => AssetRoutineHost.Start(ReadBufferWebAsyncIE(aboPath, callback));

        public static void ReadFileAsync(string aboPath, Action<AssetBundle?> callback) => AssetRoutineHost.Start(ReadFileWebAsyncIE(aboPath, callback));

        /// <summary>The location a read asks for: "file://" and the path for an existing file; inside the phone package "jar:file://" and the path; else the path unchanged.</summary>
        public static string ProcessPath(string aboPath) => ProcessPath(aboPath, Application.Platform);

        internal static string ProcessPath(string aboPath, string platform)
        {
            if (File.Exists(aboPath))
                return "file://" + aboPath;
            if (platform == "Android" && !aboPath.StartsWith("jar:file://", StringComparison.Ordinal))
                return "jar:file://" + aboPath;
            return aboPath;
        }

        /// <summary>The encoding told by the location's ending, lower-cased; unknown when it names none of them.</summary>
        internal static AudioType GetAudioType(string location)
        {
            var extension = Path.GetExtension(location).ToLowerInvariant();
            if (extension.EndsWith("mp3", StringComparison.Ordinal))
                return AudioType.Mpeg;
            if (extension.EndsWith("wav", StringComparison.Ordinal))
                return AudioType.Wav;
            if (extension.EndsWith("ogg", StringComparison.Ordinal))
                return AudioType.OggVorbis;
            return AudioType.Unknown;
        }

        public static IEnumerator ReadTextureWebAsyncIE(string aboPath, Action<Texture?> callback)
        {
            var location = ProcessPath(aboPath);
            var request = LocalFileRequest.Send(location);
            yield return request;
            callback(Decode(request, aboPath, location, static (name, bytes) => Texture.Decode(name, bytes)));
        }

        public static IEnumerator ReadFileWebAsyncIE(string aboPath, Action<AudioClip?> callback)
        {
            var location = ProcessPath(aboPath);
            var type = GetAudioType(location);
            var request = LocalFileRequest.Send(location);
            yield return request;
            callback(Decode(request, aboPath, location, (name, bytes) => AudioClip.Decode(name, bytes, type)));
        }

        public static IEnumerator ReadBufferWebAsyncIE(string aboPath, Action<byte[]?> callback)
        {
            var location = ProcessPath(aboPath);
            var request = LocalFileRequest.Send(location);
            yield return request;
            if (request.Bytes is null)
                ULogger.Error(0, "{0}读取失败", aboPath);
            callback(request.Bytes);
        }

        public static IEnumerator ReadFileWebAsyncIE(string aboPath, Action<AssetBundle?> callback)
        {
            var location = ProcessPath(aboPath);
            var request = LocalFileRequest.Send(location);
            yield return request;
            var bundle = request.Bytes is null ? null : AssetBundle.LoadFromMemory(request.Bytes, location);
            if (bundle is null)
                ULogger.Error(0, "{0}读取失败", aboPath);
            callback(bundle);
        }

        /// <summary>
        /// The decoded content, or none with the one line "{0}读取失败" naming the caller's path: the callers report a
        /// none they are handed without a line of their own. Whatever the decoder throws ends here, so a damaged
        /// file can never keep the read from calling back.
        /// </summary>
        private static T? Decode<T>(LocalFileRequest request, string aboPath, string location, Func<string, byte[], T> decode)
            where T : EngineObject
        {
            if (request.Bytes is { } bytes)
            {
                try
                {
                    return decode(Path.GetFileNameWithoutExtension(location), bytes);
                }
                catch (Exception)
                {
                    // Reported below, like a file that could not be read at all.
                }
            }

            ULogger.Error(0, "{0}读取失败", aboPath);
            return null;
        }

        /// <summary>One stream read: its buffer, its stream and the chunks read so far. Each read starts after the previous one ended, so the chunks stay in order.</summary>
        private sealed class StreamRead
        {
            private readonly FileStream _stream;
            private readonly string _path;
            private readonly Action<byte[]?> _callback;
            private readonly byte[] _buffer = new byte[ChunkSize];
            private readonly List<byte[]> _chunks = [];

            public StreamRead(FileStream stream, string path, Action<byte[]?> callback)
            {
                _stream = stream;
                _path = path;
                _callback = callback;
            }

            public void Next()
            {
                try
                {
                    _stream.ReadAsync(_buffer, 0, ChunkSize).ContinueWith(OnRead, TaskScheduler.Default);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    Finish(null);
                }
            }

            private void OnRead(Task<int> read)
            {
                if (!read.IsCompletedSuccessfully)
                {
                    Finish(null);
                    return;
                }

                var count = read.Result;
                if (count > 0)
                {
                    _chunks.Add(_buffer.AsSpan(0, count).ToArray());
                    Next();
                    return;
                }

                var all = new byte[_chunks.Sum(c => c.Length)];
                var at = 0;
                foreach (var chunk in _chunks)
                {
                    chunk.CopyTo(all, at);
                    at += chunk.Length;
                }

                Finish(all);
            }

            private void Finish(byte[]? bytes)
            {
                _stream.Dispose();
                if (bytes is null)
                    ULogger.Error(0, "{0}读取失败", _path);
                AssetRoutineHost.PostNextFrame(() => _callback(bytes));
            }
        }
    }
}
