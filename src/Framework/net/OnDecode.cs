namespace Tessel.R9.Framework;

/// <summary>The game logic's decoder (worker thread): builds the protocol object from the first bytes of the buffer.</summary>
public delegate object? OnDecode(byte[] data, int len);
