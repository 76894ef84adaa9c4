using System.Globalization;
using System.Text;

namespace Tessel.R9.Framework;

/// <summary>
/// A text builder that lives in the capacity-tiered pool, for texts assembled often (transform
/// paths, joined lists, call stacks, time spans, reports). Take one with
/// <c>CapacitiblePool&lt;StringBuilderHolder&gt;.Alloc</c>, append, read <see cref="ToString"/> and
/// dispose it, also when an error interrupts the work.
/// </summary>
/// <remarks>
/// Numbers are formatted with the invariant culture, as in the logger, so a text reads the same
/// on every device.
/// </remarks>
public class StringBuilderHolder : ICapacitible, IDisposable
{
    public StringBuilderHolder(int capacity)
    {
        builder = new StringBuilder(CapacitiblePool.RealCapacity(capacity, out var level));
        capacityLevel = level;
    }

    /// <summary>The builder this holder wraps; never replaced.</summary>
    public StringBuilder builder { get; }

    public int capacityLevel { get; }

    /// <summary>The builder's reserved room in characters; below the current length is an argument error.</summary>
    public int Capacity
    {
        get => builder.Capacity;
        set => builder.Capacity = value;
    }

    public StringBuilderHolder Append(string? val)
    {
        builder.Append(val);
        return this;
    }

    public StringBuilderHolder AppendLine(string? val)
    {
        builder.AppendLine(val);
        return this;
    }

    /// <summary>Appends the formatted text and returns the whole text so far, not only the part just appended.</summary>
    public string AppendFormat(string format, params object?[] args)
    {
        builder.AppendFormat(CultureInfo.InvariantCulture, format, args);
        return builder.ToString();
    }

    public StringBuilderHolder AppendFormatWithNewLine(string val, params object?[] args)
    {
        builder.AppendFormat(CultureInfo.InvariantCulture, val, args).AppendLine();
        return this;
    }

    public void Clear() => builder.Clear();

    public override string ToString() => builder.ToString();

    public void Dispose() => CapacitiblePool<StringBuilderHolder>.Free(this);
}
