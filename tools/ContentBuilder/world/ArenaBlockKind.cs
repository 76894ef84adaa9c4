namespace Tessel.Tools.ContentBuilder;

/// <summary>What a block of the sample arena is; each kind has its own model and colour.</summary>
public enum ArenaBlockKind
{
    Wall,
    Rock,
    Pillar,
    Bush,
    Base1,
    Base2,
}
