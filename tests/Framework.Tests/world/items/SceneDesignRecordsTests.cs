/*
 * Checks how a scene's design records are read from JSON, written as JSON or BSON, looked up by
 * node kind, cleared and cloned. Most tests start from the ArenaDesign text, which holds one item
 * of each kind, and compare the resulting SceneDesignInfo with it. RoundTrip serves the
 * write-and-read test and also hands back the written text, so that key names can be searched for.
 * The constructor registers the JSON converters after the engine world is made and before any test
 * reads data.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.world.items;

/// <summary>The records of a scene's designed content as the game logic reads them from its data, and their lists.</summary>
[Collection("Static")]
public sealed class SceneDesignRecordsTests : IDisposable
{
    // One item of each kind, in the shape the game's data has: vectors as arrays, engine references absent or ignored.
    private const string ArenaDesign = """
        {
          "creatures": [
            {"Name": "Creature_1", "Pos": [70, 0.5, 124], "Rotation": 135, "Scale": 1.5,
             "SkeletonTemplate": "Models/Characters/Monster01.glb", "SkinTemplate": "Skins/Monster01",
             "Materials": ["Mat/Red.mat", "Mat/Blue.mat"], "AnimCtrlPath": "Anim/Monster.ctrl", "BusinessID": 11, "AIID": 3,
             "Parent": {"name": "Elsewhere"}, "Trigger": {"data": null}}
          ],
          "transfers": [{"Name": "Transfer_1", "Pos": [34, 0, 12], "TargSceneId": 2, "TargPos": [1, 2, 3], "BusinessID": 21}],
          "flyGates": [{"Name": "Gate_1", "PlotId": 5, "LandedPos": [4, 5, 6]}],
          "traps": [{"Name": "Trap_1", "HitCount": 3, "DestroyTime": 1.5, "Destroyer": 18446744073709551615, "Destroyed": true}],
          "plotTriggers": [{"Name": "Plot_Centre", "PlotId": 9, "Scale": 2}]
        }
        """;

    private readonly EngineWorld _world = new();

    /// <summary>
    /// The data writes vectors as arrays such as [70, 0.5, 124], so the converters have to be in
    /// place before the first record is read.
    /// </summary>
    public SceneDesignRecordsTests() => Entry.RegisterJsonConverter();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_designed_content_reads_from_the_games_data_with_every_kind_in_its_list()
    {
        var info = JsonConvert.DeserializeObject<SceneDesignInfo>(ArenaDesign)!;

        var creature = Assert.Single(info.creatures);
        Assert.Equal("Creature_1", creature.Name);
        Assert.Equal(new Vector3(70, 0.5f, 124), creature.Pos);
        Assert.Equal(135f, creature.Rotation);
        Assert.Equal(1.5f, creature.Scale);
        Assert.Equal("Models/Characters/Monster01.glb", creature.SkeletonTemplate);
        Assert.Equal("Skins/Monster01", creature.SkinTemplate);
        Assert.Equal(["Mat/Red.mat", "Mat/Blue.mat"], creature.Materials);
        Assert.Equal("Anim/Monster.ctrl", creature.AnimCtrlPath);
        Assert.Equal(11u, creature.BusinessID);
        Assert.Equal(3u, creature.AIID);
        // The data does hold objects under Parent and Trigger for this creature; null shows that
        // they are passed over and not read.
        Assert.Null(creature.Parent);
        Assert.Null(creature.Trigger);

        var transfer = Assert.Single(info.transfers);
        Assert.Equal((2u, new Vector3(1, 2, 3), 21u), (transfer.TargSceneId, transfer.TargPos, transfer.BusinessID));
        var gate = Assert.Single(info.flyGates);
        Assert.Equal((5, new Vector3(4, 5, 6)), (gate.PlotId, gate.LandedPos));
        var trap = Assert.Single(info.traps);
        // The largest unsigned 64-bit value checks that an id above the signed range survives
        // reading from JSON.
        Assert.Equal((3, 1.5f, ulong.MaxValue, true), (trap.HitCount, trap.DestroyTime, trap.Destroyer, trap.Destroyed));
        var plot = Assert.Single(info.plotTriggers);
        Assert.Equal((9, 2f), (plot.PlotId, plot.Scale));
    }

    [Fact]
    public void Keys_the_data_leaves_out_keep_the_records_defaults()
    {
        // One creature without any keys and one trap with a name only; the three lists that are
        // not mentioned must come out empty, not null.
        var info = JsonConvert.DeserializeObject<SceneDesignInfo>("""{"creatures": [{}], "traps": [{"Name": "T"}]}""")!;

        var creature = Assert.Single(info.creatures);
        Assert.Equal((string.Empty, Vector3.Zero, 0f, 1f), (creature.Name, creature.Pos, creature.Rotation, creature.Scale));
        Assert.Equal((string.Empty, string.Empty, string.Empty), (creature.SkeletonTemplate, creature.SkinTemplate, creature.AnimCtrlPath));
        Assert.Empty(creature.Materials);
        Assert.Equal((0u, 0u), (creature.BusinessID, creature.AIID));
        Assert.Empty(info.transfers);
        Assert.Empty(info.flyGates);
        Assert.Empty(info.plotTriggers);
        Assert.False(Assert.Single(info.traps).Destroyed);
    }

    public static TheoryData<string> Forms => new() { "json", "bson" };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Written_and_read_back_the_records_are_the_same_and_the_engine_references_stay_out(string form)
    {
        var info = JsonConvert.DeserializeObject<SceneDesignInfo>(ArenaDesign)!;
        var parent = new Engine.SceneObject("Parent");
        // A real parent is set so that the search for its key below has something to catch if the
        // reference were written.
        info.creatures[0].Parent = parent;
        // BSON holds signed 64-bit integers only.
        info.traps[0].Destroyer = 1UL << 40;

        var back = RoundTrip(info, form, out var written);

        // A key is quoted in JSON and ends in a zero byte in BSON.
        var end = form == "json" ? "\"" : "\0";
        // In BSON a type byte comes before the key, not a quote, so only the end of the key is
        // pinned down there.
        var start = form == "json" ? "\"" : string.Empty;
        Assert.DoesNotContain(start + "Parent" + end, written, StringComparison.Ordinal);
        Assert.DoesNotContain(start + "Trigger" + end, written, StringComparison.Ordinal);
        // Shows that the search pattern does match a key that was written, without which the two
        // absence checks would prove little.
        Assert.Contains(start + "plotTriggers" + end, written, StringComparison.Ordinal);
        Assert.Null(back.creatures[0].Parent);
        // Comparing the serialized text covers each written field without the records needing an
        // equality of their own.
        Assert.Equal(JsonConvert.SerializeObject(info), JsonConvert.SerializeObject(back));
    }

    public static TheoryData<Type, string?> Lists => new()
    {
        { typeof(CreatureNode), "creatures" },
        { typeof(TransferNode), "transfers" },
        { typeof(FlyGateNode), "flyGates" },
        { typeof(PropsNode), "traps" },
        { typeof(PlotNode), "plotTriggers" },
        { typeof(SceneItem), null },
        { typeof(string), null },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_node_kind_has_its_own_list_and_other_types_have_none(Type kind, string? field)
    {
        var info = JsonConvert.DeserializeObject<SceneDesignInfo>(ArenaDesign)!;

        var list = info.GetList(kind);

        if (field is null)
        {
            Assert.Null(list);
            return;
        }

        // The field is found by name through reflection, and Same demands the very list it holds,
        // so a copy with equal items would fail.
        Assert.Same(typeof(SceneDesignInfo).GetField(field)!.GetValue(info), list);
        // IsType wants the exact type, so an item of a derived kind in the list fails too.
        Assert.All(list!.Cast<object>(), item => Assert.IsType(kind, item));
    }

    [Fact]
    public void The_typed_list_of_story_triggers_leaves_the_fly_gates_out_and_an_unknown_kind_gives_none()
    {
        var info = JsonConvert.DeserializeObject<SceneDesignInfo>(ArenaDesign)!;

        Assert.Same(info.plotTriggers, info.GetList<PlotNode>());
        Assert.Equal(["Plot_Centre"], info.GetList<PlotNode>()!.Select(p => p.Name));
        Assert.Same(info.flyGates, info.GetList<FlyGateNode>());
        // The base type of the nodes gives null, not a list of all kinds joined together.
        Assert.Null(info.GetList<SceneItem>());
        Assert.Null(info.GetList<object>());
    }

    [Fact]
    public void A_list_given_to_a_field_after_a_look_up_is_the_one_the_next_look_up_finds()
    {
        var info = new SceneDesignInfo();
        // This first look-up matters: a list remembered from it would be returned again after the
        // field is replaced, and the Same check below would fail.
        Assert.Empty(info.GetList<CreatureNode>()!);

        info.creatures = [new CreatureNode { Name = "Late" }];

        Assert.Same(info.creatures, info.GetList<CreatureNode>());
        info.ClearAll();
        Assert.Empty(info.creatures);
    }

    [Fact]
    public void Clearing_empties_every_list()
    {
        var info = JsonConvert.DeserializeObject<SceneDesignInfo>(ArenaDesign)!;
        // ClearAll has to get past a missing list and still empty the others; the traps themselves
        // are not checked afterwards.
        info.traps = null!;

        info.ClearAll();

        Assert.Empty(info.creatures);
        Assert.Empty(info.transfers);
        Assert.Empty(info.flyGates);
        Assert.Empty(info.plotTriggers);
    }

    [Fact]
    public void A_clone_is_of_the_same_kind_shares_its_arrays_and_has_no_trigger()
    {
        var creature = JsonConvert.DeserializeObject<SceneDesignInfo>(ArenaDesign)!.creatures[0];
        var parent = new Engine.SceneObject("Parent");
        creature.Parent = parent;
        creature.Trigger = parent.AddComponent<SceneItemTrigger>();

        // Clone is called on the record, and the exact type check shows that the copy is still a
        // CreatureNode and not just a base item.
        var copy = Assert.IsType<CreatureNode>(creature.Clone());

        Assert.Null(copy.Trigger);
        Assert.NotNull(creature.Trigger);
        // The array is shared, so changing an element through one record shows in the other.
        Assert.Same(creature.Materials, copy.Materials);
        Assert.Same(parent, copy.Parent);
        Assert.Equal((creature.Name, creature.Pos, creature.AIID, creature.BusinessID), (copy.Name, copy.Pos, copy.AIID, copy.BusinessID));
    }

    /// <summary>
    /// Writes the records in the given form and reads them back; any form other than "json" is
    /// treated as BSON.
    /// </summary>
    private static SceneDesignInfo RoundTrip(SceneDesignInfo info, string form, out string written)
    {
        // CreateDefault picks up the same default settings as the JsonConvert calls, so both forms
        // are written by the same rules.
        var serializer = JsonSerializer.CreateDefault();
        if (form == "json")
        {
            written = JsonConvert.SerializeObject(info);
            return JsonConvert.DeserializeObject<SceneDesignInfo>(written)!;
        }

        using var stream = new MemoryStream();
        // The writer is disposed before the bytes are taken, so that everything is flushed;
        // CloseOutput = false keeps the stream open for reading afterwards.
        using (var writer = new BsonDataWriter(stream) { CloseOutput = false })
            serializer.Serialize(writer, info);
        // Decoding binary data as UTF-8 spoils some bytes but leaves the plain ASCII key names and
        // their closing zero bytes searchable.
        written = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        // Writing left the position at the end, where the reader would find nothing.
        stream.Position = 0;
        using var reader = new BsonDataReader(stream);
        return serializer.Deserialize<SceneDesignInfo>(reader)!;
    }
}
