namespace BugTown.WindowTests;

/// <summary>The tests that open a real window (their own, or the game's) run one at a time in this collection, so
/// each has the display, the keyboard's focus and the processor to itself; the tests of files and pictures run
/// beside them.</summary>
[CollectionDefinition(Name)]
public sealed class OneWindow
{
    public const string Name = "one real window at a time";
}
