using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>Notes every "SDKCall" it receives together with the native sender seen during the call.</summary>
public sealed class AnswerProbe : Behaviour
{
    public List<(string Json, object? Sender, int Frame)> Received { get; } = new();

    private void SDKCall(string json) => Received.Add((json, NativeBridge.MessageSender, Time.FrameCount));
}
