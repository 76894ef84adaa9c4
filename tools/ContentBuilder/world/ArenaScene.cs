/*
 * Turns the layout in SampleArena and ArenaGround into two outputs: Models gives the glTF files by
 * stored name, and SceneBytes gives the JSON scene that refers to them. File names are the only
 * link between the two, so both take them from GroundModel and ModelOf. Group, Block, Team and
 * SceneItems produce the branches of the scene tree out of Node, Component and Vec. Nothing is
 * kept between calls, so the two outputs can be made in either order.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Timeline;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tessel.R9.Framework;
using EngineMesh = Engine.Rendering.Mesh;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample arena as content: its models (binary glTF, one colour per mesh, low-poly so the map reads from above)
/// and its scene, whose root "@Scene_Root" holds everything. Ground is on the "Terrain" layer with mesh colliders;
/// walls, towers, rocks, pillars and bushes are box colliders on the "Obstacle" layer, which is what sight casts
/// meet (bushes are triggers: they hide, they do not stop walking).
/// </summary>
public static class ArenaScene
{
    public const string RootName = "@Scene_Root";

    /// <summary>The object whose children are the scene's timeline directors; the match intro's is the only one.</summary>
    public const string TimelineName = "Timeline";

    public const string IntroDirectorName = "MatchIntro";
    /// <summary>
    /// This name and the next must be present in LayerTable.Layers: LayerOf looks them up with
    /// First, which throws when nothing matches.
    /// </summary>
    public const string ObstacleLayerName = "Obstacle";
    public const string TerrainLayerName = "Terrain";
    public const string GroundModel = "Arena_Ground.glb";

    public static readonly Color GrassColor = new(0.36f, 0.58f, 0.3f, 1f);
    public static readonly Color HillColor = new(0.26f, 0.44f, 0.2f, 1f);
    public static readonly Color LaneColor = new(0.8f, 0.74f, 0.54f, 1f);
    public static readonly Color CentreColor = new(0.6f, 0.46f, 0.3f, 1f);
    /// <summary>
    /// The team colours serve both the ground of a base and the blocks standing on it, through the
    /// two ColorOf overloads.
    /// </summary>
    public static readonly Color Team1Color = new(0.2f, 0.42f, 0.9f, 1f);
    public static readonly Color Team2Color = new(0.88f, 0.24f, 0.2f, 1f);
    public static readonly Color WallColor = new(0.55f, 0.55f, 0.58f, 1f);
    public static readonly Color RockColor = new(0.45f, 0.4f, 0.36f, 1f);
    public static readonly Color PillarColor = new(0.72f, 0.7f, 0.66f, 1f);
    public static readonly Color BushColor = new(0.12f, 0.32f, 0.12f, 1f);

    /// <summary>
    /// The last arm takes Base2 and also any region without an arm of its own, so a new region is
    /// drawn in team 2's colour until it gets one.
    /// </summary>
    public static Color ColorOf(ArenaRegion region) => region switch
    {
        ArenaRegion.Grass => GrassColor,
        ArenaRegion.Hill => HillColor,
        ArenaRegion.Lane => LaneColor,
        ArenaRegion.Centre => CentreColor,
        ArenaRegion.Base1 => Team1Color,
        _ => Team2Color,
    };

    public static Color ColorOf(ArenaBlockKind kind) => kind switch
    {
        ArenaBlockKind.Wall => WallColor,
        ArenaBlockKind.Rock => RockColor,
        ArenaBlockKind.Pillar => PillarColor,
        ArenaBlockKind.Bush => BushColor,
        ArenaBlockKind.Base1 => Team1Color,
        _ => Team2Color,
    };

    /// <summary>The model a block kind is drawn with: a unit box that the block's object scales.</summary>
    public static string ModelOf(ArenaBlockKind kind) => "Arena_" + kind + ".glb";

    /// <summary>Every model the scene draws, by stored name.</summary>
    public static IReadOnlyDictionary<string, byte[]> Models()
    {
        var models = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [GroundModel] = GroundBytes() };
        foreach (var kind in Enum.GetValues<ArenaBlockKind>())
        {
            var writer = new GltfWriter();
            var name = Path.GetFileNameWithoutExtension(ModelOf(kind));
            // The box measures 1 on each side, so the scale that Block writes is the block's size
            // in units: a wall of size (10, 3, 2) is this box scaled by (10, 3, 2).
            writer.Mesh(writer.Node(name), MeshPrimitives.Box(Vector3.One, name), ColorOf(kind));
            models[ModelOf(kind)] = writer.ToBytes();
        }
        return models;
    }

    /// <summary>The scene: {"roots": [the root object]}.</summary>
    public static byte[] SceneBytes()
    {
        var root = Node(RootName, components: [Component(typeof(SceneRoot).FullName!, new JObject())]);
        // Entries of SampleArena.Blocks reach the scene by kind: rocks and pillars, bushes, and
        // each team's base blocks inside Team. A new kind needs a filter here as well as its
        // model, or its blocks are left out.
        var children = new JArray
        {
            Light(),
            Node("Ground", LayerOf(TerrainLayerName), components: [Component("Engine.Assets.SceneModel", new JObject { ["Model"] = GroundModel, ["Colliders"] = true })]),
            Group("Walls", SampleArena.Walls),
            Group("Obstacles", SampleArena.Blocks.Where(b => b.Kind is ArenaBlockKind.Rock or ArenaBlockKind.Pillar)),
            Group("FogBlockers", SampleArena.Blocks.Where(b => b.Kind == ArenaBlockKind.Bush)),
            Team(1),
            Team(2),
            SceneItems(),
            Node(TimelineName, children: [Node(IntroDirectorName, components: [Component(typeof(Director).FullName!, new JObject())])]),
        };
        root["children"] = children;
        var scene = new JObject { ["roots"] = new JArray { root } };
        return System.Text.Encoding.UTF8.GetBytes(scene.ToString(Formatting.Indented));
    }

    private static byte[] GroundBytes()
    {
        var writer = new GltfWriter();
        var top = writer.Node("Arena_Ground");
        // Each region becomes one mesh because a mesh is written with one colour. A region without
        // quads forms no group and so no empty mesh, and sorting by the enum's value fixes the
        // mesh order whichever region comes first on the ground.
        foreach (var group in ArenaGround.Quads().GroupBy(q => q.Region).OrderBy(g => g.Key))
        {
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            foreach (var (_, a, b, c, d) in group)
            {
                // The quad's first index has to be read before its corners are added. The second
                // quad of a region starts at 4 and gives triangles 4, 5, 6 and 4, 6, 7, which
                // split it along A to C. With the corners in the order Quads yields them, the
                // cross product of B - A and C - A points up. Quads share no vertices.
                var i = vertices.Count;
                vertices.AddRange([a, b, c, d]);
                triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
            var mesh = new EngineMesh("Ground_" + group.Key) { Vertices = [.. vertices] };
            mesh.Triangles = [.. triangles];
            mesh.RecalculateNormals();
            writer.Mesh(writer.Node(mesh.Name, top), mesh, ColorOf(group.Key));
        }
        return writer.ToBytes();
    }

    private static JObject Light() => Node("Sun",
        transform: new JObject { ["LocalEulerAngles"] = Vec(new(-60, 30, 0)) },
        components: [Component("Engine.Rendering.Light", new JObject { ["Color"] = new JArray(0.8f, 0.77f, 0.7f, 1f) })]);

    private static JObject Group(string name, IEnumerable<ArenaBlock> blocks) => Node(name, children: [.. blocks.Select(Block)]);

    /// <summary>
    /// Centre lies half the height up, so the block's bottom is at y = 0 whatever the ground's
    /// height there: size (4, 3, 2) at x 10, z 20 gives position (10, 1.5, 20). The collider is
    /// written without a size, which leaves it to the component's defaults and this object's scale.
    /// </summary>
    private static JObject Block(ArenaBlock b)
    {
        var collider = new JObject();
        if (!b.Solid)
            collider["IsTrigger"] = true;
        return Node(b.Name, LayerOf(ObstacleLayerName),
            new JObject { ["LocalPosition"] = Vec(b.Centre), ["LocalScale"] = Vec(b.Size) },
            [Component("Engine.Assets.SceneModel", new JObject { ["Model"] = ModelOf(b.Kind) }), Component("Engine.Physics.BoxCollider", collider)]);
    }

    /// <summary>
    /// Team 1 faces 45 degrees and any other number 225, the opposite way; the same test picks the
    /// base blocks. Spawn names count from 1, so index 0 becomes "Spawn_1".
    /// </summary>
    private static JObject Team(int team)
    {
        var spawns = SampleArena.Spawns(team).Select((p, i) => Node("Spawn_" + (i + 1), transform: Place(p, team == 1 ? 45 : 225, 1)));
        var towers = SampleArena.Blocks.Where(b => b.Kind == (team == 1 ? ArenaBlockKind.Base1 : ArenaBlockKind.Base2)).Select(Block);
        return Node("Team" + team, children: [Node("Base", children: [.. towers]), Node("Spawns", children: [.. spawns])]);
    }

    /// <summary>
    /// One child per group name, in the order the groups first appear in ItemSpots; the spots below
    /// are bare transforms without components.
    /// </summary>
    private static JObject SceneItems() => Node("SceneItems", children:
    [
        .. SampleArena.ItemSpots.GroupBy(s => s.Group).Select(g => Node(g.Key, children: [.. g.Select(s => Node(s.Name, transform: Place(s.Position, s.Rotation, s.Scale)))])),
    ]);

    private static JObject Place(Vector3 position, float heading, float scale) => new()
    {
        ["LocalPosition"] = Vec(position),
        ["LocalEulerAngles"] = Vec(new(0, heading, 0)),
        ["LocalScale"] = Vec(new(scale, scale, scale)),
    };

    // Layers are stored by number, so the scene loads the same whether or not the layer names are registered yet.
    private static int LayerOf(string name) => LayerTable.Layers.First(l => l.Name == name).Layer;

    /// <summary>
    /// Keys are written only when they carry something: layer 0, a null transform and null or empty
    /// arrays leave theirs out.
    /// </summary>
    private static JObject Node(string name, int layer = 0, JObject? transform = null, JObject[]? components = null, JObject[]? children = null)
    {
        var node = new JObject { ["name"] = name };
        if (layer != 0)
            node["layer"] = layer;
        if (transform is not null)
            node["transform"] = transform;
        if (components is { Length: > 0 })
            node["components"] = new JArray(components);
        if (children is { Length: > 0 })
            node["children"] = new JArray(children);
        return node;
    }

    private static JObject Component(string type, JObject fields) => new() { ["type"] = type, ["fields"] = fields };

    private static JArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);
}
