using System.Numerics;
using Engine;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// Who stands in the arena at the start of the local demo: four heroes per team at their team's spawn points
/// (Hero01 for team 1, Hero02 for team 2) and a few lane monsters, every one facing the arena's centre and standing
/// at the ground's height; and the models and controller every character of the match is made from.
/// </summary>
public static class MatchCast
{
    public const string Hero1 = "Models/Characters/Hero01.glb";
    public const string Hero2 = "Models/Characters/Hero02.glb";
    public const string Monster = "Models/Characters/Monster01.glb";

    /// <summary>The monster's clips baked for instanced drawing: the lane monsters are played from it.</summary>
    public const string MonsterBaked = "Baked/Monster01.bytes";
    public const int SpawnsPerTeam = 4;
    public const string MonsterPrefix = "Monster_";
    public const string Controller = "Models/Characters/Character.ctrl";
    public const int HeroHp = 100;
    public const int MonsterHp = 60;

    /// <summary>Model numbers as the match's entities give them.</summary>
    public const int Hero1Model = 1, Hero2Model = 2, MonsterModel = 3;

    /// <summary>Where the monsters stand: two on each lane, clear of the rocks, pillars and bushes.</summary>
    public static readonly Vector2[] MonsterSpots = [new(24, 100), new(100, 176), new(100, 24), new(176, 100), new(70, 70), new(130, 130)];

    /// <summary>The id of hero <paramref name="i"/> (1 to 4) of <paramref name="team"/>, and of monster <paramref name="i"/> (1 up).</summary>
    public static uint HeroId(int team, int i) => (uint)((team - 1) * SpawnsPerTeam + i);

    public static uint MonsterId(int i) => (uint)(100 + i);

    /// <summary>The cast at the start: heroes at the spawns found under <paramref name="sceneRoot"/> (a missing one is told), then the monsters.</summary>
    public static List<MatchEntity> Entities(Transform sceneRoot)
    {
        var cast = new List<MatchEntity>();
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

                var at = OnGround(spawn.Position);
                cast.Add(new MatchEntity(HeroId(team, i), team, EntityKind.Hero, team == 1 ? Hero1Model : Hero2Model, $"Team{team}_Hero_{i}", at, Facing(at), HeroHp, HeroHp));
            }
        }

        for (var i = 0; i < MonsterSpots.Length; i++)
        {
            var at = OnGround(new Vector3(MonsterSpots[i].X, 0f, MonsterSpots[i].Y));
            cast.Add(new MatchEntity(MonsterId(i + 1), 0, EntityKind.Monster, MonsterModel, $"{MonsterPrefix}{i + 1}", at, Facing(at), MonsterHp, MonsterHp));
        }

        return cast;
    }

    /// <summary>The arena's middle, which everyone looks towards at the start.</summary>
    public static readonly Vector3 Centre = new(100f, 0f, 100f);

    /// <summary>The level direction from <paramref name="p"/> to the centre.</summary>
    public static Vector3 ToCentre(Vector3 p) => (Centre - p) with { Y = 0f };

    /// <summary>The point at the height map's ground height there; where the map has none, as it is.</summary>
    public static Vector3 OnGround(Vector3 p) =>
        SceneMgr.CurHeightMap is { } map && map.GetMapHeight(p, out var y) ? p with { Y = y } : p;

    private static Vector3 Facing(Vector3 at)
    {
        var f = ToCentre(at);
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
