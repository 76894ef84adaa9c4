namespace Tessel.R9.Client.Tests;

/// <summary>The headless match tests run one at a time: each plays a match against its own server in real time.</summary>
[CollectionDefinition(Name)]
public sealed class HeadlessMatchCollection
{
    public const string Name = "HeadlessMatch";
}
