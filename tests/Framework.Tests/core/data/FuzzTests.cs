/*
 * Damages valid BSON with Mutate and feeds it to the table parser, in both threading modes, and to
 * the system settings loader. The two loops that expect exceptions sort outcomes into successes,
 * errors naming the asset, and a list of unclear results that must end empty; the multi-thread
 * test compares callback codes with log lines instead. Parser mode, setting loader and cached
 * settings are static, so the tests share the Static collection and clean up in Dispose.
 */
using System.Diagnostics;
using Engine.Assets;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>
/// Thousands of damaged tables and settings documents, made by mutating valid ones with a fixed seed, fed to the
/// readers: none may crash or hang, and each failure must be the reader's own clear error naming the asset. Each
/// run is bounded by a count and a time budget.
/// </summary>
[Collection("Static")]
public sealed class FuzzTests : IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(4);

    private readonly DataWorld _w = new();

    public void Dispose()
    {
        // DataWorld.Dispose resets SystemSetting but neither the loader nor DebugSetting, so both
        // are cleared here.
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        _w.Dispose();
    }

    /// <summary>
    /// The seeds cover vectors as array and as object, missing and unknown columns, nesting and an
    /// empty table.
    /// </summary>
    private static readonly byte[][] Tables =
    [
        Bson.From("""[{"id":1,"name":"a","speed":1.5,"at":[1,2,3],"tags":[4,5]},{"id":2,"name":"bb","at":{"x":1,"y":2,"z":3}}]"""),
        Bson.From("""[{"id":3,"tags":[]},{"name":"long name of a row","speed":-0.25,"extra":{"deep":[[1],[2,[3]]]}}]"""),
        Bson.From("""[]"""),
    ];

    private static readonly byte[][] Settings =
    [
        Bson.From("""{"camDistance":20,"camRotationOffset":[1,2],"FreeMemoryThreshold":500,"camReverse":true}"""),
        Bson.From("""{"camRotationThreshold":{"x":3,"y":4},"MaxDistance":12.5,"GCThreadhold":300,"unknown":"x"}"""),
    ];

    /// <summary>One damaged copy: bytes changed, cut, inserted, repeated, or a length-sized number overwritten.</summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = seed.ToList();
        var edits = random.Next(1, 4);
        // Makes one to three edits. A cut at index 0 empties the list, and no valid index is then
        // left for another edit, so the loop stops.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256)));
                    break;
                case 4:
                    // ToList copies the slice before the insertion shifts the list it is read
                    // from.
                    bytes.InsertRange(at, bytes.Skip(at).Take(random.Next(1, 16)).ToList());
                    break;
                default:
                    // Boundary values for a 32-bit length, including the current size and one
                    // beyond it. The write overlays up to four bytes and never lengthens the data,
                    // so near the end it is clipped.
                    int[] numbers = [0, -1, 1, 4, 5, int.MaxValue, int.MinValue, bytes.Count, bytes.Count + 1, 0x01000000];
                    var n = BitConverter.GetBytes(numbers[random.Next(numbers.Length)]);
                    for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                        bytes[at + i] = n[i];
                    break;
            }
        }

        return [.. bytes];
    }

    [Fact]
    public void Damaged_tables_parse_or_fail_with_an_error_naming_the_asset_in_single_thread_mode()
    {
        TableParser.multiThread = false;
        // The fixed seed repeats the same sequence of cases; the time budget only decides how far
        // a run gets along it.
        var random = new Random(20261227);
        var clock = Stopwatch.StartNew();
        var (cases, parsed, failed) = (0, 0, 0);
        var unclear = new List<string>();
        while (cases < 4000 && clock.Elapsed < Budget)
        {
            var name = "Fuzz" + cases;
            var bytes = Mutate(Tables[cases % Tables.Length], random);
            cases++;
            var called = 0;
            try
            {
                // In this mode the callback has to run before ParseTable returns, as called is
                // read straight afterwards.
                TableParser.ParseTable(typeof(Row), new TextAsset(name, bytes), typeof(List<Row>), (code, _) => called++);
                parsed += called;
                if (called != 1)
                    unclear.Add($"{name}: {called} callbacks");
            }
            catch (InvalidDataException e) when (e.Message.Contains(name, StringComparison.Ordinal) && called == 0)
            {
                // Reached only if the message names the asset and no callback ran; otherwise the
                // exception falls to the general catch, which records it as unclear.
                failed++;
            }
            catch (Exception e)
            {
                unclear.Add($"{name}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.Empty(unclear);
        // Keeps a slow run from passing on few cases. The next check needs more than a tenth to
        // fail, over 400 of 4000, and at least one to parse, so neither outcome goes untested.
        Assert.True(cases >= 500, $"only {cases} cases ran in the budget");
        Assert.True(failed > cases / 10 && parsed > 0, $"{parsed} parsed, {failed} failed of {cases}");
        Assert.All(TableParser.WorkThread, t => Assert.Equal(0, t.load));
    }

    [Fact]
    public void Damaged_tables_each_get_one_callback_on_the_main_thread_in_multi_thread_mode()
    {
        var random = new Random(7);
        // The list has no lock, which works only because the callbacks come on the main thread
        // while StepUntil steps frames.
        var codes = new List<int>();
        const int Count = 2000;
        for (var i = 0; i < Count; i++)
            TableParser.ParseTable(typeof(Row), new TextAsset("Fuzz" + i, Mutate(Tables[i % Tables.Length], random)), typeof(List<Row>), (code, _) => codes.Add(code));
        _w.StepUntil(() => codes.Count >= Count);
        _w.Host.Step(3);

        Assert.Equal(Count, codes.Count);
        Assert.All(codes, c => Assert.True(c is 0 or (int)LocalCode.EXCEPTION_IN_THREAD, $"code {c}"));
        var failures = codes.Count(c => c != 0);
        // A failure code goes with one logged error, so the two counts must match.
        Assert.Equal(failures, _w.Errors.Count(e => e.Contains("The table Fuzz", StringComparison.Ordinal)));
        Assert.All(TableParser.WorkThread, t => Assert.Equal(0, t.load));
    }

    /// <summary>
    /// The BSON reader sizes allocations by the lengths a document announces, so the settings rule must check the
    /// framing first: a damaged document loads or fails naming the document, never with an out-of-memory error.
    /// </summary>
    [Fact]
    public void Damaged_settings_documents_load_or_fail_with_an_error_naming_the_document()
    {
        SettingSource.Loader = SettingSource.LoadingRule;
        // The valid build lays out and indexes the bundle once; the loop then overwrites only the
        // bundle file.
        _w.Build(SystemSettingTests.Description(_w, "1", Settings[0]));
        var bundleFile = Path.Combine(Engine.Application.PackagePath, "Linux", "AssetBundles", "setting", "all");
        // An intact debug document goes into the rewritten bundle, so that only the system
        // settings are damaged.
        var debug = new BundleItem("DebugSetting_bson.bytes", AssetKind.Text, Bson.From("{}"));
        var random = new Random(99);
        var clock = Stopwatch.StartNew();
        var (cases, loaded, failed) = (0, 0, 0);
        var unclear = new List<string>();
        while (cases < 2000 && clock.Elapsed < Budget)
        {
            var bytes = Mutate(Settings[cases % Settings.Length], random);
            cases++;
            BundleWriter.Write(bundleFile, "setting/all", [debug, new BundleItem("SystemSetting_bson.bytes", AssetKind.Text, bytes)]);
            // Drops the cached record, so that Instance reads the file just written and not the
            // previous case's result.
            SystemSetting.ResetInstance();
            try
            {
                if (SystemSetting.Instance is not null)
                    loaded++;
                else
                    unclear.Add($"case {cases}: no record and no error");
            }
            catch (InvalidDataException e) when (e.Message.Contains(SystemSetting.BundleDocument, StringComparison.Ordinal))
            {
                failed++;
            }
            catch (Exception e)
            {
                unclear.Add($"case {cases}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.Empty(unclear);
        Assert.True(cases >= 300, $"only {cases} cases ran in the budget");
        Assert.True(failed > 0 && loaded > 0, $"{loaded} loaded, {failed} failed of {cases}");
    }
}
