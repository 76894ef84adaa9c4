namespace Engine.Scripting;

/// <summary>What a stack slot holds.</summary>
public enum SlotKind
{
    Null,
    Integer,
    Long,
    Float,
    Double,

    /// <summary>An object in the managed object list; the first word is its index there.</summary>
    Object,

    /// <summary>A reference to another slot; the first word is that slot's index.</summary>
    StackObjectReference,

    /// <summary>A bound value; the first word is the index of its block, whose field k lies k slots below.</summary>
    ValueTypeObjectReference,

    /// <summary>The head slot of a bound value's block; the first word is the binder's number in the domain.</summary>
    ValueTypeDescriptor,
}
