namespace Tessel.R9.Framework;

/// <summary>Anything a capacity-tiered pool holds: it knows its tier and can empty itself.</summary>
public interface ICapacitible
{
    /// <summary>The tier the object was built for; fixed when it is constructed.</summary>
    int capacityLevel { get; }

    /// <summary>Empties the object; the pool calls it when the object is given back.</summary>
    void Clear();
}
