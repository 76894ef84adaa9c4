using System.Numerics;
using Engine;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The characters standing in the arena at the start: four heroes per team at their team's spawn points (Hero01 for
/// team 1, Hero02 for team 2), each with a sword in the right hand, and a few lane monsters, every one facing the
/// arena's centre and standing at the ground's height.
/// </summary>
public static class MatchCast
{
    public const string Hero1 = "Models/Characters/Hero01.glb";
    public const string Hero2 = "Models/Characters/Hero02.glb";
    public const string Monster = "Models/Characters/Monster01.glb";
    public const int SpawnsPerTeam = 4;
    public const string MonsterPrefix = "Monster_";
    public const string Controller = "Models/Characters/Character.ctrl";
    public const string Weapon = "Models/Characters/Weapon01.glb";

    /// <summary>The attach point of the right hand in the sample characters' attach-point table.</summary>
    public const int HandPoint = 1;

    /// <summary>Where the monsters stand: two on each lane, clear of the rocks, pillars and bushes.</summary>
    public static readonly Vector2[] MonsterSpots = [new(24, 100), new(100, 176), new(100, 24), new(176, 100), new(70, 70), new(130, 130)];

    /// <summary>Creates every character under the scene root and calls <paramref name="onAllDone"/> once with how many failed and the first failure's code.</summary>
    public static void Create(Transform sceneRoot, Action<int, int> onAllDone)
    {
        var wanted = new List<(string Name, string Model, Vector3 At, Vector3 Facing)>();
        for (var team = 1; team <= 2; team++)
        {
            for (var i = 1; i <= SpawnsPerTeam; i++)
            {
                var path = $"Team{team}/Spawns/Spawn_{i}";
                var spawn = sceneRoot.Find(path);
                if (spawn is null)
                {
                    StatusLine.Show($"The arena has no spawn point {path}", failed: true);
                    continue;
                }

                wanted.Add(($"Team{team}_Hero_{i}", team == 1 ? Hero1 : Hero2, OnGround(spawn.Position), ToCentre(spawn.Position)));
            }
        }

        for (var i = 0; i < MonsterSpots.Length; i++)
        {
            var at = new Vector3(MonsterSpots[i].X, 0f, MonsterSpots[i].Y);
            wanted.Add(($"{MonsterPrefix}{i + 1}", Monster, OnGround(at), ToCentre(at)));
        }

        var left = wanted.Count;
        var (failed, firstCode) = (0, 0);
        ulong id = 0;
        foreach (var (name, model, at, facing) in wanted)
        {
            Appearence.Create(new AppearenceLoadParams
            {
                name = name,
                skeletonPath = model,
                poseCtlPath = Controller,
                positon = at,
                forward = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ,
                logicHandler = ++id,
                Attachments = model == Monster ? null : [Sword()],
                onFinishCallback = code =>
                {
                    if (code != 0 && failed++ == 0)
                        firstCode = code;
                    if (--left == 0)
                        onAllDone(failed, firstCode);
                },
            });
        }

        if (wanted.Count == 0)
            onAllDone(0, 0);
    }

    /// <summary>The heroes' sword, in the right hand.</summary>
    private static AttachmentLoadParam Sword() => new()
    {
        skeletonPath = Weapon,
        attachpointId = HandPoint,
        scale = 1f,
        attachmentType = typeof(BodyPart),
    };

    /// <summary>The arena's middle, which everyone looks towards at the start.</summary>
    public static readonly Vector3 Centre = new(100f, 0f, 100f);

    /// <summary>The level direction from <paramref name="p"/> to the centre.</summary>
    public static Vector3 ToCentre(Vector3 p) => (Centre - p) with { Y = 0f };

    /// <summary>The point at the height map's ground height there; where the map has none, as it is.</summary>
    public static Vector3 OnGround(Vector3 p) =>
        SceneMgr.CurHeightMap is { } map && map.GetMapHeight(p, out var y) ? p with { Y = y } : p;
}
