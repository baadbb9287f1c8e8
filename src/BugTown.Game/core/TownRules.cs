namespace BugTown.Game.Core;

/// <summary>The fixed numbers of the town's rules, and the bounds they set on a game: what a day can hold, and
/// what the days so far can have added up to. The game manager, the toggle, the panels and the night keep to
/// them; the loader of a save asks them which state it may play.</summary>
public static class TownRules
{
    public const int ObjectCount = 29;
    public const int EventCount = 30;
    public const int NestSlots = 5;
    public const int StartingTokens = 3;
    public const int LastDay = 5;

    /// <summary>A bug-state row's value for a bugged object; every other value shows the object normal.</summary>
    public const int Bugged = 1;
    public const int Normal = 0;

    /// <summary>No count of any play comes near this, however it is saved and restored (a build that refills the
    /// nest at every restore gets under 800 actions and 150 tokens); anything above was not written by a game.</summary>
    public const int CountCeiling = 1000;

    /// <summary>The bug-state row of a new game, by object id 1 to 29: twelve objects start bugged.</summary>
    public static IReadOnlyList<int> InitialRow { get; } = new[]
    {
        1, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0, 1, 0, 0, 1, 0, 0, 1, 0, 1, 0,
    };

    public static bool IsDay(int day) => day >= 1 && day <= LastDay;

    public static bool IsBugged(int state) => state == Bugged;

    /// <summary>Every fix turns a nest slot into an egg: the slots left beside the eggs laid today.</summary>
    public static int NestLeft(int eggs) => NestSlots - eggs;

    /// <summary>Tokens a day can hold: the first day's, then at most the eggs of a full nest.</summary>
    public static int MaxTokens(int day) => day <= 1 ? StartingTokens : NestSlots;

    /// <summary>Every disaster event can happen once a night.</summary>
    public static int MaxDisasters(int day) => DisasterEvents * (day - 1);

    /// <summary>Each day allows one action per token and per nest slot.</summary>
    public static int MaxActions(int day) => StartingTokens + NestSlots + (day - 1) * 2 * NestSlots;

    static readonly int DisasterEvents = Enumerable.Range(1, EventCount).Count(EventUI.IsDisaster);
}
