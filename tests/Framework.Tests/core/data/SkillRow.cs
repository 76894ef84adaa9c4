using System.Numerics;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>A row of the sample skills table.</summary>
public sealed class SkillRow
{
    public int id;
    public string? name;
    public int cooldown;
    public int range;
    public int damagePercent;
    public Vector3 castOffset;
    public int area;
}
