using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.Framework;

namespace Bench.data;

/// <summary>
/// Parsing a 10,000-row BSON table into rows. The baseline is Json.NET reading the same bytes directly with a
/// serializer from the same defaults; the parser adds its framing check, its own serializer and the callback.
/// </summary>
[MemoryDiagnoser]
public class TableParseBench
{
    private const int Rows = 10_000;

    private byte[] _bytes = [];
    private TextAsset _asset = null!;

    [GlobalSetup]
    public void Setup()
    {
        Entry.RegisterJsonConverter();
        TableParser.multiThread = false;
        var rows = Enumerable.Range(0, Rows).Select(i => new BenchRow
        {
            id = 100_000 + i,
            name = "row name " + i,
            hp = 3000 + i % 997,
            cooldown = 1000 * (i % 30),
            speed = 3.5f + i % 7,
            offset = new Vector3(i % 3, 1.25f, i % 5),
            skills = [i, i + 1, i + 2],
            auto = new AutoUseSkillInfo { IsAuto = i % 2 == 0, type = i % 4 },
        }).ToList();
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream))
            JsonSerializer.CreateDefault().Serialize(writer, rows);
        _bytes = stream.ToArray();
        _asset = new TextAsset("BenchTable", _bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => TableParser.Reset();

    [Benchmark(Baseline = true)]
    public int JsonNetDirect()
    {
        using var reader = new BsonDataReader(new MemoryStream(_bytes)) { ReadRootValueAsArray = true };
        return JsonSerializer.CreateDefault().Deserialize<List<BenchRow>>(reader)!.Count;
    }

    [Benchmark]
    public int TableParserParse()
    {
        var count = 0;
        TableParser.ParseTable(typeof(BenchRow), _asset, typeof(List<BenchRow>), (code, table) => count = ((List<BenchRow>)table!).Count);
        return count;
    }
}
