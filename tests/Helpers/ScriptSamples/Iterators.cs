namespace Tessel.R9.ScriptSamples;

/// <summary>Names the iterator's methods without implementing any interface.</summary>
public sealed class CountingIterator
{
    public int Steps;
    public int Limit = 3;
    public bool Disposed;

    public object? get_Current() => Steps;

    public bool MoveNext() => ++Steps <= Limit;

    public void Reset() => Steps = 0;

    public void Dispose() => Disposed = true;
}

/// <summary>Implements the current item only explicitly.</summary>
public sealed class ExplicitIterator : System.Collections.IEnumerator
{
    public int Steps;

    object System.Collections.IEnumerator.Current => "item " + Steps;

    public bool MoveNext() => ++Steps <= 2;

    public void Reset() => Steps = 0;
}

/// <summary>Has no move-next at all.</summary>
public sealed class NoMoveNext
{
    public object? get_Current() => null;
}

/// <summary>A comparer without Compare.</summary>
public sealed class NoCompare
{
    public override string ToString() => "no compare here";
}

/// <summary>Compares rows by their number.</summary>
public sealed class RowComparer
{
    public int Compare(Row? x, Row? y) => (x?.a ?? 0).CompareTo(y?.a ?? 0);
}

/// <summary>Comparable rows by number.</summary>
public sealed class ComparableRow
{
    public int N;

    public int CompareTo(ComparableRow? other) => N.CompareTo(other?.N ?? 0);
}

/// <summary>An enumerator whose current item reads the current item of its own adaptor.</summary>
public sealed class SelfReadingEnumerator
{
    public System.Collections.IEnumerator? Adaptor;

    public System.Collections.Generic.IEnumerator<object>? TypedAdaptor;

    public object? get_Current() => TypedAdaptor is not null ? TypedAdaptor.Current : Adaptor!.Current;

    public bool MoveNext() => true;
}

/// <summary>Orders fields by name length.</summary>
public sealed class FieldLengthComparer
{
    public int Compare(System.Reflection.FieldInfo x, System.Reflection.FieldInfo y) => x.Name.Length.CompareTo(y.Name.Length);
}

/// <summary>A script callback target for delegate conversions.</summary>
public static class Callbacks
{
    public static int Calls;
    public static int LastLength;

    public static void OnBytes(byte[] data, int length)
    {
        Calls++;
        LastLength = length;
    }

    public static float Half() => 0.5f;

    public static void Done() => Calls++;

    public static string Shout(string text) => text.ToUpperInvariant();
}
