using Engine;
using Engine.UI;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Game;

/// <summary>
/// Answers the head titles' images for the common atlas (their bars' sprites), which the sample content ships in a
/// bundle of its own: loaded when first asked for while a match is shown.
/// </summary>
public static class MatchAtlas
{
    public const string Name = "Common";
    public const string Path = "UI/Atlas/SpriteAtlas/" + Name;

    private static readonly Action<string, Action<SpriteAtlas>> Handler = Requested;
    private static bool s_listening;

    /// <summary>Listens for the atlas's requests (once however often called).</summary>
    public static void Listen()
    {
        if (s_listening)
            return;
        s_listening = true;
        SpriteAtlasManager.atlasRequested += Handler;
    }

    public static void Stop()
    {
        if (!s_listening)
            return;
        s_listening = false;
        SpriteAtlasManager.atlasRequested -= Handler;
    }

    private static void Requested(string name, Action<SpriteAtlas> bind)
    {
        if (name != Name)
            return;
        LoaderMgr.LoadAsync(Path, AssetFrom.Bundle, LoaderMgr.Priority.UI, true, (code, asset) =>
        {
            if (asset is SpriteAtlas atlas)
                bind(atlas);
            else
                ULogger.Warn(0, "Tessel.R9.Game: the common atlas could not be loaded (code {0}); the bars keep their plain colours", code);
        }, null, 30f, LoaderMgr.Channel.Generic);
    }
}
