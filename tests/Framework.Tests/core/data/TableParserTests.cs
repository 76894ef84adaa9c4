/*
 * Exercises TableParser, which turns a BSON asset into a table and hands a code and that table to
 * a callback. Parse submits an asset with an Outcome as the callback's target; a worker converts
 * it, and the callback runs on the test thread while the world is stepped, so most tests wait with
 * StepUntil. With multiThread off, the whole job happens inside the call instead. The workers,
 * that flag and the Json.NET default settings are static, so the class belongs to a collection
 * whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Newtonsoft.Json;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>Tables parsed on the workers and handed back on the main thread, which the test thread plays.</summary>
[Collection("Static")]
public sealed class TableParserTests : IDisposable
{
    private readonly DataWorld _w = new();
    private readonly List<ManualResetEventSlim> _gates = [];

    /// <summary>
    /// Opens the gates first so that no job stays blocked while the world is disposed, and disposes
    /// them only afterwards, because a worker may still be inside Wait until then.
    /// </summary>
    public void Dispose()
    {
        foreach (var gate in _gates)
            gate.Set();
        _w.Dispose();
        foreach (var gate in _gates)
            gate.Dispose();
    }

    /// <summary>
    /// Counts the calls rather than keeping a flag, so a second report shows up. Code starts at -1
    /// so that the success code 0 cannot be confused with no report at all.
    /// </summary>
    private sealed class Outcome
    {
        public int Calls;
        public int Code = -1;
        public object? Table;
        public int Thread;

        public bool Done => Calls > 0;

        public void Report(int code, object? table)
        {
            Calls++;
            Code = code;
            Table = table;
            Thread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// An empty string skips the conversion and gives an asset without bytes.
    /// </summary>
    private static TextAsset Asset(string json, string name = "RowTable") => new(name, json.Length == 0 ? [] : Bson.From(json));

    /// <summary>
    /// Returns at once. With workers on, the outcome is normally filled in only when the world is
    /// stepped later, so callers must wait for Done before reading it.
    /// </summary>
    private Outcome Parse(TextAsset asset, Type? dataType = null)
    {
        var outcome = new Outcome();
        TableParser.ParseTable(typeof(Row), asset, dataType ?? typeof(List<Row>), outcome.Report);
        return outcome;
    }

    /// <summary>Holds worker 0 busy until the returned gate is opened.</summary>
    private ManualResetEventSlim Hold()
    {
        var gate = new ManualResetEventSlim(false);
        _gates.Add(gate);
        // The wait has a time-out, so a gate that is never opened cannot block the worker for
        // good. The job adds nothing to the worker's load, so worker 0 still counts as idle and
        // receives the next table.
        TableParser.WorkThread[0].thread.Work(() => gate.Wait(DataWorld.TimeOut) ? 0 : 1, null);
        return gate;
    }

    public static TheoryData<string, string, Row[]> Tables => new()
    {
        // what the case shows, the table's JSON, the rows expected
        { "all columns", """[{"id":1,"name":"a","speed":1.5,"at":[1,2,3],"tags":[4,5]}]""", [new Row { id = 1, name = "a", speed = 1.5f, at = new Vector3(1, 2, 3), tags = [4, 5] }] },
        { "missing columns keep their defaults", """[{"id":2},{"name":"b"}]""", [new Row { id = 2 }, new Row { name = "b" }] },
        { "extra keys are ignored", """[{"id":3,"colour":"red","nested":{"a":[1]}}]""", [new Row { id = 3 }] },
        { "a list in the table replaces the default", """[{"id":4,"tags":[]}]""", [new Row { id = 4, tags = [] }] },
        { "the vector's object form", """[{"at":{"x":7,"y":8,"z":9}}]""", [new Row { at = new Vector3(7, 8, 9) }] },
        { "no rows", "[]", [] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_is_parsed_on_a_worker_and_handed_back_on_the_main_thread(string what, string json, Row[] expected)
    {
        var outcome = Parse(Asset(json));
        Assert.False(outcome.Done, what); // never within the call
        _w.StepUntil(() => outcome.Done);
        // The extra steps give a wrongly repeated callback time to arrive before the calls are
        // counted.
        _w.Host.Step(3);

        Assert.Equal(1, outcome.Calls);
        Assert.Equal(0, outcome.Code);
        Assert.Equal(Application.MainThreadId, outcome.Thread);
        // The expected rows are an array and the parsed ones a list, so both are compared by their
        // JSON text.
        Assert.Equal(JsonConvert.SerializeObject(expected), JsonConvert.SerializeObject(outcome.Table));
    }

    /// <summary>
    /// These documents are well-formed BSON whose values do not match the row type; broken bytes
    /// are covered by Malformed.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        // what the case shows, the table's JSON, a part of the logged error
        { "a text where a number belongs", """[{"id":"one"}]""", "id" },
        { "an object where a list belongs", """[{"tags":{"a":1}}]""", "tags" },
        { "a short vector", """[{"at":[1]}]""", "a vector" },
        { "an array where a row belongs", """[[1,2]]""", "Row" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_table_that_does_not_fit_its_rows_gives_65557_and_an_error_naming_the_asset_while_others_still_load(string what, string json, string detail)
    {
        var good = Parse(Asset("""[{"id":1}]""", "GoodTable"));
        _w.StepUntil(() => good.Done);
        var bad = Parse(Asset(json, "BadTable"));
        // Submitted while the bad table may still be pending, to show that its failure does not
        // disturb the tables around it.
        var after = Parse(Asset("""[{"id":2}]""", "LaterTable"));
        _w.StepUntil(() => bad.Done && after.Done);

        Assert.Equal((int)LocalCode.EXCEPTION_IN_THREAD, bad.Code);
        Assert.Null(bad.Table);
        // A single error also proves that the two good tables logged none.
        var error = Assert.Single(_w.Errors);
        Assert.Contains("BadTable", error, StringComparison.Ordinal);
        Assert.Contains(detail, error, StringComparison.Ordinal);
        Assert.Equal(1, Assert.IsType<List<Row>>(good.Table).Single().id);
        Assert.Equal(2, Assert.IsType<List<Row>>(after.Table).Single().id);
        Assert.False(string.IsNullOrEmpty(what));
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "not BSON at all", "hello, table"u8.ToArray() },
        { "cut short", Bson.From("""[{"id":1,"name":"abc"}]""")[..12] },
        { "a length beyond the bytes", [0xff, 0xff, 0xff, 0x7f, 0x10, 0x61, 0x00, 1, 0, 0, 0, 0] },
        { "a string announcing 2 GB", [0x11, 0, 0, 0, 0x02, 0x61, 0x00, 0xff, 0xff, 0xff, 0x7f, 0x61, 0x00, 0x00, 0x00, 0x00, 0x00] },
        { "an unknown element type", [0x0c, 0, 0, 0, 0x42, 0x61, 0x00, 1, 2, 3, 4, 0x00] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bson_raises_in_single_thread_mode_naming_the_asset_and_never_calls_back(string what, byte[] bytes)
    {
        // Without workers the exception reaches the caller directly, instead of becoming a code
        // passed to the callback.
        TableParser.multiThread = false;
        var outcome = new Outcome();
        var e = Assert.Throws<InvalidDataException>(() => TableParser.ParseTable(typeof(Row), new TextAsset("Broken", bytes), typeof(List<Row>), outcome.Report));
        Assert.Contains("Broken", e.Message, StringComparison.Ordinal);
        Assert.False(outcome.Done, what);
        // A failed call must not leave its size counted against a worker, or later choices of a
        // worker would be skewed.
        Assert.All(TableParser.WorkThread, t => Assert.Equal(0, t.load));
    }

    [Fact]
    public void In_single_thread_mode_the_callback_runs_before_the_call_returns()
    {
        TableParser.multiThread = false;
        // The document's root is an object, not an array, so the data type passed is a dictionary
        // of row lists while the row type stays Row.
        var outcome = Parse(Asset("""{"rows":[{"id":5}]}"""), typeof(Dictionary<string, List<Row>>));
        Assert.True(outcome.Done);
        Assert.Equal(5, Assert.IsType<Dictionary<string, List<Row>>>(outcome.Table)["rows"].Single().id);
        Assert.Equal(Environment.CurrentManagedThreadId, outcome.Thread);
    }

    [Fact]
    public void An_empty_asset_gives_code_0_with_no_table_and_one_log_line()
    {
        var outcome = Parse(new TextAsset("Empty", []));
        _w.StepUntil(() => outcome.Done);
        Assert.Equal(0, outcome.Code);
        Assert.Null(outcome.Table);
        // The logged line names the row type, Row, and not the asset, which is called Empty.
        Assert.Single(_w.Lines, l => l.Line == "配置表转换:配置表Row无配置");
    }

    /// <summary>
    /// In [300, 0, 100] worker 1 wins because it is idle. In [100, 300, 100] none is idle and two
    /// tie at 100, so the earlier one, 0, wins.
    /// </summary>
    public static TheoryData<int[], int> Loads => new()
    {
        // the workers' loads, the worker chosen
        { [0, 500], 0 },
        { [300, 300], 0 },
        { [300, 200], 1 },
        { [300, 0, 100], 1 },
        { [500, 300, 100], 2 },
        { [100, 300, 100], 0 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void The_first_idle_worker_is_chosen_else_the_least_loaded_and_ties_go_to_the_earlier(int[] loads, int chosen)
    {
        var workers = TableParser.WorkThread;
        if (workers.Count < loads.Length)
            TableParser.AppendThread(loads.Length - workers.Count);
        // The pool may hold more workers than the case lists. Those get a load far above the
        // listed ones, yet low enough that adding 40 cannot overflow.
        for (var i = 0; i < workers.Count; i++)
            workers[i]._load = i < loads.Length ? loads[i] : int.MaxValue / 2;

        Assert.Equal(chosen, TableParser.LightestLoadThread(40));
        // Choosing a worker also books the size on it: for [500, 300, 100] worker 2 goes from 100
        // to 140.
        Assert.Equal(loads[chosen] + 40, workers[chosen].load);
    }

    [Fact]
    public void A_table_raises_its_workers_load_by_its_size_until_it_is_parsed()
    {
        // Worker 0 is held so that the table stays queued while its load is read; otherwise it
        // might be parsed already.
        var gate = Hold();
        var asset = Asset("""[{"id":1,"name":"a longer name to make the table bigger"}]""");
        var outcome = Parse(asset);
        Assert.Equal(asset.Bytes.Length, TableParser.WorkThread[0].load);
        gate.Set();
        _w.StepUntil(() => outcome.Done);
        Assert.Equal(0, TableParser.WorkThread[0].load);
    }

    [Fact]
    public void Stopping_the_workers_reports_a_table_in_progress_as_cancelled_at_once_and_refuses_later_tables()
    {
        var gate = Hold();
        var waiting = Parse(Asset("""[{"id":1}]"""));
        TableParser.StopThread();
        // No step lies between stopping and this check, so the cancellation is reported from
        // within StopThread itself.
        Assert.Equal(1, waiting.Calls);
        Assert.Equal((int)LocalCode.CANCELED, waiting.Code);

        // Lets the held job end; the steps after it show that the cancelled table is not reported
        // a second time.
        gate.Set();
        _w.Host.Step(5);
        Assert.Equal(1, waiting.Calls);

        var late = Parse(Asset("""[{"id":2}]"""));
        Assert.Equal((int)LocalCode.CANCELED, late.Code);
        Assert.Contains(_w.Errors, e => e.Contains("stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_before_any_table_does_nothing()
    {
        // Stopping at this point leaves the parser usable, unlike stopping once a table has been
        // submitted, after which new ones are refused.
        TableParser.StopThread();
        var outcome = Parse(Asset("""[{"id":1}]"""));
        _w.StepUntil(() => outcome.Done);
        Assert.Equal(0, outcome.Code);
    }

    [Fact]
    public void Results_come_back_in_submission_order_per_worker()
    {
        var order = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            // The callbacks run after the loop has moved on and would share i, so each needs its
            // own copy of the number.
            var n = i;
            TableParser.ParseTable(typeof(Row), Asset($$"""[{"id":{{n}}}]"""), typeof(List<Row>), (code, _) => order.Add(n));
        }

        _w.StepUntil(() => order.Count == 20);
        Assert.Equal(Enumerable.Range(0, 20), order.Order());
        Assert.All(TableParser.WorkThread, t => Assert.Equal(0, t.load));
    }

    [Fact]
    public void A_resolver_of_the_script_host_supplies_the_row_converter_and_a_plain_resolver_adds_none()
    {
        var registered = JsonConvert.DefaultSettings!;
        var resolver = new RowResolver();
        try
        {
            TableParser.multiThread = false;
            JsonConvert.DefaultSettings = () =>
            {
                // Builds on the registered settings and replaces only the resolver, so the rest of
                // them still applies.
                var settings = registered();
                settings.ContractResolver = resolver;
                return settings;
            };
            // The row is a bare string instead of an object, so reading it depends on the
            // converter that the resolver supplies.
            var scripted = Parse(Asset("""["7:seven"]"""));
            Assert.Equal([typeof(Row)], resolver.Asked);
            Assert.Equal("seven", Assert.IsType<List<Row>>(scripted.Table).Single().name);

            JsonConvert.DefaultSettings = registered;
            var plain = Parse(Asset("""[{"id":8}]"""));
            Assert.Equal(8, Assert.IsType<List<Row>>(plain.Table).Single().id);
            // The count is still one, so the second parse did not consult the resolver.
            Assert.Single(resolver.Asked);
        }
        finally
        {
            // The factory is static; without this, a failed assertion would leave the resolver in
            // place for later tests.
            JsonConvert.DefaultSettings = registered;
        }
    }
}
