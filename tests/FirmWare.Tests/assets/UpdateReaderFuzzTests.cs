using System.Text;
using Tessel.R9.FirmWare.Tests.foundation;
using Tessel.R9.FirmWare.Tests.Fuzz;
using Tessel.TestSupport.Fuzz;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// Thousands of mutated version records, update replies and web configurations, each read under a watchdog: no
/// exception escapes a reader, none hangs, none allocates more than a small multiple of its input, and every
/// refusal is reported (a reason, and for the update reply an error line in the log).
/// </summary>
[Collection("Static")]
public sealed class UpdateReaderFuzzTests : IDisposable
{
    private const int Mutations = 3000;

    // A reader may keep a few copies of its text (UTF-16 strings, a log line quoting it) and a fixed working set.
    private const long AllocationPerByte = 40;
    private const long AllocationBase = 256 * 1024;

    private static readonly string Record =
        """{"verCode":2,"launcher":["Linux/AssetBundles/ui/view"],"assets":{"Linux/AssetBundles/ui/view":{"version":2,"size":1200,"hash":"ab12"},"Script/Framework.bytes":{"version":1,"size":900,"hash":"cd34"},"Data/a.bin":{"version":2,"size":5,"hash":null}},"loadSequence":["Script/Framework.bytes"]}""";

    private static readonly string Reply =
        """{"errcode":0,"exten":"{\"onCheckUpdateTips\":\"Checking\",\"onForceUpdateDialogButtonText\":[\"OK\"],\"showRate\":true,\"packetDownloadSwitch\":1}","patchFrom":1,"downloadRoot":"http://127.0.0.1:9/dl","latest":7,"force":true,"currentName":"1.0.1","latestName":"1.0.7"}""";

    private static readonly string WebConfig =
        """{"onCheckUpdateTips":"Checking","onUpdatingTips":"Downloading","loadingDefaultTips":"Loading","onForceUpdateDialogButtonText":["OK","Later"],"showRate":true,"showCircle":false,"packetDownloadSwitch":1,"isShowProcessSlider":0}""";

    private readonly EngineWorld _world = new();
    private readonly Watchdog _watchdog = new(TimeSpan.FromSeconds(5));

    public UpdateReaderFuzzTests()
    {
        PackageWebConfig.Reset();
        ULogger.LogLv = ULogger.LogLevel.ERROR;
    }

    public void Dispose()
    {
        _watchdog.Dispose();
        PackageWebConfig.Reset();
        _world.Dispose();
    }

    /// <summary>A reader under test: its valid seed, and the call that reads a text and says why it refused it (none when it took it).</summary>
    public sealed record Target(string Name, string Seed, Func<UpdateReaderFuzzTests, string, string?> Read, bool LogsRefusals)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Target> Targets => new()
    {
        new Target("version record", Record, (_, text) => { RecordFiles.Parse(text, out var why); return why; }, LogsRefusals: false),
        new Target("update reply", Reply, (_, text) => UpdateReply.Read(text, 1, out UpdateReply? _) is var code && code != 0 ? "code " + code : null, LogsRefusals: true),
        new Target("web configuration", WebConfig, (_, text) => PackageWebConfig.Parse(text, out var error) is null ? error ?? "empty" : null, LogsRefusals: false),
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_inputs_are_refused_cleanly_without_a_hang_or_an_outsized_allocation(Target target)
    {
        var seed = Encoding.UTF8.GetBytes(target.Seed);
        Assert.Null(target.Read(this, target.Seed));
        var mutator = new Mutator(target.Name.GetHashCode(StringComparison.Ordinal) ^ 12, Mutator.JsonTokens);
        var faults = new List<string>();
        var refused = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < Mutations && faults.Count < 10 && clock.Elapsed < TimeSpan.FromSeconds(90); i++)
        {
            var bytes = mutator.Mutate(seed);
            var text = Encoding.UTF8.GetString(bytes);
            _world.ClearLog();
            var outcome = _watchdog.Run(() => target.Read(this, text));
            var sample = text.Length > 120 ? text[..120] + "..." : text;
            if (outcome.Hung)
            {
                faults.Add($"hung: {sample}");
                break;
            }

            if (outcome.Escaped is { } e)
                faults.Add($"{e.GetType().Name} escaped ({e.Message}): {sample}");
            var bound = AllocationBase + (AllocationPerByte * bytes.Length);
            if (outcome.Allocated > bound)
                faults.Add($"{outcome.Allocated} bytes allocated for {bytes.Length} bytes of input: {sample}");
            if (outcome.Result is string why)
            {
                refused++;
                if (why.Length == 0)
                    faults.Add("refused without a reason: " + sample);
                if (target.LogsRefusals && !_world.Lines.Any(l => l.Severity == Engine.Diagnostics.LogSeverity.Error))
                    faults.Add("refused without an error line: " + sample);
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
        // The mutations reach the refusals, not only harmless changes inside texts.
        Assert.InRange(refused, Mutations / 4, Mutations);
    }
}
