using System.Globalization;

namespace Tessel.R9.Game;

/// <summary>Where the game server is: a host name or address and a port, read from "HOST:PORT".</summary>
public sealed record GameServerAddress(string Host, int Port)
{
    /// <summary>The process setting the client's command line fills (<c>--game-server</c>).</summary>
    public const string Variable = "TESSEL_GAME_SERVER";

    public static readonly GameServerAddress Default = new("127.0.0.1", 7777);

    /// <summary>The address of the process setting, or the default when there is none.</summary>
    public static GameServerAddress FromProcess() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text && TryParse(text, out var address) ? address : Default;

    public static bool TryParse(string text, out GameServerAddress address)
    {
        address = Default;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            return false;
        var host = text[..colon];
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return false;
        // A host name of letters, digits, dots and dashes (or an address); nothing a resolver could read otherwise.
        if (host.Length > 253 || !host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-'))
            return false;
        address = new GameServerAddress(host, port);
        return true;
    }

    public override string ToString() => $"{Host}:{Port}";
}
