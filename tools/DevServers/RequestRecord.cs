namespace Tessel.DevServers;

/// <summary>One request the server answered (or began to answer), in arrival order.</summary>
public sealed record RequestRecord(string Method, string Path, int Status, TimeSpan At);
