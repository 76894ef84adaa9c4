namespace Tessel.R9.Framework;

/// <summary>
/// Flags passed with every path search: the low byte the polygon kinds to include, the high byte the
/// special areas allowed (every other special area excludes a polygon).
/// </summary>
public enum NAV_FLAG_TYPE : ushort
{
    DEFAULT = 0x0001,
    SCENE_PRESET_FLY = 0x0101,
    USER_FLY = 0x0201,
    ALL = 0x03FF,
    INNER_HOURSE = 0x0401,
    ON_OBSTACLE = 0x0801,
}
