using BugTown.Engine;
using BugTown.Engine.Text;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Rendering;

namespace BugTown.WindowTests;

/// <summary>Every authored text fits the box that shows it, measured with the real font at 1280×720.</summary>
public sealed class TextFitTests : IDisposable
{
    readonly GameFont font;
    readonly Scene scene = new();
    readonly HiddenWindow window = new();

    public TextFitTests()
    {
        font = GameFont.Load(GameFont.BundledPath, GameTexts.All().Concat(TownBuilder.ExtraTexts()));
        TownBuilder.Build(scene);
        scene.UI.Advance = font.Advance;
    }

    public void Dispose()
    {
        font.Dispose();
        window.Dispose();
    }

    Label LabelOf(string path)
    {
        Entity? e = null;
        foreach (string part in path.Split('/'))
            e = e is null ? scene.Find(part, includeInactive: true) : e.FindChild(part);
        Assert.NotNull(e);
        return e!.Get<Label>()!;
    }

    /// <summary>The text fits its label's box; a label that sizes itself in a layout is laid out with the text first,
    /// and its whole panel must then fit the screen below the HUD.</summary>
    void AssertFits(string what, string text, Label label)
    {
        var rect = label.Entity.Get<UIRect>()!;
        if (label.Fit)
        {
            Layout? outer = null;
            for (var e = label.Entity.Parent; e is not null; e = e.Parent)
                if (e.Get<Layout>() is { } l) outer = l;
            label.Text = text;
            outer!.Arrange();
            var panel = outer.Entity.Get<UIRect>()!;
            // Panels in the town open below the HUD; whole-screen panels have the screen.
            bool inTown = outer.Entity.Name.StartsWith("Description") || outer.Entity.Name.StartsWith("Dialog");
            float room = (inTown ? HudLayout.TopBarBottom : 720) - 24;
            Assert.True(panel.Size.Y <= room && panel.Size.X <= 1280 - 24, $"{what} makes its panel {panel.Size} larger than its screen: {text}");
        }
        var lines = LineBreaker.Wrap(text, rect.Size.X, cp => font.Advance(cp, label.FontSize));
        float height = (lines.Count - 1) * label.FontSize * label.LineSpacing + label.FontSize;
        Assert.True(height <= rect.Size.Y + 0.5f, $"{what} takes {lines.Count} lines ({height} px) in a {rect.Size.Y} px box: {text}");
        foreach (string line in lines)
            Assert.True(LineBreaker.Measure(line, cp => font.Advance(cp, label.FontSize)) <= rect.Size.X + 0.5f, $"{what}: a line overflows: {line}");
    }

    [Fact]
    public void Every_authored_text_fits_its_panel()
    {
        var name = LabelOf("DescriptionPanelMid/Name");
        var description = LabelOf("DescriptionPanelMid/Description");
        foreach (var entry in CatalogueTexts.All)
        {
            AssertFits($"name {entry.Id}", entry.Name, name);
            AssertFits($"bugged name {entry.Id}", entry.NameBug, name);
            AssertFits($"description {entry.Id}", entry.Description, description);
            AssertFits($"bugged description {entry.Id}", entry.DescriptionBug, description);
        }
        var row = LabelOf("EventPref/Text");
        for (int id = 1; id <= 30; id++) AssertFits($"event {id}", EventTexts.Sentence(id), row);
        var story = LabelOf("EndingUI/EndingStory");
        var endingName = LabelOf("EndingUI/EndingName");
        foreach (string ending in EndingTexts.Names)
        {
            AssertFits($"ending {ending}", ending, endingName);
            AssertFits($"story of {ending}", EndingTexts.Story(ending), story);
        }
        var who = LabelOf("DialogPanelMid/Name");
        var line = LabelOf("DialogPanelMid/Line");
        foreach (var person in Townsfolk.All)
        {
            AssertFits($"name of {person.Key}", person.Name, who);
            AssertFits($"line of {person.Key}", person.Line, line);
        }
        AssertFits("help", string.Join("\n", HelpText.Lines), LabelOf("HelpUI/Panel/Lines"));
        var narration = LabelOf("Opening/Narration");
        foreach (string panel in OpeningText.Panels) AssertFits("opening", panel, narration);
    }

    [Fact]
    public void Every_glyph_the_game_uses_is_in_the_atlas()
    {
        Assert.Empty(font.Missing);
    }
}
