using System.Numerics;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample arena's ground: a height field with gentle hills and a raised centre, all below the fog's base plane
/// (0.75), so that downward sight casts meet only what stands on the ground; and the colour region of every point.
/// </summary>
public static class ArenaGround
{
    /// <summary>Quads of the ground mesh are this many units on a side.</summary>
    public const float Cell = 2;

    public const float CentreHeight = 0.7f;
    public const float CentreFlatRadius = 12;
    public const float CentreSlope = 14;
    public const float HillHeight = 0.5f;
    public const float HillRadius = 16;

    /// <summary>Hill tops, one pair mirrored through the centre per jungle.</summary>
    public static readonly Vector2[] Hills = [new(60, 130), new(140, 70), new(45, 95), new(155, 105)];

    public static float HeightAt(float x, float z)
    {
        var d = Vector2.Distance(new(x, z), SampleArena.Centre);
        var centre = CentreHeight * Smooth(1 - Math.Clamp((d - CentreFlatRadius) / CentreSlope, 0, 1));
        var h = centre;
        foreach (var hill in Hills)
        {
            var t = 1 - Math.Clamp(Vector2.Distance(new(x, z), hill) / HillRadius, 0, 1);
            h = MathF.Max(h, HillHeight * Smooth(t));
        }
        return h;
    }

    /// <summary>The colour region of a ground point: bases first, then lanes, the centre, hills and grass.</summary>
    public static ArenaRegion RegionAt(float x, float z)
    {
        var p = new Vector2(x, z);
        if (Chebyshev(p, SampleArena.Base1) <= SampleArena.BaseHalf)
            return ArenaRegion.Base1;
        if (Chebyshev(p, SampleArena.Base2) <= SampleArena.BaseHalf)
            return ArenaRegion.Base2;
        foreach (var lane in SampleArena.Lanes)
        {
            if (SampleArena.DistanceToLane(lane, p) <= SampleArena.LaneHalfWidth)
                return ArenaRegion.Lane;
        }
        if (Vector2.Distance(p, SampleArena.Centre) <= CentreFlatRadius + CentreSlope / 2)
            return ArenaRegion.Centre;
        return HeightAt(x, z) > HillHeight * 0.3f ? ArenaRegion.Hill : ArenaRegion.Grass;
    }

    /// <summary>
    /// The quads of the ground inside the outer walls, by region: each corner at the field's height, split along the
    /// same diagonal as <see cref="SceneGeometry.AddQuad"/>, so the drawn ground and the sampled one agree.
    /// </summary>
    public static IEnumerable<(ArenaRegion Region, Vector3 A, Vector3 B, Vector3 C, Vector3 D)> Quads()
    {
        var n = (int)(SampleArena.Size / Cell);
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                float x0 = i * Cell, z0 = j * Cell, x1 = x0 + Cell, z1 = z0 + Cell;
                Vector3 P(float x, float z) => new(x, HeightAt(x, z), z);
                yield return (RegionAt(x0 + Cell / 2, z0 + Cell / 2), P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0));
            }
        }
    }

    private static float Chebyshev(Vector2 a, Vector2 b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
