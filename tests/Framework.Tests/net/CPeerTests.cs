/*
 * Runs the client against the C peer process: echoes, a greeting larger than the default buffer,
 * and a close with a code. Each test starts its peer first, because the port is known only then,
 * and steps the world's frames until the expected event has arrived.
 */
namespace Tessel.R9.Framework.Tests.net;

/// <summary>The client against a peer written in C straight on the library: the wire is the library's, not our binding's.</summary>
[Collection("Static")]
public sealed class CPeerTests : IDisposable
{
    private readonly NetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// In the last row body and header together fill the default buffer exactly.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(200, 40)]
    [InlineData(20, NetMsg.DefaultBufferSize - NetMsg.HeaderSize)]
    public void Messages_come_back_from_the_C_peer_whole_and_in_order(int count, int size)
    {
        using var peer = new CPeer(30_000, 0, 0);
        _world.Initialize();
        var client = NetClient.Connect("127.0.0.1", peer.Port);
        var bodies = Enumerable.Range(0, count).Select(i => NetWorld.Body(size, (byte)i)).ToList();
        foreach (var body in bodies)
            client.Send(body);
        _world.StepUntil(() => _world.Received.Count == count, $"{count} echoes");
        Assert.Equal(bodies, _world.Received);
        client.Disconnect();
        _world.StepFor(TimeSpan.FromMilliseconds(30));
        _world.AssertNoLeak();
    }

    [Fact]
    public void A_10241_byte_greeting_from_the_C_peer_arrives_whole_in_a_buffer_of_its_size()
    {
        using var peer = new CPeer(30_000, NetMsg.DefaultBufferSize + 1, 0);
        _world.Initialize();
        var client = NetClient.Connect("127.0.0.1", peer.Port);
        _world.StepUntil(() => _world.Received.Count == 1, "the greeting");
        // The first three bytes take the header's place and are cut off, so 10241 bytes on the
        // wire arrive as a body of 10238.
        Assert.Equal(NetWorld.Body(NetMsg.DefaultBufferSize + 1).AsSpan(3).ToArray(), _world.Received[0]);
        _world.StepFor(TimeSpan.FromMilliseconds(20));
        Assert.Equal(NetMsg.DefaultBufferSize + 1, NetMsg.Alloc().Datas.Length);
        client.Disconnect();
    }

    [Fact]
    public void The_C_peer_closing_with_a_code_reaches_the_state_hook()
    {
        using var peer = new CPeer(30_000, 0, 77);
        _world.Initialize();
        // Sends the body as it is, so the test supplies the three header bytes itself.
        _world.EncodeOverride = (body, buffer) =>
        {
            body.CopyTo(buffer, 0);
            return body.Length;
        };
        var client = NetClient.Connect("127.0.0.1", peer.Port);
        client.Send("\0\0\0BYE"u8.ToArray());
        _world.StepUntil(() => client.State == NetClient.NET_STATE.NET_NULL, "the close");
        // One value for each state heard: connecting, connected, and the close with the peer's
        // code.
        Assert.Equal([0, 0, 77], _world.DataOf(client));
        _world.StepFor(TimeSpan.FromMilliseconds(20));
        _world.AssertNoLeak();
    }
}
