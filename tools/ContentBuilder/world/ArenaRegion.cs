namespace Tessel.Tools.ContentBuilder;

/// <summary>The colour regions of the sample arena's ground, each drawn as a mesh of its own colour.</summary>
public enum ArenaRegion
{
    Grass,
    Hill,
    Lane,
    Centre,
    Base1,
    Base2,
}
