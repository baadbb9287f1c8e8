namespace BugTown.Game.Core;

/// <summary>The fixed numbers of the town's rules.</summary>
public static class TownRules
{
    public const int ObjectCount = 29;
    public const int EventCount = 30;
    public const int NestSlots = 5;
    public const int StartingTokens = 3;
    public const int LastDay = 5;

    /// <summary>The bug-state row of a new game, by object id 1 to 29: twelve objects start bugged.</summary>
    public static IReadOnlyList<int> InitialRow { get; } = new[]
    {
        1, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0, 1, 0, 0, 1, 0, 0, 1, 0, 1, 0,
    };
}
