namespace Tessel.R9.Framework.Tests;

/// <summary>Tests that touch the process-wide pools, the boot settings and the engine's log run one at a time.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticStateCollection;
