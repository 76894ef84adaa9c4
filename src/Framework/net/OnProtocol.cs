namespace Tessel.R9.Framework;

/// <summary>One decoded message on the main thread, in arrival order.</summary>
public delegate void OnProtocol(NetClient receiver, object? proto);
