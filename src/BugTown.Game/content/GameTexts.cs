namespace BugTown.Game.Content;

/// <summary>Every authored string in the game; the font's glyph atlas is built from these.</summary>
public static class GameTexts
{
    // Counters and page numbers are formatted at run time.
    const string Digits = "0123456789";

    /// <summary>The texts set in the display face: screen titles and the endings' names.</summary>
    public static IEnumerable<string> Titles()
    {
        yield return UiTexts.Settings;
        yield return UiTexts.ControlsHeading;
        yield return UiTexts.HistoryHeading;
        yield return UiTexts.ReportTitle;
        yield return UiTexts.LogHeading;
        yield return UiTexts.RoadHeading;
        yield return UiTexts.Paused;
        yield return HelpText.Title;
        foreach (var name in EndingTexts.Names) yield return name;
    }

    public static IEnumerable<string> All()
    {
        foreach (var entry in CatalogueTexts.All)
        {
            yield return entry.Name;
            yield return entry.NameBug;
            yield return entry.Description;
            yield return entry.DescriptionBug;
        }
        for (int id = 1; id <= EventTexts.Count; id++)
            yield return EventTexts.Sentence(id);
        foreach (var name in EndingTexts.Names)
        {
            yield return name;
            yield return EndingTexts.Story(name);
        }
        foreach (var person in Townsfolk.All)
        {
            yield return person.Name;
            yield return person.Line;
        }
        yield return HelpText.Title;
        // The help and the prompts put the controls' names into their words.
        foreach (var line in HelpText.Template)
            yield return line;
        yield return HelpText.Or;
        foreach (var label in UI.Controls.EveryLabel())
            yield return label;
        foreach (var panel in OpeningText.Panels)
            yield return panel;
        foreach (var label in UiTexts.All())
            yield return label;
        yield return Digits;
    }
}
