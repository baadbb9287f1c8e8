namespace BugTown.Game.Tests;

/// <summary>The tests that build a town or touch the game's class-wide state (the registered managers and screens,
/// the save manager, the history, the events that happened, the movement flag) run one at a time, in this
/// collection; every other test runs beside them.</summary>
[CollectionDefinition(Name)]
public sealed class TownSingletons
{
    public const string Name = "the town's singletons";
}
