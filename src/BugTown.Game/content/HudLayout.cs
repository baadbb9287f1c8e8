namespace BugTown.Game.Content;

/// <summary>The in-game screen: the HUD, the interaction markers, the six information panels, the night's
/// black screen, the event report, the ending screen, the opening and the help panel, in drawing order.</summary>
public static class HudLayout
{
    public sealed record Hud(Entity root, InGameUI ui, DayNightSwitch nightSwitch, Entity markers, PlayerControls controls);

    public static Hud Build(Scene scene, Entity canvas, Entity templates)
    {
        var root = UiKit.Rect(scene, canvas, "InGameUI", 0, 0, 1280, 720);
        root.SetActive(false);
        var hud = root.Add(new InGameUI());
        // The town's own screen, under every panel and screen opened during play: clicks past its widgets
        // reach the street, and the back action opens the settings.
        var town = root.Add(new UIModal { Opaque = false, AutoFocus = false });
        var controls = root.Add(new PlayerControls { hud = hud, townScreen = town });

        town.CancelButton = TopBar(scene, root, templates, hud);
        var markers = UiKit.Rect(scene, root, "Markers", 0, 0, 1280, 720);

        hud.descriptionPanelLeft = DescriptionPanel(scene, root, "DescriptionPanelLeft");
        hud.descriptionPanelMid = DescriptionPanel(scene, root, "DescriptionPanelMid");
        hud.descriptionPanelRight = DescriptionPanel(scene, root, "DescriptionPanelRight");
        hud.dialogPanelLeft = DialogPanel(scene, root, "DialogPanelLeft");
        hud.dialogPanelMid = DialogPanel(scene, root, "DialogPanelMid");
        hud.dialogPanelRight = DialogPanel(scene, root, "DialogPanelRight");

        var black = UiKit.Rect(scene, root, "BlackScreen", 0, 0, 1280, 720);
        var blackImage = black.Add(new Image { Color = new Color(0, 0, 0, 0) });
        black.Add(new UIModal()); // nothing under the night can be pressed
        black.SetActive(false);
        var nightSwitch = scene.CreateEntity("DayNightSwitch", root).Add(new DayNightSwitch { blackScreen = blackImage });
        controls.nightSwitch = nightSwitch;

        hud.EventUI = Report(scene, root, templates, nightSwitch);
        hud.EndingUI = Ending(scene, root, nightSwitch);
        hud.Opening = Opening(scene, root);
        hud.HelpUI = Help(scene, root, hud);
        return new Hud(root, hud, nightSwitch, markers, controls);
    }

    // Returns the settings button, where the back action goes in the town.
    static Button TopBar(Scene scene, Entity root, Entity templates, InGameUI hud)
    {
        var day = UiKit.Panel(scene, root, "DayPanel", 24, 696, 200, 64, 0, 1, UiKit.Paper);
        hud.dayText = UiKit.Text(scene, day, "DayText", "第 1 天", 0, 0, 200, 64, UiKit.Body, UiKit.Ink, TextAlign.Centre, TextVAlign.Middle);

        var tokens = UiKit.Panel(scene, root, "TokenBar", 240, 696, 340, 64, 0, 1, UiKit.Shade);
        UiKit.Text(scene, tokens, "TokenLabel", UiTexts.Tokens, 16, 0, 80, 64, UiKit.Body, UiKit.Light, TextAlign.Left, TextVAlign.Middle);
        var bugPanel = UiKit.Rect(scene, tokens, "BugPanel", 100, 8, 232, 48);
        bugPanel.Add(new StackLayout { Origin = new Vector2(24, 24), Step = new Vector2(46, 0) });
        hud.BugPanel = bugPanel;

        var nest = UiKit.Panel(scene, root, "NestBar", 596, 696, 460, 64, 0, 1, UiKit.Shade);
        UiKit.Text(scene, nest, "NestLabel", UiTexts.NestSlots, 16, 0, 80, 64, UiKit.Body, UiKit.Light, TextAlign.Left, TextVAlign.Middle);
        UiKit.Picture(scene, nest, "Nest", "hud_nest", 96, 2, 270, 60);
        var eggs = UiKit.Rect(scene, nest, "BugNest", 96, 8, 270, 48);
        eggs.Add(new StackLayout { Origin = new Vector2(30, 22), Step = new Vector2(52, 0) });
        hud.BugNest = eggs;
        var free = UiKit.Text(scene, nest, "FreeSlots", "", 372, 0, 80, 64, UiKit.Body, UiKit.Light, TextAlign.Left, TextVAlign.Middle);
        nest.Add(new FreeSlotsLabel { label = free });

        hud.BugPref = Template(scene, templates, "BugPref", "hud.token", 40, 40);
        hud.BugEggPref = Template(scene, templates, "BugEggPref", "hud.egg", 32, 40);

        UiKit.IconButton(scene, root, "HelpButton", "hud_help", 1176, 696, 48, 48, hud.ShowHelp, 1, 1);
        var settings = UiKit.IconButton(scene, root, "SettingsButton", "hud_settings", 1256, 696, 48, 48, hud.ShowSetting, 1, 1);

        var next = UiKit.Rect(scene, root, "NextDayButton", 1256, 24, 112, 112, 1, 0);
        next.Add(new Image { Sprite = new Sprite("hud.nextday") });
        next.Add(new Animator { Controller = AnimatorController.TwoState("HighLight", "hud.nextday", "hud.nextday.highlight") });
        var nextButton = next.Add(new Button());
        nextButton.Clicked += hud.OnNextDayButton;
        hud.nextDayButton = nextButton;
        // Part of the button: a click on the caption presses it too.
        var caption = UiKit.Panel(scene, next, "NextDayCaption", 56, 116, 132, 40, 0.5f, 0, UiKit.Shade);
        UiKit.Text(scene, caption, "Text", UiTexts.NextDay, 0, 0, 132, 40, UiKit.Body, UiKit.Light, TextAlign.Centre, TextVAlign.Middle);
        return settings;
    }

    /// <summary>The notice line; built last on the canvas, so it shows over any screen a refused press came from.
    /// It never takes a click.</summary>
    public static HudNotice Notice(Scene scene, Entity canvas)
    {
        var line = UiKit.Rect(scene, canvas, "Notice", 640, 140, 720, 60, 0.5f, 0.5f);
        var backdrop = line.Add(new Image { Color = UiKit.Shade, Rounding = 14, RaycastTarget = false });
        var text = line.Add(new Label { FontSize = UiKit.Body, Color = UiKit.Light, Align = TextAlign.Centre, VAlign = TextVAlign.Middle });
        var notice = line.Add(new HudNotice { text = text, backdrop = backdrop });
        line.SetActive(false);
        return notice;
    }

    static Entity Template(Scene scene, Entity templates, string name, string sprite, float w, float h)
    {
        var e = UiKit.Rect(scene, templates, name, 0, 0, w, h, 0.5f, 0.5f);
        e.Add(new Image { Sprite = new Sprite(sprite), RaycastTarget = false });
        return e;
    }

    const float PanelWidth = 500;

    static DescriptionUI DescriptionPanel(Scene scene, Entity root, string name)
    {
        // Short enough that, opened above an object, it stays clear of the HUD's top bar.
        var panel = UiKit.Panel(scene, root, name, 0, 0, PanelWidth, 340);
        var ui = panel.Add(new DescriptionUI());
        var modal = panel.Add(new UIModal());
        ui.objectNameText = UiKit.Text(scene, panel, "Name", "", 24, 282, 452, 44, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle);
        ui.objectDescriptionText = UiKit.Text(scene, panel, "Description", "", 24, 84, 452, 192);
        ui.fixBugButton = UiKit.Button(scene, panel, "FixButton", UiTexts.Fix, 24, 18, 140, 56, ui.OnFixBugButton, UiKit.Calm);
        ui.injectBugButton = UiKit.Button(scene, panel, "InjectButton", UiTexts.Inject, 180, 18, 140, 56, ui.OnInjectBugButton, UiKit.Glitch);
        var close = UiKit.Button(scene, panel, "CloseButton", UiTexts.Close, 336, 18, 140, 56, null, UiKit.Paper);
        close.Clicked += () => { panel.SetActive(false); ui.HideDescription(); };
        modal.CancelButton = close;
        panel.SetActive(false);
        return ui;
    }

    static DialogUI DialogPanel(Scene scene, Entity root, string name)
    {
        var panel = UiKit.Panel(scene, root, name, 0, 0, PanelWidth, 340);
        var ui = panel.Add(new DialogUI());
        var modal = panel.Add(new UIModal());
        ui.objectNameText = UiKit.Text(scene, panel, "Name", "", 24, 276, 452, 44, UiKit.Body, UiKit.Glitch, TextAlign.Left, TextVAlign.Middle);
        ui.objectDescriptionText = UiKit.Text(scene, panel, "Line", "", 24, 88, 452, 180);
        var close = UiKit.Button(scene, panel, "CloseButton", UiTexts.Close, 336, 20, 140, 56, null, UiKit.Paper);
        close.Clicked += () => { panel.SetActive(false); ui.HideDescription(); };
        modal.CancelButton = close;
        modal.DefaultFocus = close;
        panel.SetActive(false);
        return ui;
    }

    static Entity Report(Scene scene, Entity root, Entity templates, DayNightSwitch nightSwitch)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "EventUI", new Color(0.07f, 0.05f, 0.12f, 1f));
        UiKit.Text(scene, screen, "Title", UiTexts.ReportTitle, 0, 620, 1280, 64, UiKit.Title, UiKit.Light, TextAlign.Centre, TextVAlign.Middle);
        var rows = UiKit.Rect(scene, screen, "EventPanel", 120, 110, 1040, 500);
        rows.Add(new StackLayout { Origin = new Vector2(0, 500 - 80), Step = new Vector2(0, -82) });
        var empty = UiKit.Text(scene, screen, "Empty", UiTexts.EmptyReport, 0, 320, 1280, 64, UiKit.Body, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        var page = UiKit.Text(scene, screen, "Page", "", 120, 40, 300, 56, UiKit.Body, UiKit.Paper, TextAlign.Left, TextVAlign.Middle);
        var events = screen.Add(new EventUI { EventPanel = rows, EventPref = EventRow(scene, templates), dayNightSwitch = nightSwitch });
        var next = UiKit.Button(scene, screen, "NextButton", UiTexts.NextPage, 1160, 40, 180, 60, events.OnNextClick, UiKit.Accent, UiKit.Body, 1, 0);
        // No back action here: going back never pages the night forward.
        modal.DefaultFocus = next;
        screen.Add(new ReportFooter { events = events, empty = empty.Entity, page = page });
        screen.SetActive(false);
        return screen;
    }

    static Entity EventRow(Scene scene, Entity templates)
    {
        var row = UiKit.Rect(scene, templates, "EventPref", 0, 0, 1040, 76);
        row.Add(new Image { Color = new Color(1, 1, 1, 0.08f), Rounding = 10, RaycastTarget = false });
        var bar = row.Add(new EventBar());
        bar.image = UiKit.Picture(scene, row, "Icon", "Event/0", 12, 6, 64, 64);
        bar.text = UiKit.Text(scene, row, "Text", "", 96, 0, 930, 76, UiKit.Body, UiKit.Paper, TextAlign.Left, TextVAlign.Middle);
        return row;
    }

    static Entity Ending(Scene scene, Entity root, DayNightSwitch nightSwitch)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "EndingUI", new Color(0.07f, 0.05f, 0.12f, 1f));
        // The scene first, at the opening's size, then the words under it.
        var frame = UiKit.Panel(scene, screen, "Frame", 640, 712, 656, 376, 0.5f, 1, UiKit.Ink);
        var picture = UiKit.Picture(scene, frame, "EndingScene", "ending.7", 8, 8, 640, 360);
        var heading = UiKit.Text(scene, screen, "Heading", UiTexts.EndingHeading, 0, 300, 1280, 36, UiKit.Body, UiKit.Accent, TextAlign.Centre, TextVAlign.Middle);
        var name = UiKit.Text(scene, screen, "EndingName", "", 0, 240, 1280, 60, UiKit.Title * 1f, UiKit.Light, TextAlign.Centre, TextVAlign.Middle);
        var mark = UiKit.Text(scene, screen, "NewEnding", UiTexts.NewEnding, 860, 240, 240, 60, UiKit.Body, UiKit.Accent, TextAlign.Left, TextVAlign.Middle);
        var story = UiKit.Text(scene, screen, "EndingStory", "", 190, 112, 900, 124, UiKit.Body, UiKit.Paper, TextAlign.Left, TextVAlign.Top);
        var ending = screen.Add(new EndingUI
        {
            EndingName = name, EndingStory = story, dayNightSwitch = nightSwitch,
            EndingScene = picture, NewEnding = mark, EndingHeading = heading,
        });
        var back = UiKit.Button(scene, screen, "EndingButton", UiTexts.EndingBack, 640, 30, 260, 64, ending.OnNextClick, UiKit.Accent, UiKit.Body, 0.5f, 0);
        modal.CancelButton = back;
        modal.DefaultFocus = back;
        screen.SetActive(false);
        return screen;
    }

    static Entity Opening(Scene scene, Entity root)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "Opening", new Color(0.05f, 0.04f, 0.08f, 1f));
        var frame = UiKit.Panel(scene, screen, "Frame", 640, 250, 656, 376, 0.5f, 0, UiKit.Ink);
        var picture = UiKit.Picture(scene, frame, "Picture", "opening.1", 8, 8, 640, 360);
        var fading = UiKit.Picture(scene, frame, "FadingPicture", "opening.1", 8, 8, 640, 360);
        var narration = UiKit.Text(scene, screen, "Narration", "", 160, 60, 960, 170, UiKit.Body, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        var page = UiKit.Text(scene, screen, "Page", "", 40, 660, 200, 40, UiKit.Small * 2, UiKit.Paper, TextAlign.Left, TextVAlign.Middle);
        var sequence = screen.Add(new OpeningSequence
        {
            picture = picture,
            fadingPicture = fading,
            narration = narration,
            pageLabel = page,
            panels = OpeningText.Panels,
            pictures = ["opening.1", "opening.2", "opening.3", "opening.4"],
        });
        var skip = UiKit.Button(scene, screen, "SkipButton", UiTexts.Skip, 1240, 680, 140, 56, sequence.Skip, UiKit.Paper, UiKit.Body, 1, 1);
        // Confirm turns a panel, so the skip button waits unfocused; back skips.
        modal.CancelButton = skip;
        modal.AutoFocus = false;
        screen.SetActive(false);
        return screen;
    }

    static Entity Help(Scene scene, Entity root, InGameUI hud)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "HelpUI", UiKit.Dim);
        var panel = UiKit.Panel(scene, screen, "Panel", 640, 360, 980, 680, 0.5f, 0.5f);
        UiKit.Text(scene, panel, "Title", HelpText.Title, 0, 604, 980, 64, UiKit.Title, UiKit.Ink, TextAlign.Centre, TextVAlign.Middle);
        UiKit.Text(scene, panel, "Lines", string.Join("\n", HelpText.Lines), 60, 96, 860, 500);
        var close = UiKit.Button(scene, panel, "CloseButton", UiTexts.Close, 340, 24, 200, 60, hud.CloseHelp, UiKit.Accent, UiKit.Body, 0.5f, 0);
        UiKit.Button(scene, panel, "OpeningButton", UiTexts.WatchOpening, 640, 24, 300, 60, hud.WatchOpeningAgain, UiKit.Paper, UiKit.Body, 0.5f, 0);
        modal.CancelButton = close;
        modal.DefaultFocus = close;
        modal.ToggleAction = Controls.Of(scene).Help;
        screen.SetActive(false);
        return screen;
    }
}

/// <summary>The nest's free slots, beside the eggs.</summary>
public sealed class FreeSlotsLabel : Component
{
    public Label? label;
    int shown = -1;

    protected override void LateUpdate()
    {
        int free = MainGameManager.Instance?.availableNest ?? 0;
        if (label is null || free == shown) return;
        shown = free;
        label.Text = string.Format(UiTexts.FreeSlotsFormat, free);
    }
}

/// <summary>The report's page number, and its line for a night when nothing happened.</summary>
public sealed class ReportFooter : Component
{
    public EventUI? events;
    public Entity? empty;
    public Label? page;

    int shownPage = -1, shownPages = -1;

    protected override void LateUpdate()
    {
        if (events is null) return;
        empty?.SetActive(events.eventsNum == 0);
        if (page is null || (events.currentPage == shownPage && events.pageNum == shownPages)) return;
        shownPage = events.currentPage;
        shownPages = events.pageNum;
        page.Text = shownPages > 1 ? string.Format(UiTexts.PageFormat, shownPage + 1, shownPages) : "";
    }
}
