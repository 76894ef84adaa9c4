namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The whole answer arrived with a status below 400.</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the time-out passed or the request was aborted.</summary>
    NetworkError,

    /// <summary>The server answered with a status of 400 or more; the body of the answer is still there.</summary>
    HttpError,

    /// <summary>The answer arrived but could not be used (too large, or not decodable as what was asked for).</summary>
    DataError,
}
