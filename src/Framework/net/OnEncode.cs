namespace Tessel.R9.Framework;

/// <summary>The game logic's encoder (worker thread): writes the message for the object from index 0, header first, and returns its length.</summary>
public delegate int OnEncode(object? proto, byte[] buffer);
