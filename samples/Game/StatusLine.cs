using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Game;

/// <summary>One short line at the top of the window that says how the match's set-up went, so a failure is seen, not only logged.</summary>
public static class StatusLine
{
    public const string Name = "GameStatus";
    public static readonly Color OkColor = new(0.95f, 0.95f, 0.85f, 1f);
    public static readonly Color FailColor = new(1f, 0.45f, 0.4f, 1f);

    private static Text? s_text;

    public static void Show(string line, bool failed = false)
    {
        if (failed)
            ULogger.Error(0, "Tessel.R9.Game: {0}", line);
        else
            ULogger.Log(0, "Tessel.R9.Game: {0}", line);
        var text = Text();
        if (text is null)
            return;
        text.Value = line;
        text.Color = failed ? FailColor : OkColor;
    }

    private static Text? Text()
    {
        if (!EngineObject.IsAlive(s_text))
        {
            // Large enough to read in the smallest window, where the UI is drawn at half size; a little below the
            // window's top edge, where the match's picture (the far side of the arena) stays in sight.
            s_text = UiLine.Make(Name, 0.87f, 0.95f, 30, OkColor);
        }

        return s_text;
    }
}
