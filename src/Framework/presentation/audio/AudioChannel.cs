namespace Tessel.R9.Framework;

/// <summary>The eight sound channels; each has its own sources, switch and list of plays.</summary>
public enum AudioChannel
{
    Record = 0,
    Npc = 1,
    Guide = 2,
    Ui = 3,
    Player = 4,
    SkillEffect = 5,
    SceneEffect = 6,
    Background = 7,
}
