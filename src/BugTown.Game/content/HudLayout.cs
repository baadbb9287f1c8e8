namespace BugTown.Game.Content;

/// <summary>The in-game screen: the HUD, the interaction markers, the six information panels, the night's
/// black screen, the event report, the ending screen, the opening and the help panel, in drawing order.</summary>
public static class HudLayout
{
    public sealed record Hud(Entity root, InGameUI ui, DayNightSwitch nightSwitch, Entity markers, PlayerControls controls);

    public static Hud Build(Scene scene, Entity canvas, Entity templates)
    {
        var root = UiKit.Rect(scene, canvas, "InGameUI", 0, 0, UiKit.Width, UiKit.Height);
        root.SetActive(false);
        var hud = root.Add(new InGameUI());
        // The town's own screen, under every panel and screen opened during play: clicks past its widgets
        // reach the street, and the back action opens the settings.
        var town = root.Add(new UIModal { Opaque = false, AutoFocus = false });
        var controls = root.Add(new PlayerControls { hud = hud, townScreen = town });

        town.CancelButton = TopBar(scene, root, templates, hud);
        hud.panelCeiling = TopBarBottom;
        hud.cornerKeepOut = new Vector2(NextDayArea.x, NextDayArea.y + NextDayArea.h);
        // Markers stay below the top bar.
        var markers = UiKit.Rect(scene, root, "Markers", 0, 0, UiKit.Width, TopBarBottom);

        hud.descriptionPanelLeft = DescriptionPanel(scene, root, "DescriptionPanelLeft");
        hud.descriptionPanelMid = DescriptionPanel(scene, root, "DescriptionPanelMid");
        hud.descriptionPanelRight = DescriptionPanel(scene, root, "DescriptionPanelRight");
        hud.dialogPanelLeft = DialogPanel(scene, root, "DialogPanelLeft");
        hud.dialogPanelMid = DialogPanel(scene, root, "DialogPanelMid");
        hud.dialogPanelRight = DialogPanel(scene, root, "DialogPanelRight");

        var black = UiKit.Rect(scene, root, "BlackScreen", 0, 0, UiKit.Width, UiKit.Height);
        var blackImage = black.Add(new Image { Color = new Color(0, 0, 0, 0) });
        black.Add(new UIModal()); // nothing under the night can be pressed
        black.SetActive(false);
        var nightSwitch = scene.CreateEntity("DayNightSwitch", root).Add(new DayNightSwitch { blackScreen = blackImage });
        controls.nightSwitch = nightSwitch;

        hud.EventUI = Report(scene, root, templates, nightSwitch);
        hud.LogUI = NightsLog(scene, root, hud);
        hud.EndingUI = Ending(scene, root, nightSwitch);
        hud.Opening = Opening(scene, root);
        hud.HelpUI = Help(scene, root, hud);
        return new Hud(root, hud, nightSwitch, markers, controls);
    }

    /// <summary>Bottom of the HUD's top bar: panels stay below it.</summary>
    public const float TopBarBottom = UiKit.Height - 24 - 64;
    /// <summary>The next-day button and its caption, bottom right: panels and the character stay clear of it.</summary>
    public static readonly (float x, float y, float w, float h) NextDayArea = (1256 - 132, 24, 132, 164);

    // Returns the settings button, where the back action goes in the town.
    static Button TopBar(Scene scene, Entity root, Entity templates, InGameUI hud)
    {
        var bar = UiKit.Row(scene, root, "TopBar", 16).At(24, 696, 0, 1);

        var day = UiKit.Row(scene, bar, "DayPanel", 0, LayoutAlign.Centre, Padding.Sides(28, 0), h: 64);
        day.Get<Layout>()!.MinWidth = 176;
        day.Get<Layout>()!.Along = LayoutAlign.Centre;
        day.Add(new Image { Sprite = new Sprite(UiTheme.PanelFrame), Slice = UiTheme.PanelSlice });
        hud.dayText = UiKit.Text(scene, day, "DayText", UiTexts.Day(1), UiKit.Body, UiKit.Ink, TextAlign.Centre);
        hud.dayText.Values = UiTexts.Days;

        var tokens = UiKit.Bar(scene, bar, "TokenBar", 64);
        UiKit.Text(scene, tokens, "TokenLabel", UiTexts.Tokens, UiKit.Body, UiKit.Light);
        // Room for five tokens, 12 art pixels each with 2 between.
        var bugPanel = UiKit.Rect(scene, tokens, "BugPanel", 0, 0, 5 * 56, 48);
        bugPanel.Add(new StackLayout { Origin = new Vector2(24, 24), Step = new Vector2(56, 0) });
        hud.BugPanel = bugPanel;

        var nestBar = UiKit.Bar(scene, bar, "NestBar", 64);
        UiKit.Text(scene, nestBar, "NestLabel", UiTexts.NestSlots, UiKit.Body, UiKit.Light);
        var nest = UiKit.Rect(scene, nestBar, "NestHolder", 0, 0, 240, 64);
        UiKit.Picture(scene, nest, "Nest", "hud_nest", 240, 72).At(0, -4);
        var eggs = UiKit.Rect(scene, nest, "BugNest", 0, 8, 240, 48);
        eggs.Add(new StackLayout { Origin = new Vector2(28, 24), Step = new Vector2(46, 0) });
        hud.BugNest = eggs;
        // Sized for its widest count: glyph widths differ by a pixel, and "剩" alone on a line reads as a fault.
        var free = UiKit.Text(scene, nestBar, "FreeSlots", UiTexts.FreeSlots(TownRules.NestSlots), UiKit.Body, UiKit.Light);
        free.Values = UiTexts.FreeSlotCounts;
        nestBar.Add(new FreeSlotsLabel { label = free });

        hud.BugPref = Template(scene, templates, "BugPref", "hud.token", 48, 48);
        hud.BugEggPref = Template(scene, templates, "BugEggPref", "hud.egg", 40, 48);

        UiKit.IconButton(scene, root, "HelpButton", "hud_help", 48, 48, hud.ShowHelp).At(1184, 692, 1, 1);
        var settings = UiKit.IconButton(scene, root, "SettingsButton", "hud_settings", 48, 48, hud.ShowSetting).At(1256, 692, 1, 1);
        // The nights' log, bottom left: the street's far corner from the next-day button.
        UiKit.Button(scene, root, "LogButton", UiTexts.Log, hud.ShowLog, UiKit.Paper, 112).At(24, 24);

        var next = UiKit.Rect(scene, root, "NextDayButton", 1256, 24, 112, 112, 1, 0);
        next.Add(new Image { Sprite = new Sprite("hud.nextday") });
        next.Add(new Animator { Controller = AnimatorController.TwoState("HighLight", "hud.nextday", "hud.nextday.highlight") });
        var nextButton = next.Add(new Button());
        nextButton.Clicked += hud.OnNextDayButton;
        hud.nextDayButton = nextButton;
        // Part of the button: a click on the caption presses it too.
        var caption = UiKit.Bar(scene, next, "NextDayCaption", 44).At(56, 120, 0.5f, 0);
        caption.Get<Layout>()!.Padding = Padding.Sides(16, 0);
        UiKit.Text(scene, caption, "Text", UiTexts.NextDay, UiKit.Body, UiKit.Light);
        return settings;
    }

    /// <summary>The inspect prompt, in the markers' layer: it follows the marker of the nearest thing the first few times.</summary>
    public static InspectPrompt InspectPrompt(Scene scene, Entity markers, Character character, PlayerControls controls)
    {
        var holder = UiKit.Rect(scene, markers, "InspectPrompt", 0, 0, 0, 0);
        var bubble = UiKit.Bar(scene, holder, "Bubble", 44);
        bubble.Get<Layout>()!.Padding = Padding.Sides(14, 0);
        bubble.Get<Image>()!.RaycastTarget = false;
        var text = UiKit.Text(scene, bubble, "Text", "", UiKit.Body, UiKit.Light);
        bubble.SetActive(false);
        return holder.Add(new InspectPrompt { character = character, controls = controls, bubble = bubble, label = text });
    }

    /// <summary>The middle of the notice line: under the street, where the character's feet stand at no size, and
    /// clear below the menu's last button.</summary>
    public const float NoticeY = 34, NoticeHeight = 48;

    /// <summary>The notice line, as wide as its text; built last on the canvas, so it shows over any screen a refused
    /// press came from. It never takes a click.</summary>
    public static HudNotice Notice(Scene scene, Entity canvas)
    {
        // Low over the ground, below the character's feet, so it never covers the one it answers.
        var line = UiKit.Bar(scene, canvas, "Notice", NoticeHeight).At(UiKit.CentreX, NoticeY, 0.5f, 0.5f);
        line.Get<Layout>()!.Padding = Padding.Sides(28, 0);
        var backdrop = line.Get<Image>()!;
        backdrop.RaycastTarget = false;
        var text = UiKit.Text(scene, line, "Text", "", UiKit.Body, UiKit.Light, TextAlign.Centre);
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

    /// <summary>The widest a panel grows before its text wraps; at the large text size, nearly the screen's width.</summary>
    public const float PanelMaxWidth = 560, PanelMaxWidthLarge = 1200;

    static DescriptionUI DescriptionPanel(Scene scene, Entity root, string name)
    {
        var ui = new DescriptionUI();
        var (panel, buttons) = InfoPanel(scene, root, name, ui, 420, UiKit.Name, UiKit.PaperEdge, "Description", out ui.objectNameText, out ui.objectDescriptionText);
        ui.fixBugButton = UiKit.Button(scene, buttons, "FixButton", UiTexts.Fix, ui.OnFixBugButton, UiKit.Calm);
        ui.injectBugButton = UiKit.Button(scene, buttons, "InjectButton", UiTexts.Inject, ui.OnInjectBugButton, UiKit.Glitch);
        CloseButton(scene, panel, buttons, ui.HideDescription);
        return ui;
    }

    static DialogUI DialogPanel(Scene scene, Entity root, string name)
    {
        var ui = new DialogUI();
        var (panel, buttons) = InfoPanel(scene, root, name, ui, 300, UiKit.Glitch, UiKit.Glitch, "Line", out ui.objectNameText, out ui.objectDescriptionText);
        panel.Get<UIModal>()!.DefaultFocus = CloseButton(scene, panel, buttons, ui.HideDescription);
        return ui;
    }

    // What both information panels are: a name over a rule, the text, and a row of buttons, their own component first.
    static (Entity panel, Entity buttons) InfoPanel(Scene scene, Entity root, string name, Component ui, float minWidth, Color title, Color rule,
        string textName, out Label? nameText, out Label? text)
    {
        var panel = UiKit.Panel(scene, root, name, minWidth: minWidth, maxWidth: PanelMaxWidth);
        var sized = panel.Add(new TextSizeLayout());
        panel.Add(ui);
        panel.Add(new UIModal());
        var named = nameText = UiKit.Text(scene, panel, "Name", "", UiKit.Body, title);
        UiKit.Rule(scene, panel, "Rule", rule.WithAlpha(0.5f));
        var said = text = UiKit.Text(scene, panel, textName, "");
        var layout = panel.Get<Layout>()!;
        sized.apply = large =>
        {
            named.FontSize = said.FontSize = UiKit.BodyAt(large);
            layout.MinWidth = minWidth;
            layout.MaxWidth = large ? PanelMaxWidthLarge : PanelMaxWidth;
            InGameUI.Instance?.Relaid(layout);
        };
        return (panel, UiKit.Row(scene, panel, "Buttons", 12));
    }

    // The row's last button, the back action's: it closes the panel and hands control back. The panel then starts hidden.
    static Button CloseButton(Scene scene, Entity panel, Entity buttons, Action handBack)
    {
        var close = UiKit.Button(scene, buttons, "CloseButton", UiTexts.Close, null, UiKit.Paper);
        close.Clicked += () => { panel.SetActive(false); handBack(); };
        panel.Get<UIModal>()!.CancelButton = close;
        panel.SetActive(false);
        return close;
    }

    /// <summary>Rows of the report and of the log: two lines of text beside the causes' pictures.</summary>
    public const float LineHeight = 74, LineStep = 78, LineWidth = 1040;
    /// <summary>The report's rows at the large text size: three lines of the large text (a long sentence in English or
    /// Traditional Chinese takes them), nearly the screen's width, the disaster's tag over the causes' pictures;
    /// <see cref="EventUI.RowsPerPageLarge"/> of them a page.</summary>
    public const float LineHeightLarge = 228, LineStepLarge = 234, LineWidthLarge = 1232;
    /// <summary>The most objects an event's condition names.</summary>
    public const int MostCauses = 3;

    static Entity Report(Scene scene, Entity root, Entity templates, DayNightSwitch nightSwitch)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "EventUI", UiKit.Night);
        var sized = screen.Add(new TextSizeLayout());
        UiKit.TextBox(scene, screen, "Title", UiTexts.ReportTitle, 0, 640, UiKit.Width, 64, UiKit.Title, UiKit.Light, TextAlign.Centre, TextVAlign.Middle);
        // The night's notes under the title: the tokens lost at nightfall, the disasters so far.
        var notes = UiKit.TextBox(scene, screen, "Notes", "", 40, 598, 1200, 40, UiKit.Body, UiKit.Accent, TextAlign.Centre, TextVAlign.Middle);
        var rows = UiKit.Rect(scene, screen, "EventPanel", 120, 120, LineWidth, EventUI.RowsPerPage * LineStep);
        var stack = rows.Add(new StackLayout { Origin = new Vector2(0, EventUI.RowsPerPage * LineStep - LineHeight), Step = new Vector2(0, -LineStep) });
        var empty = UiKit.TextBox(scene, screen, "Empty", UiTexts.EmptyReport, 0, 320, UiKit.Width, 64, UiKit.Body, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        // The page number by the title, so the causes have the width under the lines up to the button.
        var page = UiKit.TextBox(scene, screen, "Page", "", 1060, 640, 100, 64, UiKit.Body, UiKit.Paper, TextAlign.Right, TextVAlign.Middle);
        page.Values = UiTexts.Pages((EventTexts.Count + EventUI.RowsPerPageLarge - 1) / EventUI.RowsPerPageLarge);
        var caption = UiKit.TextBox(scene, screen, "Causes", "", 120, 28, 840, 88, UiKit.Body, UiKit.Light, TextAlign.Left, TextVAlign.Middle);
        var template = EventRow(scene, templates);
        var events = screen.Add(new EventUI { EventPanel = rows, EventPref = template, dayNightSwitch = nightSwitch });
        sized.apply = large =>
        {
            events.rowsPerPage = large ? EventUI.RowsPerPageLarge : EventUI.RowsPerPage;
            float height = large ? LineHeightLarge : LineHeight, step = large ? LineStepLarge : LineStep;
            rows.At(large ? (UiKit.Width - LineWidthLarge) / 2 : 120, 120);
            rows.Get<UIRect>()!.Size = new Vector2(large ? LineWidthLarge : LineWidth, events.rowsPerPage * step);
            stack.Origin = new Vector2(0, events.rowsPerPage * step - height);
            stack.Step = new Vector2(0, -step);
            empty.FontSize = UiKit.BodyAt(large);
            LayRow(template, large);
        };
        var next = UiKit.Button(scene, screen, "NextButton", UiTexts.NextPage, events.OnNextClick, UiKit.Accent, 180).At(1160, 40, 1, 0);
        // No back action here: going back never pages the night forward.
        modal.DefaultFocus = next;
        screen.Add(new ReportFooter { events = events, empty = empty.Entity, page = page, notes = notes });
        screen.Add(new CauseCaption { lines = rows, label = caption, hint = UiTexts.ChooseLineHint });
        screen.SetActive(false);
        return screen;
    }

    // A line of the report at a text size: at the large one, its text takes the room the causes leave, over three lines,
    // and the disaster's tag sits over the pictures.
    static void LayRow(Entity row, bool large)
    {
        float width = large ? LineWidthLarge : LineWidth, height = large ? LineHeightLarge : LineHeight;
        row.Get<UIRect>()!.Size = new Vector2(width, height);
        var bar = row.Get<EventBar>()!;
        bar.image!.At(12, (height - 48) / 2);
        float causesX = large ? width - 8 - MostCauses * 68 : 828;
        var text = bar.text!;
        text.FontSize = UiKit.BodyAt(large);
        text.At(72, 0);
        text.Entity.Get<UIRect>()!.Size = new Vector2((large ? causesX - 8 : 732) - 72, height);
        var line = row.Get<CauseLine>()!;
        line.disasterTag!.At(large ? causesX : 740, large ? height - 12 - 36 : 19);
        for (int i = 0; i < line.pictures.Count; i++) line.pictures[i].At(causesX + i * 68, large ? 12 : 5);
        // The tag's room: beside the sentence, or right-aligned over the pictures.
        var room = row.Get<DisasterTagRoom>()!;
        room.right = large ? width - 8 : 820;
        room.sentenceRight = large ? causesX - 8 : 732;
        room.besideSentence = !large;
        room.Retell();
    }

    /// <summary>A line of a night: its icon, its sentence, a disaster's tag and the pictures of its causes. A button,
    /// so that focus, the pointer and a click can choose it.</summary>
    static Entity EventRow(Scene scene, Entity templates)
    {
        var row = UiKit.Rect(scene, templates, "EventPref", 0, 0, LineWidth, LineHeight);
        row.Add(new Image { Sprite = new Sprite(UiTheme.RowFrame), Slice = UiTheme.RowSlice, Color = new Color(1, 1, 1, 0.08f) });
        var button = row.Add(new Button());
        var bar = row.Add(new EventBar());
        // The icons' 24 art pixels at one canvas pixel each: two to an art pixel would not leave six rows a page.
        bar.image = UiKit.Picture(scene, row, "Icon", "Event/0", 48, 48).At(12, 13);
        bar.text = UiKit.TextBox(scene, row, "Text", "", 72, 0, 660, LineHeight, UiKit.Body, UiKit.Paper, TextAlign.Left, TextVAlign.Middle);
        var line = row.Add(new CauseLine { button = button });
        var tag = UiKit.Rect(scene, row, "DisasterTag", 740, 19, 80, 36);
        tag.Add(new Image { Sprite = new Sprite(UiTheme.RowFrame), Slice = UiTheme.RowSlice, Color = UiKit.Name, RaycastTarget = false });
        var tagText = UiKit.TextBox(scene, tag, "Text", UiTexts.DisasterTag, 0, 0, 80, 36, UiKit.Body, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        row.Add(new DisasterTagRoom { tag = tag.Get<UIRect>(), text = tagText, sentence = bar.text });
        line.disasterTag = tag;
        for (int i = 0; i < MostCauses; i++)
        {
            var picture = UiKit.Picture(scene, row, $"Cause{i + 1}", "obj01.normal", 64, 64).At(828 + i * 68, 5);
            // A wide bridge or fence would shrink to a strip: its middle is shown instead, large enough to read.
            picture.Crop = true;
            line.pictures.Add(picture);
            // The token or egg of the player's change, on the picture's top right corner.
            line.marks.Add(UiKit.Picture(scene, picture.Entity, "Changed", "hud.token", 24, 24).At(64, 64, 1, 1));
        }
        return row;
    }

    /// <summary>Lines of the log shown at once; the list scrolls through the rest.</summary>
    public const int LogRowsShown = 5;

    // Every past night of this game with its lines and their causes, oldest first, scrolled like the history.
    static Entity NightsLog(Scene scene, Entity root, InGameUI hud)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "LogUI", UiKit.Dim);
        var panel = UiKit.Panel(scene, screen, "Panel", minWidth: 1120, spacing: 10).At(UiKit.CentreX, UiKit.CentreY, 0.5f, 0.5f);
        UiKit.Text(scene, panel, "Heading", UiTexts.LogHeading, UiKit.Title, UiKit.Name, TextAlign.Centre);
        const float listHeight = LogRowsShown * LineStep;
        var box = UiKit.Rect(scene, panel, "ListBox", 0, 0, LineWidth + 24, listHeight);
        var list = UiKit.Rect(scene, box, "LogPanel", 0, 0, LineWidth, listHeight);
        var stack = list.Add(new StackLayout { Origin = new Vector2(0, listHeight - LineHeight), Step = new Vector2(0, -LineStep), MaxVisible = LogRowsShown });
        var track = UiKit.Rect(scene, box, "ScrollTrack", LineWidth + 24, 0, 12, listHeight, 1, 0);
        track.Add(new Image { Color = UiKit.PaperEdge.WithAlpha(0.25f), RaycastTarget = false });
        var thumb = UiKit.Rect(scene, track, "ScrollThumb", 0, 0, 12, listHeight);
        thumb.Add(new Image { Color = UiKit.PaperEdge, RaycastTarget = false });
        var empty = UiKit.TextBox(scene, box, "Empty", UiTexts.EmptyLog, 0, 0, LineWidth, listHeight, UiKit.Body, UiKit.PaperEdge, TextAlign.Centre, TextVAlign.Middle);
        var caption = UiKit.TextBox(scene, panel, "Causes", "", 0, 0, LineWidth, 72, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle);
        var buttons = UiKit.Row(scene, panel, "Buttons");
        buttons.Get<Layout>()!.Along = LayoutAlign.Centre;
        var close = UiKit.Button(scene, buttons, "CloseButton", UiTexts.Close, hud.CloseLog, UiKit.Accent, 220);
        screen.Add(new EmptyHint { list = list, hint = empty.Entity });
        screen.Add(new ScrollList { stack = stack, track = track, thumb = thumb });
        // After the scroll list: up and down move the chosen line, and the list follows it.
        screen.Add(new NightsLogUI { list = list, stack = stack, linePref = LogLine(scene, screen), headerPref = LogHeader(scene, screen) });
        screen.Add(new CauseCaption { lines = list, label = caption, hint = UiTexts.ChooseLineHint });
        modal.CancelButton = close;
        modal.DefaultFocus = close;
        modal.ToggleAction = Controls.Of(scene).Log;
        screen.SetActive(false);
        return screen;
    }

    // The log's lines are the report's, on paper.
    static Entity LogLine(Scene scene, Entity screen)
    {
        var templates = scene.CreateEntity("LogTemplates", screen);
        templates.SetActive(false);
        var row = EventRow(scene, templates);
        row.Name = "LogPref";
        row.Get<Image>()!.Color = UiKit.Light.WithAlpha(0.7f);
        row.Get<EventBar>()!.text!.Color = UiKit.Ink;
        return row;
    }

    static Entity LogHeader(Scene scene, Entity screen)
    {
        var templates = screen.FindChild("LogTemplates")!;
        var row = UiKit.Rect(scene, templates, "NightPref", 0, 0, LineWidth, LineHeight);
        UiKit.TextBox(scene, row, "Night", "", 12, 0, LineWidth - 24, LineHeight, UiKit.Body, UiKit.Name, TextAlign.Left, TextVAlign.Bottom);
        return row;
    }

    static Entity Ending(Scene scene, Entity root, DayNightSwitch nightSwitch)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "EndingUI", UiKit.Night);
        // The scene first, then the words beside it, then the five days under them.
        var page = EndingPage.Build(scene, screen);
        var ending = screen.Add(new EndingUI
        {
            EndingName = page.name, EndingStory = page.story, dayNightSwitch = nightSwitch,
            EndingScene = page.scene, NewEnding = page.mark, EndingHeading = page.heading, road = page.road,
        });
        var back = UiKit.Button(scene, screen, "EndingButton", UiTexts.BackToMenu, ending.OnNextClick, UiKit.Accent, 260).At(UiKit.CentreX, 20, 0.5f, 0);
        modal.CancelButton = back;
        modal.DefaultFocus = back;
        screen.SetActive(false);
        return screen;
    }

    static Entity Opening(Scene scene, Entity root)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "Opening", UiKit.Night);
        var frame = UiKit.Rect(scene, screen, "Frame", UiKit.CentreX, 250, 656, 376, 0.5f, 0);
        frame.Add(new Image { Sprite = new Sprite(UiTheme.BarFrame), Slice = UiTheme.BarSlice });
        var picture = UiKit.Picture(scene, frame, "Picture", "opening.1", 640, 360).At(8, 8);
        var fading = UiKit.Picture(scene, frame, "FadingPicture", "opening.1", 640, 360).At(8, 8);
        var narration = UiKit.TextBox(scene, screen, "Narration", "", 160, 60, 960, 170, UiKit.Body, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        var page = UiKit.TextBox(scene, screen, "Page", "", 40, 660, 200, 40, UiKit.Body, UiKit.Paper, TextAlign.Left, TextVAlign.Middle);
        page.Values = [.. Enumerable.Range(1, OpeningText.Panels.Count).Select(i => UiTexts.Page(i, OpeningText.Panels.Count))];
        // How to turn a page, from the map: the next-page key, or confirm on a pad.
        var hint = UiKit.TextBox(scene, screen, "PageHint", "", 160, 16, 960, 40, UiKit.Body, UiKit.Paper.WithAlpha(0.7f), TextAlign.Centre, TextVAlign.Middle);
        var controls = Controls.Of(scene);
        screen.Add(new PromptLabel
        {
            label = hint,
            text = input => UiTexts.WithKey(UiTexts.PageTurnHint, Controls.Prompt(input, controls.NextPage, controls.map.Confirm)),
        }).Fill();
        var sequence = screen.Add(new OpeningSequence
        {
            picture = picture,
            fadingPicture = fading,
            narration = narration,
            pageLabel = page,
            panels = OpeningText.Panels,
            pictures = ["opening.1", "opening.2", "opening.3", "opening.4"],
        });
        var skip = UiKit.Button(scene, screen, "SkipButton", UiTexts.Skip, sequence.Skip, UiKit.Paper).At(1240, 684, 1, 1);
        // Confirm turns a panel, so the skip button waits unfocused; back skips.
        modal.CancelButton = skip;
        modal.AutoFocus = false;
        screen.SetActive(false);
        return screen;
    }

    static Entity Help(Scene scene, Entity root, InGameUI hud)
    {
        var (screen, modal) = UiKit.Screen(scene, root, "HelpUI", UiKit.Dim);
        var panel = UiKit.Panel(scene, screen, "Panel", minWidth: 860, maxWidth: 1232, spacing: 20).At(UiKit.CentreX, UiKit.CentreY, 0.5f, 0.5f);
        var sized = panel.Add(new TextSizeLayout());
        UiKit.Text(scene, panel, "Title", HelpText.Title, UiKit.Title, UiKit.Name, TextAlign.Centre);
        var map = Controls.Of(scene).map;
        var lines = UiKit.Text(scene, panel, "Lines", string.Join("\n", HelpText.Lines(map)));
        var pages = panel.Add(new HelpPages { lines = lines, panel = panel.Get<Layout>() });
        pages.prompt = panel.Add(new PromptLabel { label = lines, text = input => pages.Text(input) }).Fill();
        var buttons = UiKit.Row(scene, panel, "Buttons");
        buttons.Get<Layout>()!.Along = LayoutAlign.Centre;
        var close = UiKit.Button(scene, buttons, "CloseButton", UiTexts.Close, hud.CloseHelp, UiKit.Accent, 200);
        UiKit.Button(scene, buttons, "OpeningButton", UiTexts.WatchOpening, hud.WatchOpeningAgain, UiKit.Paper, 300);
        // More than one page at the large text size: the page, and the button that turns it.
        pages.pageLabel = UiKit.TextBox(scene, buttons, "Page", "", 0, 0, 80, 48, UiKit.Body, UiKit.PaperEdge, TextAlign.Centre, TextVAlign.Middle);
        pages.pageLabel.Values = UiTexts.Pages(HelpText.Template.Count);
        pages.pageButton = UiKit.Button(scene, buttons, "PageButton", UiTexts.NextPage, pages.NextPage, UiKit.Paper, 160);
        var layout = panel.Get<Layout>()!;
        sized.apply = large =>
        {
            lines.FontSize = UiKit.BodyAt(large);
            if (pages.Entity.ActiveInHierarchy) pages.Paginate();
        };
        modal.CancelButton = close;
        modal.DefaultFocus = close;
        modal.ToggleAction = Controls.Of(scene).Help;
        screen.SetActive(false);
        return screen;
    }
}

/// <summary>A night line's disaster tag as wide as its word needs, growing left from the pictures into the sentence's
/// room while it shows: "灾难" keeps its 80 units, a longer word takes what it needs and the sentence wraps narrower.</summary>
public sealed class DisasterTagRoom : Component, IRetold
{
    public UIRect? tag;
    public Label? text;
    public Label? sentence;
    public float right = 820, least = 80, padding = 16, sentenceRight = 732;
    /// <summary>The tag stands beside the sentence, which gives it room; over the pictures (the large text), it does not.</summary>
    public bool besideSentence = true;
    bool? fittedShown;

    protected override void OnEnable() => Retell();

    // The line's tag shows for a disaster only, once the line is filled.
    protected override void LateUpdate()
    {
        if (tag is not null && tag.Entity.ActiveSelf != fittedShown) Retell();
    }

    public void Retell()
    {
        if (tag is null || text is null || text.Get<UIRect>() is not { } box) return;
        fittedShown = tag.Entity.ActiveSelf;
        float width = MathF.Max(least, Scene.UI.MeasureText(text, float.PositiveInfinity).X + padding);
        tag.Size.X = box.Size.X = width;
        tag.Entity.LocalPosition = tag.Entity.LocalPosition with { X = right - width };
        float end = besideSentence && fittedShown == true ? MathF.Min(sentenceRight, right - width - 8) : sentenceRight;
        // The renderer wraps a text again whenever its box's width changes.
        if (sentence?.Get<UIRect>() is { } room) room.Size.X = end - sentence.Entity.LocalPosition.X;
    }
}

/// <summary>The nest's free slots, beside the eggs.</summary>
public sealed class FreeSlotsLabel : Component, IRetold
{
    public Label? label;
    int shown = -1;

    public void Retell()
    {
        if (label is null) return;
        label.Values = UiTexts.FreeSlotCounts;
        shown = -1;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        int free = MainGameManager.Instance?.availableNest ?? 0;
        if (label is null || free == shown) return;
        shown = free;
        label.Text = UiTexts.FreeSlots(free);
    }
}

/// <summary>The report's page number, its line for a night when nothing happened, and its notes: the tokens lost at
/// nightfall and the disasters the town has had.</summary>
public sealed class ReportFooter : Component, IRetold
{
    public EventUI? events;
    public Entity? empty;
    public Label? page;
    public Label? notes;

    public void Retell()
    {
        shownPage = -1;
        if (Entity.ActiveInHierarchy) OnEnable();
    }

    protected override void OnEnable()
    {
        if (notes is null || MainGameManager.Instance is not { } game) return;
        notes.Text = Notes(game.nights.Count > 0 ? game.nights[^1] : null, game.disaster);
    }

    /// <summary>What the report says of a night besides its lines.</summary>
    public static string Notes(NightRecord? night, int disasters)
    {
        var parts = new List<string>();
        if (night is { tokensLost: > 0 }) parts.Add(string.Format(UiTexts.TokensLostFormat, night.tokensLost));
        if (disasters > 0) parts.Add(string.Format(UiTexts.DisastersFormat, disasters));
        return string.Join(UiTexts.NoteSeparator, parts);
    }

    int shownPage = -1, shownPages = -1;

    protected override void LateUpdate()
    {
        if (events is null) return;
        empty?.SetActive(events.eventsNum == 0);
        if (page is null || (events.currentPage == shownPage && events.pageNum == shownPages)) return;
        shownPage = events.currentPage;
        shownPages = events.pageNum;
        page.Text = shownPages > 1 ? UiTexts.Page(shownPage + 1, shownPages) : "";
    }
}
