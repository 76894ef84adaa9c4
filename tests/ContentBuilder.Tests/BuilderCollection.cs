/*
 * Keeps the tests of the "Builder" collection from running beside other collections.
 */
namespace Tessel.Tools.ContentBuilder.Tests;

[CollectionDefinition("Builder", DisableParallelization = true)]
public sealed class BuilderCollection;
