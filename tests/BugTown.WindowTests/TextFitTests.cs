using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Text;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.UI;
using BugTown.Rendering;

namespace BugTown.WindowTests;

/// <summary>Every authored text fits the box that shows it, measured with the real fonts at 1280×720, in every
/// language at every text size: the town is built in Simplified Chinese and then told in the language, as a player
/// switching it sees, and laid out for the text size as each screen is when it is shown.</summary>
public sealed class TextFitTests : IDisposable
{
    readonly GameFont font, display;
    readonly Scene scene = new();
    readonly HiddenWindow window = new();
    readonly BugTown.Engine.Platform.PreferenceStore kept = BugTown.Engine.Platform.Host.Preferences;

    /// <summary>The cases each fit is checked in: a row a language and text size.</summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string language in Strings.Languages)
            foreach (string size in new[] { BugTown.Game.Persistence.TextSizes.Normal, BugTown.Game.Persistence.TextSizes.Large })
                cases.Add(language, size);
        return cases;
    }

    public TextFitTests()
    {
        font = GameFont.Load(GameFont.BundledPath, GameTexts.All().Concat(TownBuilder.ExtraTexts()));
        display = GameFont.Load(BugTown.Platform.GameStart.PrepareDisplayFont());
    }

    void Build(string language, string textSize)
    {
        BugTown.Engine.Platform.Host.Preferences = new();
        TownBuilder.Build(scene);
        scene.UI.Advance = font.Advance;
        scene.UI.DisplayAdvance = display.Advance;
        LanguageSwitch.Use(scene, language);
        LanguageSwitch.Retell(scene);
        foreach (var caption in scene.FindAll<Caption>(includeInactive: true))
            if (caption.compose is null)
                Assert.Equal(caption.text.Text, caption.Get<Label>()!.Text);
        // Every screen laid out for the text size, as it is when shown; the help split into its pages.
        bool large = textSize == BugTown.Game.Persistence.TextSizes.Large;
        foreach (var screen in scene.FindAll<TextSizeLayout>(includeInactive: true)) screen.Apply(large);
        Help.Paginate();
        // What a screen does when it is shown, after its size: each row of the report fits its tag again.
        LanguageSwitch.Retell(scene);
    }

    HelpPages Help => scene.Find("HelpUI", includeInactive: true)!.FindChild("Panel")!.Get<HelpPages>()!;

    public void Dispose()
    {
        Strings.Use(Strings.Simplified);
        BugTown.Engine.Platform.Host.Preferences = kept;
        font.Dispose();
        display.Dispose();
        window.Dispose();
    }

    // Every text that does not fit, so one run lists them all.
    readonly List<string> faults = new();

    void Check(bool fits, string fault)
    {
        if (!fits) faults.Add(fault);
    }

    void AssertAllFit() => Assert.True(faults.Count == 0, $"{faults.Count} texts do not fit:\n" + string.Join("\n", faults));

    // A label's glyphs' advances in the face that draws it.
    Func<int, float> AdvanceOf(Label label) =>
        scene.UI.InDisplayFace(label) ? cp => display.Advance(cp, label.FontSize) : cp => font.Advance(cp, label.FontSize);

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
            Check(panel.Size.Y <= room && panel.Size.X <= 1280 - 24, $"{what} makes its panel {panel.Size} larger than its screen: {text}");
        }
        var lines = LineBreaker.Wrap(text, rect.Size.X, AdvanceOf(label), scene.UI.Words);
        float height = (lines.Count - 1) * label.FontSize * label.LineSpacing + label.FontSize;
        Check(height <= rect.Size.Y + 0.5f, $"{what} takes {lines.Count} lines ({height} px) in a {rect.Size.Y} px box: {text}");
        foreach (string line in lines)
            Check(LineBreaker.Measure(line, AdvanceOf(label)) <= rect.Size.X + 0.5f, $"{what}: a line overflows: {line}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_authored_text_fits_its_panel(string language, string textSize)
    {
        Build(language, textSize);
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
            AssertFits($"ending {ending}", EndingTexts.Title(ending), endingName);
            AssertFits($"story of {ending}", EndingTexts.Story(ending), story);
        }
        var who = LabelOf("DialogPanelMid/Name");
        var line = LabelOf("DialogPanelMid/Line");
        foreach (var person in Townsfolk.All)
        {
            AssertFits($"name of {person.Key}", person.Name, who);
            AssertFits($"line of {person.Key}", person.Line, line);
        }
        var help = Help;
        // The game's own help stays one page at the normal size; a longer language's turns its pages as the large size does.
        if (textSize == BugTown.Game.Persistence.TextSizes.Normal && language == Strings.Simplified) Assert.Equal(1, help.PageCount);
        foreach (var device in PromptLabel.Devices())
            for (int page = 0; page < help.PageCount; page++)
                AssertFits($"help page {page + 1}", help.Text(device, page), LabelOf("HelpUI/Panel/Lines"));
        var narration = LabelOf("Opening/Narration");
        foreach (string panel in OpeningText.Panels) AssertFits("opening", panel, narration);
        AssertAllFit();
    }

    // Labels whose text changes but which size themselves to each one (a notice is as wide as its line), in the
    // language in use.
    static Dictionary<string, IReadOnlyList<string>> Shown() => new()
    {
        ["Notice/Text"] = UiTexts.Notices,
        ["Display/Text"] = [UiTexts.Windowed, UiTexts.Fullscreen],
        ["ReduceFlashing/Text"] = [UiTexts.On, UiTexts.Off],
        ["Language/Text"] = [.. UiTexts.LanguageNames.Values.Select(n => n.Text)],
        ["ContinueButton/Text"] = [UiTexts.Continue, .. Saves().Select(save => UiTexts.Continue + "\n" + save)],
        ["NewGameConfirm/Panel/Question"] = [UiTexts.OverwriteQuestion, .. Saves().Select(save => string.Format(UiTexts.OverwriteQuestionFormat, save))],
        ["TextSize/Text"] = [UiTexts.TextNormal, UiTexts.TextLarge],
        ["ControlsUI/Panel/Hint"] = ControlsHints(),
        ["/Keys"] = [.. Actions().Select(ControlsUI.Keys)],
        ["/Pad"] = [.. Actions().SelectMany(a => Enum.GetValues<BugTown.Engine.Input.PadStyle>().Select(style => ControlsUI.Pads(a, style)))],
    };

    static IReadOnlyList<BugTown.Engine.Input.InputAction> Actions() => Controls.Of(new Scene()).map.All;

    // Everything the controls screen's hint line says, with the longest names of actions and keys it can put in.
    static IReadOnlyList<string> ControlsHints()
    {
        var names = UiTexts.ActionNames.Values.Select(n => n.Text).ToList();
        string name = names.MaxBy(n => n.Length)!, key = "Shift+PgDn";
        return
        [
            UiTexts.ControlsHint, UiTexts.BindingKept, UiTexts.ControlsReset,
            .. names.Select(n => string.Format(UiTexts.ListeningFormat, n)), .. names.Select(n => string.Format(UiTexts.RefusedFormat, n)),
            string.Format(UiTexts.SwappedFormat, key, name, key), string.Format(UiTexts.TakenFormat, key, name),
            string.Format(UiTexts.BoundFormat, name, key),
        ];
    }

    // The widest saves: every day, saved at the year's widest time.
    static IEnumerable<string> Saves() => Enumerable.Range(1, 5).Select(day => UiTexts.SavedGame(day, "2026-12-28 20:08:08"));

    static string PathOf(Entity e) => e.Parent is null || e.Parent.Get<UIRect>() is null ? e.Name : PathOf(e.Parent) + "/" + e.Name;

    /// <summary>Every label on every screen, against every text it can show: each stays within its box on as many lines
    /// as the text has, measured at the width the renderer wraps at; a label sized for its values keeps one box.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_fits_every_value_it_can_show(string language, string textSize)
    {
        Build(language, textSize);
        var Shown = TextFitTests.Shown();
        var labels = scene.FindAll<Label>(includeInactive: true);
        foreach (var label in labels)
        {
            string path = PathOf(label.Entity);
            string key = Shown.Keys.FirstOrDefault(k => path.EndsWith(k)) ?? "";
            var values = label.Values ?? (Shown.TryGetValue(key, out var shown) ? shown : label.Text.Length > 0 ? [label.Text] : []);
            var rect = label.Entity.Get<UIRect>()!;
            Layout? outer = null;
            for (var e = label.Entity.Parent; e is not null; e = e.Parent)
                if (e.Get<Layout>() is { } l) outer = l;
            // A part of a layout hidden at this text size (the help's page button while it has one page) is never seen.
            bool hidden = false;
            for (var e = label.Entity; outer is not null && e is not null && e != outer.Entity; e = e.Parent) hidden |= !e.ActiveSelf;
            if (hidden) continue;
            Vector2? first = null;
            foreach (string value in values)
            {
                label.Text = value;
                outer?.Arrange();
                if (label.Values is not null)
                {
                    first ??= rect.Size;
                    Check(first == rect.Size, $"{path} changes its size for {value}: {rect.Size} after {first}");
                }
                float width = UiRenderer.WrapWidth(rect);
                var advance = AdvanceOf(label);
                var lines = label.Wrap ? LineBreaker.Wrap(value, width, advance, scene.UI.Words) : [.. value.Split('\n')];
                // A label that fits its text in a row, or one that does not wrap, keeps the text's own lines.
                if (label.Fit || !label.Wrap)
                    Check(lines.Count <= value.Split('\n').Length || outer?.Axis == LayoutAxis.Column,
                        $"{path} breaks {value} onto {lines.Count} lines at {width} px");
                float height = (lines.Count - 1) * label.FontSize * label.LineSpacing + label.FontSize;
                Check(height <= rect.Size.Y + 0.5f, $"{path}: {value} takes {lines.Count} lines ({height} px) in a {rect.Size.Y} px box");
                foreach (string line in lines)
                    Check(LineBreaker.Measure(line, advance) <= width + 0.5f, $"{path}: a line overflows its {width} px: {line}");
            }
        }
        AssertAllFit();
    }

    [Fact]
    public void PlayStation_buttons_are_drawn_as_symbols_exactly_when_the_body_font_has_all_four()
    {
        using var probe = GameFont.Load(GameFont.BundledPath, ["✕○□△"]);
        Assert.Equal(BugTown.Game.UI.Controls.PlayStationGlyphs, probe.Missing.Count == 0);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_night_note_cause_and_day_of_the_road_fits_its_box(string language, string textSize)
    {
        Build(language, textSize);
        // The most a report can say beside its lines: a full nest of tokens lost, every disaster of four nights.
        var notes = LabelOf("EventUI/Notes");
        AssertFits("report notes", ReportFooter.Notes(new BugTown.Game.Days.NightRecord { tokensLost = 5 }, 8), notes);
        // Every line's causes, each object said in either look and as changed by the player.
        var causes = LabelOf("EventUI/Causes");
        var logCauses = LabelOf("LogUI/Panel/Causes");
        for (int id = 1; id <= EventTexts.Count; id++)
        {
            var objects = BugTown.Game.Days.EventTable.Causes(id).Select(c => c.objectId).ToList();
            string longest = string.Format(UiTexts.CausesFormat, string.Join(UiTexts.ListSeparator,
                objects.Select(o => new[] { ObjectLooks.Name(o, false), ObjectLooks.Name(o, true) }.MaxBy(n => n.Length) + UiTexts.ChangedByYou)));
            AssertFits($"causes of event {id}", longest, causes);
            AssertFits($"causes of event {id} in the log", longest, logCauses);
            AssertFits($"event {id} in the log", EventTexts.Sentence(id), LabelOf("LogPref/Text"));
        }
        AssertFits("hint", UiTexts.ChooseLineHint, causes);
        // A night's heading in the log, with the most it can say.
        var worst = new BugTown.Game.Days.NightRecord { day = 4, events = [16, 17], tokensLost = 5 };
        AssertFits("night heading", BugTown.Game.UI.NightsLogUI.Rows([worst]).First().text, LabelOf("NightPref/Night"));
        AssertFits("quiet night", UiTexts.QuietNight, LabelOf("NightPref/Night"));

        // The road's words, in a column a day (a Fit label takes the column's width) and in its title line.
        var column = scene.Find("EndingUI", includeInactive: true)!.FindChild("Road")!.FindChild("Days")!.FindChild("Day1")!;
        float width = column.Get<UIRect>()!.Size.X;
        foreach (string text in new[] { UiTexts.NothingChanged, UiTexts.LastNight, UiTexts.QuietNightBrief, UiTexts.Day(5),
                     string.Format(UiTexts.DisasterBriefFormat, 2), string.Format(UiTexts.TokensLostBriefFormat, 5) })
            Check(LineBreaker.Measure(text, cp => font.Advance(cp, UiKit.Body)) <= width, $"{text} is wider than a day's column");
        AssertFits("legend", UiTexts.RoadLegend, LabelOf("EndingUI/Road/Header/Legend"));
        AssertFits("road heading", UiTexts.RoadHeading, LabelOf("EndingUI/Road/Header/Title"));
        Check(LineBreaker.Measure(UiTexts.DecidedByNothing, cp => font.Advance(cp, UiKit.Body)) <= 1152, "the deciding line overflows");
        AssertFits("no road", UiTexts.NoRoadKept, LabelOf("EndingReplay/NoRoad"));
        AssertFits("gallery hint", UiTexts.GalleryHint, LabelOf("HistoryUI/Panel/GalleryHint"));
        AssertFits("log button", UiTexts.Log, LabelOf("LogButton/Text"));
        AssertFits("log heading", UiTexts.LogHeading, LabelOf("LogUI/Panel/Heading"));
        AssertFits("empty log", UiTexts.EmptyLog, LabelOf("LogUI/Panel/ListBox/Empty"));
        AssertAllFit();
    }

    [Fact]
    public void Every_glyph_the_game_uses_is_in_the_atlas()
    {
        Assert.Empty(font.Missing);
        // The title face has every title of each language it sets.
        Assert.Empty(display.Missing);
    }
}
