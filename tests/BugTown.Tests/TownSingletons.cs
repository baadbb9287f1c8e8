namespace BugTown.Tests;

/// <summary>The tests that build the real town share its singletons and class-wide lists: they run one after
/// another, in this collection, and every other test beside them.</summary>
[CollectionDefinition(Name)]
public sealed class TownSingletons
{
    public const string Name = "the town's singletons";
}
