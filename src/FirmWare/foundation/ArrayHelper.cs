namespace Tessel.R9.FirmWare;

/// <summary>List helpers. Each returns a new list and leaves its input as it was.</summary>
public static class ArrayHelper
{
    /// <summary>
    /// The items in random order, drawn from a generator seeded with the millisecond of the local time: while items
    /// remain, an index below the last remaining position is drawn and the first remaining item equal to the one
    /// there moves to the output. The input's last item therefore always comes out last.
    /// </summary>
    public static List<T> RandomList<T>(List<T> inputList)
    {
        ArgumentNullException.ThrowIfNull(inputList);
        // Not for anything that must be unpredictable: there are only a thousand seeds.
#pragma warning disable CA5394
        var random = new Random(DateTime.Now.Millisecond);
        var remaining = new List<T>(inputList);
        var output = new List<T>(inputList.Count);
        while (remaining.Count > 0)
        {
            var item = remaining[random.Next(0, remaining.Count - 1)];
#pragma warning restore CA5394
            remaining.Remove(item);
            output.Add(item);
        }

        return output;
    }

    /// <summary>A copy of <paramref name="array"/> without, for each item of <paramref name="beRemoveArray"/>, its first equal item.</summary>
    public static List<T> RemoveRange<T>(List<T> array, List<T> beRemoveArray)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(beRemoveArray);
        var copy = new List<T>(array);
        foreach (var item in beRemoveArray)
            copy.Remove(item);
        return copy;
    }

    /// <summary>A copy of <paramref name="array"/> without, for each item that matches, its first equal item.</summary>
    public static List<T> RemoveRange<T>(List<T> array, Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(match);
        var copy = new List<T>(array);
        foreach (var item in array)
        {
            if (match(item))
                copy.Remove(item);
        }

        return copy;
    }

    /// <summary>
    /// The items in the order <paramref name="compareFunc"/> gives (0 or less: the first goes first); items that
    /// compare equal keep their order. None when either argument is missing.
    /// </summary>
    public static List<T>? Sort<T>(List<T>? array, Func<T, T, int>? compareFunc)
    {
        if (array is null || compareFunc is null)
            return null;
        // The ordering of the sequence operators is stable, which a list's own sort is not.
        var comparer = Comparer<T>.Create((a, b) => compareFunc(a, b));
        return array.OrderBy(static item => item, comparer).ToList();
    }
}
