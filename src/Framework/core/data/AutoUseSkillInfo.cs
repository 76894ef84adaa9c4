namespace Tessel.R9.Framework;

/// <summary>Whether a skill is used automatically, and how (the game logic's kind of automatic use).</summary>
public class AutoUseSkillInfo
{
    public bool IsAuto;

    public int type;
}
