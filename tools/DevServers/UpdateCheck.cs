using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.DevServers;

/// <summary>
/// The update check's request "/Vusk/GetVersion/client_id={id}&amp;imei={device}&amp;version={n}&amp;sign={md5}"
/// (the query follows the path without a question mark) and its signature: the MD5 of the UTF-8 bytes of the
/// query before "&amp;sign=" followed by the key, as 32 lower-case hexadecimal digits.
/// </summary>
public static class UpdateCheck
{
    public const string PathPrefix = "/Vusk/GetVersion/";

    /// <summary>"errcode" of a request whose query cannot be read.</summary>
    public const int BadQueryCode = 2;

    /// <summary>"errcode" of a request whose signature does not match.</summary>
    public const int BadSignatureCode = 3;

    /// <summary>"errcode" of a request from a client id the server does not serve.</summary>
    public const int UnknownClientCode = 4;

    public static string Sign(string query, string key)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(query + key)));
    }

    /// <summary>The request target a client sends for these values.</summary>
    public static string Target(uint clientId, string device, uint version, string key)
    {
        var query = string.Create(CultureInfo.InvariantCulture, $"client_id={clientId}&imei={device}&version={version}");
        return PathPrefix + query + "&sign=" + Sign(query, key);
    }

    /// <summary>The values of a request target; none when it is not a well-formed, correctly signed check.</summary>
    public static (uint ClientId, string Device, uint Version)? Read(string target, string key, out int errcode)
    {
        errcode = BadQueryCode;
        if (!target.StartsWith(PathPrefix, StringComparison.Ordinal))
            return null;
        var rest = target[PathPrefix.Length..];
        var signAt = rest.LastIndexOf("&sign=", StringComparison.Ordinal);
        if (signAt < 0)
            return null;
        var query = rest[..signAt];
        var sign = rest[(signAt + "&sign=".Length)..];
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0 || !values.TryAdd(pair[..eq], pair[(eq + 1)..]))
                return null;
        }

        if (values.Count != 3
            || !values.TryGetValue("client_id", out var id) || !uint.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var clientId)
            || !values.TryGetValue("imei", out var device)
            || !values.TryGetValue("version", out var v) || !uint.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            return null;
        var expected = Encoding.ASCII.GetBytes(Sign(query, key));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sign)))
        {
            errcode = BadSignatureCode;
            return null;
        }

        errcode = 0;
        return (clientId, device, version);
    }
}
