/*
 * Feeds the scoreboard's recycling list with rows, reusing returned ones from a stack before
 * building more; a row gets its text and colour later, when MatchScoreRow receives an index.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>The scoreboard's cells, made in code and kept for reuse in place of a pooled view template.</summary>
public sealed class MatchScoreCells(MatchScoreboard board) : ScrollCellTemplateSource
{
    private readonly Stack<SceneObject> _free = new();

    public override void InitPool(Action<int>? callback) => callback?.Invoke(0);

    public override SceneObject? GetObject()
    {
        // A reused row comes out inactive and without a parent, as ReturnObject left it, with its
        // old line until ScrollCellIndex runs.
        if (_free.TryPop(out var row))
            return row;
        row = new SceneObject("ScoreRow", typeof(RectTransform));
        row.Layer = LayerMask.UILayer;
        ((RectTransform)row.Transform).SizeDelta = new Vector2(MatchScoreboard.Width, MatchScoreboard.RowHeight);
        row.AddComponent<Image>().RaycastTarget = false;
        row.AddComponent<LayoutElement>().PreferredHeight = MatchScoreboard.RowHeight;
        var text = MatchHud.Label<Text>(row, new Vector2(16f, 0f), MatchScoreboard.FontSize, Color.White, TextAlignment.MiddleLeft);
        var cell = row.AddComponent<MatchScoreRow>();
        // While Board is null, ScrollCellIndex returns early and the row stays blank.
        cell.Board = board;
        cell.Label = text;
        return row;
    }

    public override void ReturnObject(Transform trans)
    {
        trans.SceneObject.SendMessage(ReturnMessage);
        trans.SetParent(null, false);
        trans.SceneObject.SetActive(false);
        _free.Push(trans.SceneObject);
    }

    public override void Destory()
    {
        // Reaches returned rows only; those still out with the list are not in the stack.
        foreach (var row in _free)
            row.Destory(0f);
        _free.Clear();
    }
}
