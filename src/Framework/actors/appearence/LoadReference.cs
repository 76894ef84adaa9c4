using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>Where character assets come from, and which load reports leave the caller holding a reference of the path it asked for.</summary>
internal static class LoadReference
{
    /// <summary>The source of models and materials of characters (built-in resources when no loading settings exist).</summary>
    internal static AssetFrom AppearenceFrom => LoadingSetting.Instance?.GetLoadAppearence ?? AssetFrom.Resource;

    /// <summary>
    /// The scheduler counts a reference for every queued path and gives it back itself only for a cancelled or
    /// timed-out request; a path it could not find counted none. Every other report, failures included, leaves the
    /// reference with the caller.
    /// </summary>
    internal static bool Held(int code) =>
        code != (int)LocalCode.CANCELED && code != (int)LocalCode.TIMEOUT && code != (int)LocalCode.PATH_NOT_FOUND;
}
