namespace BugTown.WindowTests;

/// <summary>The tests of the player builds share them: made once (by test.sh, or by the fixture when run alone) for
/// both classes, which run one after the other.</summary>
[CollectionDefinition(Name)]
public sealed class PlayerBuilds : ICollectionFixture<PlayerBuild>
{
    public const string Name = "the player builds";
}
