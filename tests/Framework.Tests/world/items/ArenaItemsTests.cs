/*
 * Takes the sample arena's placed items from design data to loaded models and back. The
 * constructor builds the content, with the three character models in one bundle. DesignJson turns
 * SampleArena.ItemSpots into JSON; the test reads that back into SceneDesingGarage, gathers the
 * items from four lists, and has each create a trigger and load its appearance. Once the load
 * callbacks are in, it compares every trigger with its spot, then unloads and checks that models
 * and bundle references are gone. The garage is static state, so Dispose resets it.
 */
using System.Numerics;
using Engine;
using Newtonsoft.Json;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.world.items;

/// <summary>The sample arena's placed items, with the sample characters as their models, from data to triggers and back.</summary>
[Collection("Static")]
public sealed class ArenaItemsTests : IDisposable
{
    /// <summary>
    /// Serves both as the garage key the design is stored under and as the target scene of the
    /// transfer items.
    /// </summary>
    private const uint ArenaId = 1;
    private const string Monster = "Models/Characters/Monster01.glb";
    private const string Hero = "Models/Characters/Hero01.glb";
    private const string Hero2 = "Models/Characters/Hero02.glb";

    private readonly DataWorld _w = new();

    public ArenaItemsTests()
    {
        LayerTable.Apply();
        _w.Source("loading.setting", """{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadAppearence":"Bundle"}}""");
        // The characters have no attach points; the file is there so that no load logs it missing.
        _w.Source("attachmeta.json", "{}");
        // The sources come first because the description refers to them by the names they were
        // given there. Putting the three models in one bundle is what makes their reference counts
        // equal in the test.
        _w.Build(new BuildDescription
        {
            Resources = { ["Setting/LoadingSetting.setting"] = "loading.setting" },
            Tables = { [AppearenceMeta.AttachMetaPath] = "attachmeta.json" },
            Bundles = { ["models/characters"] = new BundleDescription { Models = { [Hero] = "hero", [Hero2] = "hero2", [Monster] = "monster" } } },
        });
    }

    public void Dispose()
    {
        SceneDesingGarage.Reset();
        _w.Dispose();
    }

    [Fact]
    public void Every_placed_item_of_the_arena_gets_a_trigger_with_its_model_and_gives_its_references_back()
    {
        SceneDesingGarage.SceneGarageInfos = new Dictionary<uint, SceneDesignInfo> { [ArenaId] = JsonConvert.DeserializeObject<SceneDesignInfo>(DesignJson())! };
        var design = SceneDesingGarage.GetSceneGarageInfo(ArenaId);
        var items = new SceneItem[][]
        {
            [.. design.GetList<CreatureNode>()!], [.. design.GetList<TransferNode>()!], [.. design.GetList<PropsNode>()!], [.. design.GetList<PlotNode>()!],
        }.SelectMany(l => l).ToList();
        // An item that was lost in the JSON or landed in a list not gathered above would show here
        // as a lower count.
        Assert.Equal(SampleArena.ItemSpots.Count, items.Count);

        // Add throws on a repeated key, so the dictionary takes one result per item name; the
        // spots therefore need unique names.
        var codes = new Dictionary<string, int>();
        foreach (var item in items)
            item.CreateTrigger(null).LoadAppearence(code => codes.Add(item.Name, code));
        // Loading finishes over later frames, so the host is stepped until each item has reported
        // a code.
        _w.StepUntil(() => codes.Count == items.Count);
        _w.Host.Step(3, 0.01f);

        Assert.All(codes.Values, code => Assert.Equal(0, code));
        foreach (var spot in SampleArena.ItemSpots)
        {
            var trigger = items.Single(i => i.Name == spot.Name).Trigger!;
            Assert.True(Vector3.Distance(spot.Position, trigger.Transform.Position) < 1e-3f);
            // Compared in degrees to one decimal place, since the angle is worked back from a
            // direction vector.
            Assert.Equal(spot.Rotation, Heading(trigger.Transform.Forward), 1);
            Assert.Equal(LayerDefine.Trigger, trigger.SceneObject.Layer);
            var skeleton = trigger.appearence!.SkeletonObj!;
            Assert.True(EngineObject.IsAlive(skeleton));
            Assert.Equal(spot.Scale, skeleton.Transform.LossyScale.Y, 4);
            Assert.NotNull(trigger.appearence.SkeletonRoot);
        }

        // The three models share one bundle, which counts a reference per placed model.
        Assert.All(new[] { Monster, Hero, Hero2 }, p => Assert.Equal(items.Count, LoaderMgr.ReferenceCount(p)));

        foreach (var item in items)
            item.Trigger!.UnloadAppearence();
        // The frames let the unloading take effect before the model objects and the counts are
        // looked at.
        _w.Host.Step(3, 0.01f);

        Assert.All(items, i => Assert.Null(i.Trigger!.appearence!.SkeletonObj));
        Assert.All(new[] { Monster, Hero, Hero2 }, p => Assert.True(LoaderMgr.ReferenceCount(p) <= 0, p));
        Assert.Empty(_w.Errors);
    }

    // The arena's designed content as the game's data would hold it: creatures and traps wear the monster, the
    // transfer points the second hero and the story trigger in the centre the first.
    private static string DesignJson()
    {
        var info = new SceneDesignInfo();
        uint id = 100;
        foreach (var (group, name, position, rotation, scale) in SampleArena.ItemSpots)
        {
            // Each arm puts the new node in its group's list and yields that same object, so the
            // shared fields set below reach the listed item. An unknown group throws instead of
            // dropping the spot.
            SceneItem item = group switch
            {
                "Creatures" => Add(info.creatures, new CreatureNode { SkeletonTemplate = Monster, AIID = 1 }),
                "Transfers" => Add(info.transfers, new TransferNode { SkeletonTemplate = Hero2, TargSceneId = ArenaId }),
                "Traps" => Add(info.traps, new PropsNode { SkeletonTemplate = Monster, HitCount = 3 }),
                "PlotTriggers" => Add(info.plotTriggers, new PlotNode { SkeletonTemplate = Hero, PlotId = 1 }),
                _ => throw new InvalidOperationException("no list for " + group),
            };
            item.Name = name;
            item.Pos = position;
            item.Rotation = rotation;
            item.Scale = scale;
            item.BusinessID = id++;
        }

        return JsonConvert.SerializeObject(info);
    }

    private static T Add<T>(List<T> list, T item)
    {
        list.Add(item);
        return item;
    }

    /// <summary>
    /// Gives the angle from +Z towards +X in degrees. Atan2 yields -180 to 180, so negative angles
    /// are moved up a turn: forward (-1, 0, 0) gives -90 and becomes 270. Values from -0.05 up to 0
    /// stay, so that a rounding error such as -0.01 compares as 0 and not as 359.99.
    /// </summary>
    private static float Heading(Vector3 forward)
    {
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return degrees < -0.05f ? degrees + 360f : degrees;
    }
}
