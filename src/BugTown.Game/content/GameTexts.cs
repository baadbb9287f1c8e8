namespace BugTown.Game.Content;

/// <summary>Every text of the game, in every language: the font's glyph atlas is built from these.</summary>
public static class GameTexts
{
    // Counters and page numbers are formatted at run time.
    const string Digits = "0123456789";

    /// <summary>Every id of the string table the game uses; every table holds exactly these.</summary>
    public static IEnumerable<string> Ids() =>
    [
        .. UiTexts.Ids, .. CatalogueTexts.Ids(), .. EventTexts.Ids(), .. EndingTexts.Ids(), .. Townsfolk.Ids(),
        .. OpeningText.Ids(), .. HelpText.Ids(),
    ];

    /// <summary>The texts set in the display face, in every language whose titles it writes: screen titles and the
    /// endings' names.</summary>
    public static IEnumerable<string> Titles()
    {
        TextId[] titles = [UiTexts.Settings, UiTexts.ControlsHeading, UiTexts.HistoryHeading, UiTexts.ReportTitle, UiTexts.LogHeading, UiTexts.RoadHeading,
            UiTexts.Paused, HelpText.Title];
        foreach (string language in Strings.Languages.Where(UI.LanguageSwitch.TitlesInDisplayFace))
        {
            foreach (var title in titles) yield return Strings.Get(language, title.Id);
            foreach (var ending in EndingTexts.Ids().Where(id => id.EndsWith(".name"))) yield return Strings.Get(language, ending);
        }
    }

    public static IEnumerable<string> All()
    {
        foreach (string language in Strings.Languages)
            foreach (string id in Ids())
                yield return Strings.Get(language, id);
        // The help and the prompts put the controls' names into their words.
        foreach (var label in UI.Controls.EveryLabel())
            yield return label;
        yield return Digits;
    }
}
