using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;
using Tessel.R9.Protocol;

namespace Tessel.R9.Game;

/// <summary>
/// The player's connection to the game server, through the framework's network client: it connects, joins, loads
/// the arena when welcomed, begins the match view and feeds it, and sends the player's commands. Whatever ends it
/// (a connect that fails or takes too long, the server stopping or going silent, the link dropping, the match's
/// end) closes the view and hands a clear message to <see cref="Closed"/>, which takes the player back to the lobby.
/// </summary>
public sealed class MatchConnection : IMatchCommands
{
    public const string CannotConnect = "Could not connect to the game server at {0}";
    public const string ConnectTimedOut = "The game server at {0} did not answer in time";
    public const string Lost = "The connection to the game server was lost";
    public const string Silent = "The game server stopped answering";
    public const string Ended = "The match is over: {0}";
    public const string ServerClosed = "the server closed the match";
    public const string NoArena = "The arena could not be loaded (code {0})";

    /// <summary>Seconds without a message from the server in a match before the link counts as lost.</summary>
    public const float SilenceLimit = 5f;

    private readonly NetClient _client;
    private readonly float _started;
    private readonly float _connectLimit;
    private float _lastHeard;

    private MatchConnection(GameServerAddress address, string name, string language)
    {
        Address = address;
        Name = name;
        Language = language;
        Feed.Welcomed += OnWelcome;
        _started = Time.UnscaledTime;
        _connectLimit = Math.Max(1, ConnectionSetting.Instance?.ENetPeerConnectTimeOut ?? 5000) / 1000f;
        Current = this;
        _client = NetClient.Connect(address.Host, address.Port);
    }

    /// <summary>The connection open now; none in the lobby.</summary>
    public static MatchConnection? Current { get; private set; }

    /// <summary>Raised once when a connection ends, with the message for the player.</summary>
    public static event Action<string>? Closed;

    public GameServerAddress Address { get; }

    public string Name { get; }

    public string Language { get; }

    public LinkPhase Phase { get; private set; } = LinkPhase.Connecting;

    public MatchFeed Feed { get; } = new();

    /// <summary>Opens a connection (closing one that is open) and joins as <paramref name="name"/> once connected.</summary>
    public static MatchConnection Open(GameServerAddress address, string name, string language)
    {
        Current?.Close(null);
        // Installed at every open: a second call only replaces the hooks, and the framework may have been reset.
        NetClient.Initualize(MatchCodecHooks.Decode, MatchCodecHooks.Encode, OnState, OnProtocol, 836);

        MatchDriver.Ensure();
        return new MatchConnection(address, name, language);
    }

    public void Move(Vector2 direction)
    {
        var d = direction.LengthSquared() > 1e-6f ? Vector2.Normalize(direction) : Vector2.Zero;
        Command(new Command { Move = new Direction { X = d.X, Z = d.Y } });
    }

    public void MoveTo(Vector3 point) =>
        Command(new Command { MoveTo = new Point { X = Cm(point.X), Z = Cm(point.Z) } });

    public void Attack(uint targetId) => Command(new Command { Attack = targetId });

    public void Stop() => Command(new Command { Stop = true });

    /// <summary>The player leaves: the server hears it, the link closes and the lobby shows the message.</summary>
    public void Leave(string? message)
    {
        if (Phase == LinkPhase.Closed)
            return;
        if (_client.IsConnected)
            _client.Send(new Leave { Reason = "left" });
        Close(message);
    }

    /// <summary>Once a frame: the connect's time limit and the server's silence in a match.</summary>
    internal void Tick()
    {
        var now = Time.UnscaledTime;
        if (Phase == LinkPhase.Connecting && now - _started > _connectLimit)
            Close(string.Format(ConnectTimedOut, Address));
        else if (Phase is LinkPhase.Joining or LinkPhase.Loading or LinkPhase.Playing && now - _lastHeard > SilenceLimit)
            Close(Silent);
    }

    internal static void Reset()
    {
        Current = null;
        Closed = null;
    }

    private static int Cm(float units) => (int)Math.Clamp(MathF.Round(units * 100f), -MatchLimits.MaxCoordinate, MatchLimits.MaxCoordinate);

    private static void OnState(NetClient receiver, int data)
    {
        if (Current is not { } link || !ReferenceEquals(receiver, link._client))
            return;
        switch (receiver.State)
        {
            case NetClient.NET_STATE.NET_CONNECTED when link.Phase == LinkPhase.Connecting:
                link.Phase = LinkPhase.Joining;
                link._lastHeard = Time.UnscaledTime;
                receiver.Send(new Join { Name = link.Name, Language = link.Language });
                break;
            case NetClient.NET_STATE.NET_NULL:
                link.Close(link.Phase == LinkPhase.Connecting ? string.Format(CannotConnect, link.Address)
                    : link.Feed.EndReason is { } reason ? string.Format(Ended, reason)
                    : (uint)data == MatchLimits.GoodbyeData ? string.Format(Ended, ServerClosed) : Lost);
                break;
        }
    }

    private static void OnProtocol(NetClient receiver, object? proto)
    {
        if (Current is not { } link || !ReferenceEquals(receiver, link._client) || proto is not Google.Protobuf.IMessage message)
            return;
        link._lastHeard = Time.UnscaledTime;
        link.Feed.Handle(message);
        if (message is MatchEnd end)
            link.Close(string.Format(Ended, end.Reason));
    }

    private void OnWelcome(Welcome welcome)
    {
        if (Phase != LinkPhase.Joining)
            return;
        Phase = LinkPhase.Loading;
        StatusLine.Show($"Joined as {Name} (hero {welcome.HeroId}, team {welcome.Team}); loading the arena");
        ArenaMatch.Load(code =>
        {
            if (Phase != LinkPhase.Loading)
                return;
            if (code != 0)
            {
                Close(string.Format(NoArena, code));
                return;
            }

            Phase = LinkPhase.Playing;
            _lastHeard = Time.UnscaledTime;
            var world = MatchWorld.Begin(Feed.HeroId, Feed.Team, this);
            world.Notice += text => StatusLine.Show(text);
            Feed.Attach(world);
            MatchSummary.Showing("match");
            StatusLine.Show($"In the match as {Name}");
        });
    }

    private void Command(Command command)
    {
        if (Phase != LinkPhase.Playing || !_client.IsConnected)
            return;
        command.HeroId = Feed.HeroId;
        if (_client.Send(command))
            MatchSummary.Commanded();
    }

    /// <summary>Ends the connection once: the view, the arena and the link go; the message goes to the lobby.</summary>
    private void Close(string? message)
    {
        if (Phase == LinkPhase.Closed)
            return;
        var wasPlaying = Phase is LinkPhase.Loading or LinkPhase.Playing;
        Phase = LinkPhase.Closed;
        Feed.Welcomed -= OnWelcome;
        Feed.Detach();
        if (Current == this)
            Current = null;
        if (_client.State != NetClient.NET_STATE.NET_NULL)
            _client.Disconnect();
        if (wasPlaying)
        {
            MatchWorld.Current?.End(message);
            ArenaMatch.Unload();
        }

        if (message is not null)
        {
            ULogger.Warn(0, "Tessel.R9.Game: {0}", message);
            MatchSummary.Message(message);
        }

        Closed?.Invoke(message ?? "");
    }
}
