namespace Tessel.R9.Framework;

/// <summary>Connection state notification on the main thread, with the data of the moment.</summary>
public delegate void OnState(NetClient receiver, int data);
