using Engine.Networking;

namespace Tessel.R9.FirmWare;

public static partial class HttpHelper
{
    /// <summary>
    /// The progress function of one download: the bytes of the request it follows, remembered at every read. It is
    /// frozen before a request is released, so it never reads a released request: freezing takes the request's
    /// last count, and the function returns it until it follows the next attempt's request, from 0 again.
    /// </summary>
    private sealed class DownloadProgress
    {
        private WebRequest? _current;
        private long _last;

        public void Follow(WebRequest request)
        {
            _current = request;
            _last = 0;
        }

        public void Freeze()
        {
            Read();
            _current = null;
        }

        public long Read()
        {
            var current = _current;
            if (current is not null)
                _last = current.DownloadedBytes;
            return _last;
        }
    }
}
