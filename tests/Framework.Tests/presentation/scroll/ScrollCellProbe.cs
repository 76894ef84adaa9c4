using Engine;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>A cell component that remembers what its view told it and writes each message into the shared journal.</summary>
public sealed class ScrollCellProbe : Behaviour
{
    /// <summary>Messages of all cells in order: "index 3", "content b", "return".</summary>
    public static readonly List<string> Journal = new();

    public int Index { get; private set; } = int.MinValue;

    public object? Content { get; private set; }

    private void ScrollCellIndex(int idx)
    {
        Index = idx;
        Journal.Add($"index {idx}");
    }

    private void ScrollCellContent(object item)
    {
        Content = item;
        Journal.Add($"content {item}");
    }

    private void ScrollCellReturn() => Journal.Add("return");
}
