namespace Tessel.R9.Client.Tests;

/// <summary>
/// The window tests share one display and run one at a time: two test classes starting virtual displays at once
/// would race for the same display number, and two windows would compete for one screen.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}
