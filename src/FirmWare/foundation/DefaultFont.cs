using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

/// <summary>The default UI font, loaded once at the end of patching for the game logic and the UI.</summary>
public static class DefaultFont
{
    public const string FontPath = "UI/Font/default_font.TTF";

    /// <summary>The default font; none until <see cref="LoadDefaultFont"/> has completed, and after a failed load.</summary>
    public static Font? Font { get; private set; }

    /// <summary>
    /// Starts loading the default font and returns at once. When the load ends, whatever its result,
    /// <paramref name="cb"/> is called (when set). The font is kept in the scheduler's resident cache.
    /// </summary>
    public static void LoadDefaultFont(Action? cb)
    {
        var source = LoadingSetting.Instance?.GetLoadUi ?? AssetFrom.Resource;
        LoaderMgr.LoadAsync(FontPath, source, LoaderMgr.Priority.HIGHT_PRIORITY, true, (_, asset) =>
        {
            Font = asset as Font;
            cb?.Invoke();
        }, null, float.MaxValue, LoaderMgr.Channel.Generic);
    }

    /// <summary>Forgets the font (tests).</summary>
    internal static void Reset() => Font = null;
}
