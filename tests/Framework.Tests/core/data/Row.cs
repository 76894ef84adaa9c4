using System.Numerics;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>A table row of the tests: plain columns and one that needs a converter.</summary>
public sealed class Row
{
    public int id;
    public string? name;
    public float speed = -1f;
    public Vector3 at;
    public List<int>? tags = [99];
}
