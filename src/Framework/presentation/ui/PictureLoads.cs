using Engine;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>What the images by path share: how they ask the loader for a picture, and how they look while and after it loads.</summary>
internal static class PictureLoads
{
    /// <summary>The colour of an image whose picture failed to load.</summary>
    internal static readonly Color FailedColor = new(1f, 0f, 1f, 1f);

    /// <summary>The colour with no alpha: an image without a picture shows nothing while the first one loads.</summary>
    internal static Color Transparent(Color c) => new(c.R, c.G, c.B, 0f);

    /// <summary>Asks the loader for a UI picture: from the UI's source, at UI priority, kept resident, with no time-out.</summary>
    internal static void Ask(string assetPath, Type? type, Action<int, EngineObject?> done)
    {
        var from = LoadingSetting.Instance?.GetLoadUi ?? AssetFrom.Resource;
        LoaderMgr.LoadAsync(assetPath, from, LoaderMgr.Priority.UI, true, done, type, float.MaxValue, LoaderMgr.Channel.Generic);
    }

    /// <summary>
    /// Gives back what the loader delivered when it is not kept: the loader counted a reference for every asset it
    /// handed over with code 0, and an image that does not show it must not hold on to it.
    /// </summary>
    internal static void GiveBackUnkept(string assetPath, bool delivered, int code)
    {
        if (delivered && code != 0)
            LoaderMgr.ReleaseAsset(assetPath);
    }

    internal static void LogFailure(string assetPath, int code) => ULogger.Error(0, "Load UI Texture[{0}] failed:{1}", assetPath, code);
}
