using Engine;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>Notes every "SDKCall" with whether the bridge vouched for its sender at that moment.</summary>
public sealed class SdkCallReceiver : Behaviour
{
    public List<(string Json, bool FromHost)> Received { get; } = new();

    private void SDKCall(string json) => Received.Add((json, RuntimePlatformHelper.IsHostAnswer()));
}
