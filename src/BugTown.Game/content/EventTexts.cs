namespace BugTown.Game.Content;

/// <summary>The sentences of the nightly report, by event id 1..30 (<c>event.ID</c> in the string table).</summary>
public static class EventTexts
{
    public static int Count => 30;

    public static string Sentence(int id)
    {
        if (id < 1 || id > Count)
            throw new ArgumentOutOfRangeException(nameof(id), id, "Event ids run from 1 to 30.");
        return Strings.Get(Id(id));
    }

    static string Id(int id) => $"event.{id}";

    public static IEnumerable<string> Ids() => Enumerable.Range(1, Count).Select(Id);
}
