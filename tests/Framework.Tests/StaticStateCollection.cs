namespace Tessel.R9.Framework.Tests;

/// <summary>Tests that touch process-wide state (pools, boot settings, the clock and zone, the engine's log) run one at a time.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticStateCollection;
