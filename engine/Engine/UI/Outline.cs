using System.Numerics;

namespace Engine.UI;

/// <summary>A shadow in four directions: copies moved diagonally by <see cref="Shadow.EffectDistance"/>, one per corner, so the graphic gets a rim.</summary>
public sealed class Outline : Shadow
{
    public override int CopyCount => 4;

    public override Vector2 CopyOffset(int index)
    {
        var d = EffectDistance;
        return index switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(d.X, -d.Y),
            2 => new Vector2(-d.X, d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
