namespace BugTown.WindowTests;

/// <summary>The tests that need the display to themselves (a window of the test's own, a press sent by the window
/// system to whatever window is on top, a picture or a pace to measure) run one at a time in this collection, and
/// with nothing else running. The games that play a script in their windows run beside each other before them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneWindow
{
    public const string Name = "one real window at a time";
}
