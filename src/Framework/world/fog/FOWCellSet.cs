namespace Tessel.R9.Framework;

/// <summary>
/// The flat indices of the cells one flood run has reached or shadowed. Membership is a stamp per cell, so a test
/// and an add cost the same on any grid and emptying the set between explorers touches nothing.
/// </summary>
public sealed class FOWCellSet
{
    private int[] _stamps = [];
    private int _stamp = 1;

    public int Count { get; private set; }

    public bool Contains(int index) => (uint)index < (uint)_stamps.Length && _stamps[index] == _stamp;

    /// <summary>Adds a cell index (0 up to the size given to <see cref="Clear"/>); false when it was there already.</summary>
    public bool Add(int index)
    {
        if (_stamps[index] == _stamp)
            return false;
        _stamps[index] = _stamp;
        Count++;
        return true;
    }

    /// <summary>Empties the set and makes room for indices below <paramref name="cellCount"/>.</summary>
    public void Clear(int cellCount)
    {
        Count = 0;
        if (_stamps.Length != cellCount)
        {
            _stamps = new int[cellCount];
            _stamp = 1;
            return;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
    }

    /// <summary>Drops the storage.</summary>
    public void Release()
    {
        _stamps = [];
        _stamp = 1;
        Count = 0;
    }
}
