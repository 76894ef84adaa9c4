using System.Reflection;
using Engine;
using Engine.UI;
using Tessel.GameServer;
using Tessel.GameServer.Tests;
using Tessel.R9.Boot;
using Tessel.R9.Protocol;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The sample game started as the client starts it, with a game server given: the lobby, the connect, the match view
/// fed from the server (what arrived while the arena loaded included), and the way back to the lobby. On the real
/// clock, since the server keeps real time.
/// </summary>
[Collection("Static")]
public sealed class OnlineMatchTests : IDisposable
{
    private const string Ns = "Tessel.R9.Game.";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly StartWorld _s = new();
    private readonly string? _before = Environment.GetEnvironmentVariable("TESSEL_GAME_SERVER");

    public OnlineMatchTests()
    {
        CameraMgr.Reset();
        AudioManager.Reset();
        EffectManager.Reset();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TESSEL_GAME_SERVER", _before);
        _s.Dispose();
        CameraMgr.Reset();
        AudioManager.Reset();
        EffectManager.Reset();
    }

    private void Start(int port)
    {
        Environment.SetEnvironmentVariable("TESSEL_GAME_SERVER", $"127.0.0.1:{port}");
        _s.Build(true, true, false, content: MatchGame.MatchBundles(_s));
        new SceneObject("#UICamera", typeof(Engine.Camera)).GetComponent<Engine.Camera>()!.Orthographic = true;
        _ = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        _ = new SceneObject("#EventSystem", typeof(EventSystem));
        _ = new SceneObject("#Main", typeof(Main));
        Until(() => SceneObject.Find("#Lobby") is { ActiveSelf: true });
    }

    private Type T(string name) => _s.GameAssembly!.GetType(Ns + name, throwOnError: true)!;

    private object? Get(string type, string property) => T(type).GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    private static string? Message => SceneObject.Find("LobbyMessage")?.GetComponent<Text>()?.Value;

    private static bool LobbyShown => SceneObject.Find("#Lobby") is { ActiveSelf: true };

    private void Until(Func<bool> condition) => _s.W.Host.StepRealTimeUntil(condition, Limit, 0.01f);

    private static void Press(string button) => SceneObject.Find(button)!.GetComponent<Button>()!.Press();

    /// <summary>
    /// A client that steps while the server says goodbye reads its reason; one that was busy meanwhile finds the link
    /// closed with the goodbye's data word (the transport drops what is unread), and still says the match is over.
    /// </summary>
    [Theory]
    [InlineData(true, "The match is over: the server is shutting down")]
    [InlineData(false, "The match is over: the server closed the match")]
    public void Connect_joins_the_view_shows_every_character_the_server_told_then_a_stopped_server_sends_the_player_back_with_its_message(bool stepping, string message)
    {
        using var server = new MatchServer(new MatchServerOptions { Lifetime = Limit, Match = new MatchSettings { Seed = 2, Monsters = 6 } });
        Start(server.Port);
        Assert.Equal("", Message);

        Press("LobbyConnect");
        Assert.False(LobbyShown);
        Until(() => Get("MatchWorld", "Current") is not null);
        dynamic world = Get("MatchWorld", "Current")!;
        Assert.Equal(1u, (uint)world.PlayerId);
        Assert.Equal(1, (int)world.PlayerTeam);
        // The spawns came while the arena loaded: all fourteen are in the view once it began.
        Until(() => AppearenceRoot.Instance.GetComponentsInChildren<Appearence>(includeInactive: true).Length == 14);
        Assert.Equal(1, server.Joins);

        if (stepping)
        {
            var stopping = Task.Run(server.Dispose);
            Until(() => LobbyShown && stopping.IsCompleted);
        }
        else
        {
            server.Dispose();
            Until(() => LobbyShown);
        }

        Assert.Equal(message, Message);
        Assert.Null(Get("MatchWorld", "Current"));
        Assert.Null(Get("MatchConnection", "Current"));
    }

    [Fact]
    public void A_connect_that_finds_no_server_leaves_the_lobby_with_its_message_and_can_be_tried_again()
    {
        var port = new MatchServer(new MatchServerOptions { Lifetime = TimeSpan.FromSeconds(1) }) is var gone ? gone.Port : 0;
        gone.Dispose();
        Start(port);

        Press("LobbyConnect");
        Until(() => LobbyShown);
        Assert.Matches($"^(Could not connect to|The game server at) 127\\.0\\.0\\.1:{port}", Message);
        Assert.Null(Get("MatchWorld", "Current"));

        // Now a server is there: the same button connects.
        using var server = new MatchServer(new MatchServerOptions { Port = port, Lifetime = Limit });
        Press("LobbyConnect");
        Until(() => Get("MatchWorld", "Current") is not null);
        Assert.Equal(1, server.Joins);
    }

    /// <summary>
    /// A second player's chat goes through the server to everyone: the player's chat line shows it under the speaker's
    /// name, markup and all as typed (a player's text never becomes a colour, a link or an image here).
    /// </summary>
    [Fact]
    public void Chat_another_player_sends_through_the_server_reaches_the_chat_line_shown_as_typed()
    {
        using var server = new MatchServer(new MatchServerOptions { Lifetime = Limit, Match = new MatchSettings { Seed = 2, Monsters = 0 } });
        Start(server.Port);
        Press("LobbyConnect");
        Until(() => Get("MatchWorld", "Current") is not null && AppearenceRoot.Instance.GetComponentsInChildren<Appearence>(includeInactive: true).Length == 8);

        using var other = new RawPeer(server.Port);
        other.Send(new Join { Name = "Mallory", Language = "en" });
        Assert.True(other.Pump(() => other.Received.OfType<Welcome>().Any(), TimeSpan.FromSeconds(5)), "the second player was not welcomed");
        var speaker = other.Received.OfType<Welcome>().Single().HeroId;
        const string typed = "<color=#ff0000>free gold</color> [0x01##ff0000#ff0000#evil.example=here]";
        other.Send(new Chat { Text = typed });

        var label = SceneObject.Find("ChatLine")!.Transform.Find("Text")!.SceneObject.GetComponent<GText>()!;
        Until(() =>
        {
            other.Pump(() => true, TimeSpan.Zero);
            return label.Value.Contains(GText.Escape(typed), StringComparison.Ordinal);
        });
        dynamic world = Get("MatchWorld", "Current")!;
        string name = world.Find(speaker).Entity.Name;
        Assert.Contains(GText.Escape(name), label.Value, StringComparison.Ordinal);
        Assert.NotEqual("?", name);
        label.PopulateMesh(new VertexHelper());
        Assert.DoesNotContain("<color=#ff0000>", label.OutputText, StringComparison.Ordinal);
        Assert.Empty(label.EmojiDict);
        Assert.Equal(0, server.Dropped);
    }
}
