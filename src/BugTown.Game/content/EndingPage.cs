namespace BugTown.Game.Content;

/// <summary>An ending told on one screen: its scene, heading, name and story in the upper part, the five days that led
/// there as a strip below. The ending screen and the gallery's second look are built from it.</summary>
public static class EndingPage
{
    public sealed record Parts(Image scene, Label heading, Label name, Label mark, Label story, RoadView road);

    public const float ColumnWidth = 228, ColumnHeight = 204, ColumnGap = 3, DayLineSpacing = 4, StripSpacing = 6;
    /// <summary>The strip's margin inside its frame.</summary>
    public static readonly Padding StripPadding = new(24, 24, 16, 16);

    public static Parts Build(Scene scene, Entity screen)
    {
        var frame = UiKit.Rect(scene, screen, "Frame", 40, 504, 336, 196);
        frame.Add(new Image { Sprite = new Sprite(UiTheme.BarFrame), Slice = UiTheme.BarSlice });
        var picture = UiKit.Picture(scene, frame, "EndingScene", "ending.7", 320, 180).At(8, 8);
        var heading = UiKit.TextBox(scene, screen, "Heading", UiTexts.EndingHeading, 400, 664, 840, 36, UiKit.Body, UiKit.Accent, TextAlign.Left, TextVAlign.Middle);
        var name = UiKit.TextBox(scene, screen, "EndingName", "", 400, 600, 600, 64, UiKit.Title, UiKit.Light, TextAlign.Left, TextVAlign.Middle);
        var mark = UiKit.TextBox(scene, screen, "NewEnding", UiTexts.NewEnding, 1000, 602, 240, 60, UiKit.Body, UiKit.Accent, TextAlign.Left, TextVAlign.Middle);
        var story = UiKit.TextBox(scene, screen, "EndingStory", "", 400, 440, 840, 156, UiKit.Body, UiKit.Paper, TextAlign.Left, TextVAlign.Top);

        // A paper panel laid out by its column: the title line, the days, what decided the ending, inside its margin.
        var strip = UiKit.Column(scene, screen, "Road", StripSpacing, LayoutAlign.Start, StripPadding, 1200, 356).At(40, 84);
        strip.Add(new Image { Sprite = new Sprite(UiTheme.PanelFrame), Slice = UiTheme.PanelSlice, RaycastTarget = false });
        // On the screen, not the strip it hides and shows.
        var road = screen.Add(new RoadView { strip = strip });
        float inner = 1200 - StripPadding.X;
        var header = UiKit.Row(scene, strip, "Header", 0, LayoutAlign.Centre, w: inner, h: 36);
        UiKit.TextBox(scene, header, "Title", UiTexts.RoadHeading, 0, 0, 300, 36, UiKit.Body, UiKit.Name, TextAlign.Left, TextVAlign.Middle);
        UiKit.TextBox(scene, header, "Legend", UiTexts.RoadLegend, 0, 0, inner - 300, 36, UiKit.Body, UiKit.PaperEdge, TextAlign.Right, TextVAlign.Middle);
        var days = UiKit.Row(scene, strip, "Days", ColumnGap, LayoutAlign.Start, w: inner, h: ColumnHeight);
        for (int day = 1; day <= TownRules.LastDay; day++)
            road.days.Add(UiKit.Column(scene, days, $"Day{day}", DayLineSpacing, LayoutAlign.Start, w: ColumnWidth, h: ColumnHeight));
        road.deciding = UiKit.Column(scene, strip, "Deciding", 4, LayoutAlign.Start, w: inner, h: 356 - StripPadding.Y - 36 - ColumnHeight - 2 * StripSpacing);
        road.missing = UiKit.TextBox(scene, screen, "NoRoad", UiTexts.NoRoadKept, 40, 200, 1200, 120, UiKit.Body, UiKit.PaperEdge, TextAlign.Centre, TextVAlign.Middle);
        road.missing.Entity.SetActive(false);
        strip.SetActive(false);
        return new Parts(picture, heading, name, mark, story, road);
    }
}
