namespace Tessel.R9.FirmWare;

public static partial class HttpHelper
{
    /// <summary>What the write of one downloaded file came to, for the download routine that waits for it.</summary>
    private sealed class WriteOutcome
    {
        /// <summary>Why the bytes were refused; set on the writing thread before the result is published.</summary>
        public string? Why;

        public int Code;

        /// <summary>The bytes were refused and another attempt follows.</summary>
        public bool Retry;

        public bool Done;
    }
}
