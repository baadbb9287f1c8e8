/*
 * Lays out an ending at fixed canvas positions and hands back the widgets that change. Build adds
 * everything under the caller's screen entity, leaving the name and story empty and the road strip
 * hidden. The caller passes the returned Parts to its own component, as the ending screen does
 * with EndingUI, and that component works with them from then on.
 */
namespace BugTown.Game.Content;

/// <summary>An ending told on one screen: its scene, heading, name and story in the upper part, the five days that led
/// there as a strip below. The ending screen and the gallery's second look are built from it.</summary>
public static class EndingPage
{
    /// <summary>
    /// The strip and its columns are not listed here: they are reached through road, which Build
    /// has already wired.
    /// </summary>
    public sealed record Parts(Image scene, Label heading, Label name, Label mark, Label story, RoadView road);

    public const float ColumnWidth = 232, ColumnHeight = 212, ColumnGap = 2;

    public static Parts Build(Scene scene, Entity screen)
    {
        var frame = UiKit.Rect(scene, screen, "Frame", 40, 504, 336, 196);
        // The frame is 8 units larger than the picture on each side: 320 + 16 = 336 wide, 180 + 16
        // = 196 high.
        frame.Add(new Image { Sprite = new Sprite(UiTheme.BarFrame), Slice = UiTheme.BarSlice });
        var picture = UiKit.Picture(scene, frame, "EndingScene", "ending.7", 320, 180).At(8, 8);
        var heading = UiKit.TextBox(scene, screen, "Heading", UiTexts.EndingHeading, 400, 664, 840, 36, UiKit.Body, UiKit.Accent, TextAlign.Left, TextVAlign.Middle);
        var name = UiKit.TextBox(scene, screen, "EndingName", "", 400, 600, 600, 64, UiKit.Title, UiKit.Light, TextAlign.Left, TextVAlign.Middle);
        var mark = UiKit.TextBox(scene, screen, "NewEnding", UiTexts.NewEnding, 1000, 602, 240, 60, UiKit.Body, UiKit.Accent, TextAlign.Left, TextVAlign.Middle);
        var story = UiKit.TextBox(scene, screen, "EndingStory", "", 400, 440, 840, 156, UiKit.Body, UiKit.Paper, TextAlign.Left, TextVAlign.Top);

        var strip = UiKit.Rect(scene, screen, "Road", 40, 92, 1200, 348);
        // On the screen, not the strip it hides and shows.
        var road = screen.Add(new RoadView { strip = strip });
        // Added before the strip's other children, so they draw over it.
        var backdrop = UiKit.Rect(scene, strip, "Paper", 0, 0, 1200, 348);
        backdrop.Add(new Image { Sprite = new Sprite(UiTheme.PanelFrame), Slice = UiTheme.PanelSlice, RaycastTarget = false });
        UiKit.TextBox(scene, strip, "Title", UiTexts.RoadHeading, 16, 304, 300, 40, UiKit.Body, UiKit.Name, TextAlign.Left, TextVAlign.Middle);
        UiKit.TextBox(scene, strip, "Legend", UiTexts.RoadLegend, 300, 304, 884, 40, UiKit.Body, UiKit.PaperEdge, TextAlign.Right, TextVAlign.Middle);
        // Five columns and four gaps: 5 * 232 + 4 * 2 = 1168, which leaves 16 at either side of
        // the 1200-wide strip. The top, 92 + 212 = 304, meets the title's lower edge.
        var days = UiKit.Row(scene, strip, "Days", ColumnGap, LayoutAlign.Start, w: 5 * ColumnWidth + 4 * ColumnGap, h: ColumnHeight).At(16, 92, 0, 0);
        for (int day = 1; day <= TownRules.LastDay; day++)
            road.days.Add(UiKit.Column(scene, days, $"Day{day}", 0, LayoutAlign.Start, w: ColumnWidth, h: ColumnHeight));
        road.deciding = UiKit.Column(scene, strip, "Deciding", 4, LayoutAlign.Start, w: 1168, h: 84).At(16, 8, 0, 0);
        // A child of the screen, so it can show while the strip is hidden; both start hidden.
        road.missing = UiKit.TextBox(scene, screen, "NoRoad", UiTexts.NoRoadKept, 40, 200, 1200, 120, UiKit.Body, UiKit.PaperEdge, TextAlign.Centre, TextVAlign.Middle);
        road.missing.Entity.SetActive(false);
        strip.SetActive(false);
        return new Parts(picture, heading, name, mark, story, road);
    }
}
