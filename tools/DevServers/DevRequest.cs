namespace Tessel.DevServers;

/// <summary>One request as the server read it. <see cref="Target"/> is the request target exactly as sent.</summary>
public sealed record DevRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The target without a query part (the text before a question mark).</summary>
    public string Path
    {
        get
        {
            var query = Target.IndexOf('?');
            return query < 0 ? Target : Target[..query];
        }
    }
}
