using Engine;

namespace Bench.presentation;

/// <summary>A list cell that keeps the index its view tells it, as a real cell would before showing it.</summary>
public sealed class BenchScrollCell : Behaviour
{
    public int Index { get; private set; }

    private void ScrollCellIndex(int idx) => Index = idx;
}
