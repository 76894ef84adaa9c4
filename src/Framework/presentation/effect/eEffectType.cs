namespace Tessel.R9.Framework;

/// <summary>Where an effect shows: on the UI layer or in the scene.</summary>
public enum eEffectType
{
    UI = 0,
    SCENE = 1,
}
