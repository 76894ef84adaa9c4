using System.Globalization;
using Engine;
using Engine.UI;

namespace Tessel.R9.Game;

/// <summary>A scoreboard cell: told by the list which hero it stands for, it shows that hero's line.</summary>
public sealed class MatchScoreRow : Behaviour
{
    public static readonly Color Team1Color = new(0.15f, 0.3f, 0.6f, 0.9f);
    public static readonly Color Team2Color = new(0.6f, 0.2f, 0.15f, 0.9f);

    public MatchScoreboard? Board { get; set; }

    public Text? Label { get; set; }

    /// <summary>What the row shows now.</summary>
    public string Shown => Label?.Value ?? string.Empty;

    // Sent by the list when the cell comes to stand for item idx.
    private void ScrollCellIndex(int idx)
    {
        if (Board is null || idx < 0 || idx >= Board.Scores.Count)
            return;
        var s = Board.Scores[idx];
        if (GetComponent<Image>() is { } back)
            back.Color = s.Team == 1 ? Team1Color : Team2Color;
        if (Label is not null)
            Label.Value = string.Create(CultureInfo.InvariantCulture, $"Team {s.Team}   {s.Name,-14}   {s.Kills,2} / {s.Deaths,-2}");
    }
}
