namespace Tessel.R9.Framework;

/// <summary>A pooled container that may have been built differently from what the pool hands out; such a one is not taken back.</summary>
internal interface IKeptOutOfPool
{
    /// <summary>True when a caller taking this container from the pool would not get what it asked for.</summary>
    bool KeptOutOfPool { get; }
}
