namespace Tessel.R9.Framework;

/// <summary>
/// Table values are integers; the game logic multiplies them by these factors to get game units (milliseconds to
/// seconds, millimetres to metres, and so on).
/// </summary>
public class UnitScale
{
    public const float TIME_SCALE = 0.001f;
    public const float METER_SCALE = 0.001f;
    public const float DEGREE_SCALE = 0.001f;
    public const float PERCENT_SCALE = 0.0001f;
    public const float SPEED_SCALE = 0.001f;
    public const float ALPHA_SCALE = 0.001f;
    public const float ATTENUATE_SCALE = 0.001f;
    public const float AMPLIFY_SCALE = 1000f;
}
