namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>A value the JSON reader cannot read without its own converter.</summary>
public readonly record struct ProbePoint(int X, int Y);
