using System.Numerics;
using Tessel.R9.Framework;

namespace Bench.data;

/// <summary>A table row of typical width: numbers, a name, a vector and a short list.</summary>
public sealed class BenchRow
{
    public int id;
    public string? name;
    public int hp;
    public int cooldown;
    public float speed;
    public Vector3 offset;
    public int[]? skills;
    public AutoUseSkillInfo? auto;
}
