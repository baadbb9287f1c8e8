/*
 * Builds the entity trees of the menu-side screens in code and wires their buttons and components
 * together. Each builder gets a root and a modal from UiKit.Screen, fills the root, hands the
 * created widgets to the component that drives the screen, and returns the result. Menu leaves its
 * root active; the other builders switch theirs off, so a caller or a button has to turn them on.
 * Sub-screens are children of the screen they open over: the new game question under the menu, the
 * controls under the settings, the replay under the history. Two small components at the end,
 * LabelColumn and EmptyHint, keep label widths and the empty-list hint current while the game
 * runs.
 */
namespace BugTown.Game.Content;

/// <summary>The screens around the game: the main menu, settings, the ending history, pause and tutorial.</summary>
public static class ScreenLayouts
{
    /// <summary>
    /// Returns the MenuUI beside the root so that the caller can reach the component without
    /// searching the tree for it.
    /// </summary>
    public static (Entity root, MenuUI menu) Menu(Scene scene, Entity canvas)
    {
        var (root, modal) = UiKit.Screen(scene, canvas, "MenuUI", Color.Hex(0x8cc8f0ff));
        UiKit.Picture(scene, root, "Sky", "bg.sky", UiKit.Width, UiKit.Height);
        UiKit.Picture(scene, root, "Hills", "bg.hills", UiKit.Width, 280).At(0, 120);
        UiKit.Picture(scene, root, "Trees", "bg.trees", UiKit.Width, 240).At(0, 120);
        UiKit.Picture(scene, root, "Ground", "bg.ground", UiKit.Width, 160, tile: true).At(0, 0);

        var logo = UiKit.Rect(scene, root, "Logo", UiKit.CentreX, 480, 384, 192, 0.5f, 0);
        logo.Add(new Image { Sprite = new Sprite("menu.logo"), RaycastTarget = false });
        // The start state lasts 1 and then leaves by AtEnd to "gone", whose length of 0 passes it
        // straight on to "idle". The Start trigger has a transition from "idle" alone, so firing
        // it while the start clip plays has nowhere to go.
        var startState = new AnimState { Name = "start", Clip = "menu.start", Length = 1f };
        startState.Behaviours.Add(new MenuStartAniBeha());
        var animator = logo.Add(new Animator
        {
            Controller = new AnimatorController
            {
                DefaultState = "idle",
                States = { new AnimState { Name = "idle", Clip = "menu.logo" }, startState, new AnimState { Name = "gone", Clip = "menu.logo", Length = 0 } },
                Transitions =
                {
                    new AnimTransition { From = "idle", To = "start", Trigger = "Start" },
                    new AnimTransition { From = "start", To = "gone", AtEnd = true },
                    // Back on the menu later, the logo waits for the next start.
                    new AnimTransition { From = "gone", To = "idle", AtEnd = true },
                },
            },
        });
        UiKit.Picture(scene, root, "Title", "menu_title", 364, 140).At(UiKit.CentreX, 340, 0.5f, 0);

        // The MenuUI has to exist before the buttons, since their click handlers are its methods.
        // The button fields are filled in afterwards, as each one is made.
        var menu = root.Add(new MenuUI { MenuStartAni = animator });
        // Button centres 66 apart from 300 down.
        var buttons = UiKit.Column(scene, root, "Buttons", 6, LayoutAlign.Stretch).At(UiKit.CentreX, 330, 0.5f, 1);
        menu.StartButton = UiKit.Button(scene, buttons, "StartButton", UiTexts.NewGame, menu.StartNewGame, UiKit.Accent, 300);
        menu.ContinueButton = UiKit.Button(scene, buttons, "ContinueButton", UiTexts.Continue, menu.ContinueGame, UiKit.Accent, 300);
        // Relies on UiKit.Button naming its label child "Text"; under another name the lookup
        // gives null and building the menu throws here. Keeping the label lets the menu change the
        // caption without rebuilding the button.
        menu.ContinueCaption = menu.ContinueButton.Entity.FindChild("Text")!.Get<Label>();
        // Two buttons of 144 with a gap of 12 make 300, the width of the single buttons above and
        // below.
        var pair = UiKit.Row(scene, buttons, "Pair", 12);
        menu.SettingButton = UiKit.Button(scene, pair, "SettingButton", UiTexts.Settings, menu.ShowSetting, UiKit.Paper, 144);
        UiKit.Button(scene, pair, "HistoryButton", UiTexts.History, menu.ShowHistory, UiKit.Paper, 144);
        menu.QuitButton = UiKit.Button(scene, buttons, "QuitButton", UiTexts.Quit, menu.QuitGame, UiKit.Paper, 300);
        modal.DefaultFocus = menu.StartButton;
        menu.NewGameConfirm = NewGameConfirm(scene, root, menu);
        return (root, menu);
    }

    // Asked before a new game replaces the save; "keep the save" is the safe choice and has the focus.
    static Entity NewGameConfirm(Scene scene, Entity menuRoot, MenuUI menu)
    {
        // The question is a child of the menu's root and has its own modal, so its focus and
        // cancel button are separate from the menu's.
        var (root, modal) = UiKit.Screen(scene, menuRoot, "NewGameConfirm", UiKit.Dim);
        var panel = UiKit.Panel(scene, root, "Panel", minWidth: 560, maxWidth: 640, spacing: 24).At(UiKit.CentreX, UiKit.CentreY, 0.5f, 0.5f);
        // The label is handed to the menu, which can then reword the question; the text given here
        // is the starting one.
        menu.OverwriteText = UiKit.Text(scene, panel, "Question", UiTexts.OverwriteQuestion, UiKit.Body, UiKit.Ink, TextAlign.Centre);
        var buttons = UiKit.Row(scene, panel, "Buttons", 24);
        buttons.Get<Layout>()!.Along = LayoutAlign.Centre;
        var keep = UiKit.Button(scene, buttons, "CancelButton", UiTexts.Cancel, menu.CancelNewGame, UiKit.Accent, 220);
        UiKit.Button(scene, buttons, "ConfirmButton", UiTexts.NewGame, menu.ConfirmNewGame, UiKit.Paper, 220);
        modal.CancelButton = keep;
        modal.DefaultFocus = keep;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds the rows first, then the SettingUI that takes them, then the bottom buttons that call
    /// it. That order matters: the initialiser needs the finished sliders and buttons, and the
    /// bottom buttons need the component's methods.
    /// </summary>
    public static Entity Settings(Scene scene, Entity canvas)
    {
        var (root, modal) = UiKit.Screen(scene, canvas, "SettingUI", UiKit.Dim);
        var panel = UiKit.Panel(scene, root, "Panel", minWidth: 680, spacing: 10).At(UiKit.CentreX, UiKit.CentreY, 0.5f, 0.5f);
        UiKit.Text(scene, panel, "Title", UiTexts.Settings, UiKit.Title, UiKit.Name, TextAlign.Centre);
        // The rows' labels are one column, as wide as the widest of them in the language in use.
        var column = panel.Add(new LabelColumn { least = 160 });
        // Makes one slider row and puts its label into the shared column. The 160 is a starting
        // width; LabelColumn widens it when a text needs more.
        Slider LevelRow(string name, TextId label)
        {
            var row = UiKit.Row(scene, panel, name + "Row", 24);
            column.labels.Add(UiKit.TextBox(scene, row, name + "Label", label, 0, 0, 160, 48, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle));
            return UiKit.Slider(scene, row, name, 400, 48);
        }
        var music = LevelRow("BGMVolume", UiTexts.Music);
        var effects = LevelRow("SoundEffectVolume", UiTexts.SoundEffects);
        // Makes a row whose button has no caption and no handler yet. The Controls button gets
        // both just below; the other four are passed to SettingUI together with the words for
        // their states.
        Button ChoiceRow(string name, TextId label)
        {
            var row = UiKit.Row(scene, panel, name + "Row", 24);
            column.labels.Add(UiKit.TextBox(scene, row, name + "Label", label, 0, 0, 160, 48, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle));
            return UiKit.Button(scene, row, name, "", null, UiKit.Paper, 180);
        }
        var display = ChoiceRow("Display", UiTexts.Display);
        var flashing = ChoiceRow("ReduceFlashing", UiTexts.ReduceFlashing);
        var language = ChoiceRow("Language", UiTexts.Language);
        var textSize = ChoiceRow("TextSize", UiTexts.TextSize);
        var controls = ChoiceRow("Controls", UiTexts.Controls);
        // The text is given as a function, so it is looked up when asked for and not fixed in the
        // language in use at build time.
        Caption.Of(controls.Entity.FindChild("Text")!.Get<Label>()!, () => UiTexts.ChangeControls.Text);
        var controlsScreen = ControlsScreen(scene, root);
        controls.Clicked += () => controlsScreen.SetActive(true);
        // The back button is missing from this initialiser because its click handler is a method
        // of the object being created; it is assigned once that object exists.
        var settings = root.Add(new SettingUI
        {
            audioMixer = scene.Mixer, BGMVolume = music, SoundEffectVolume = effects,
            fullscreenButton = display, reduceFlashingButton = flashing, languageButton = language, textSizeButton = textSize,
            windowedText = UiTexts.Windowed, fullscreenText = UiTexts.Fullscreen, onText = UiTexts.On, offText = UiTexts.Off,
            normalText = UiTexts.TextNormal, largeText = UiTexts.TextLarge,
        });
        var buttons = UiKit.Row(scene, panel, "Buttons", 16);
        buttons.Get<Layout>()!.Along = LayoutAlign.Centre;
        UiKit.Button(scene, buttons, "HistoryButton", UiTexts.History, settings.OnHistoryButtonClick, UiKit.Paper, 180);
        settings.backButton = UiKit.Button(scene, buttons, "BackButton", UiTexts.BackToMenu, settings.OnBackButtonClick, UiKit.Paper, 180);
        var confirm = UiKit.Button(scene, buttons, "ConfirmButton", UiTexts.Confirm, settings.OnConfirmButtonClick, UiKit.Accent, 180);
        Caption.Of(UiKit.Text(scene, panel, "Version", "", UiKit.Body, UiKit.PaperEdge, TextAlign.Centre), () => GameVersion.Caption);
        // The confirm button is also the modal's cancel button, so cancelling takes the same route
        // as confirming. The back button is a separate way out, with its own handler.
        modal.CancelButton = confirm;
        modal.DefaultFocus = music;
        modal.ToggleAction = UI.Controls.Of(scene).Settings;
        root.SetActive(false);
        return root;
    }

    /// <summary>The order of the controls' rows: the town's first, then the menus', then the window's.</summary>
    public static readonly string[] ControlsOrder =
    [
        "walk left", "walk right", "inspect", "next page", "help", "settings", "next day", "log", "fullscreen",
        "confirm", "back", "up", "down", "left", "right", "focus next", "focus previous", "screenshot",
    ];

    /// <summary>The controls screen over the settings: two columns of rows, a row an action with its keys and pad
    /// buttons, the hint line that says what a choice did, and a reset.</summary>
    public static Entity ControlsScreen(Scene scene, Entity settingsRoot)
    {
        // A child of the settings root, so closing it by switching off its own root leaves the
        // settings showing underneath.
        var (root, modal) = UiKit.Screen(scene, settingsRoot, "ControlsUI", UiKit.Dim);
        var panel = UiKit.Panel(scene, root, "Panel", minWidth: 1000, maxWidth: 1232, spacing: 12).At(UiKit.CentreX, UiKit.CentreY, 0.5f, 0.5f);
        UiKit.Text(scene, panel, "Title", UiTexts.ControlsHeading, UiKit.Title, UiKit.Name, TextAlign.Centre);
        var ui = root.Add(new ControlsUI());
        var map = UI.Controls.Of(scene).map;
        var columns = UiKit.Row(scene, panel, "Columns", 16, LayoutAlign.Start);
        Entity? column = null;
        // Builds one row for each name in ControlsOrder, so the array alone decides which actions
        // are listed and in what order. A name added there also needs an action in the map and an
        // entry in UiTexts.ActionNames.
        for (int i = 0; i < ControlsOrder.Length; i++)
        {
            // A new column starts at every ninth row: i = 0 opens Column1 and i = 9 opens Column2,
            // which the 18 names fill exactly. A nineteenth name would open a third column. Since
            // i = 0 always opens one, column is set before its first use.
            if (i % 9 == 0) column = UiKit.Column(scene, columns, $"Column{i / 9 + 1}", 6);
            // A name the map doesn't know stops the build with that name in the message, instead
            // of leaving a row with no action behind it.
            var action = map.Find(ControlsOrder[i]) ?? throw new InvalidOperationException($"no action '{ControlsOrder[i]}'");
            var line = UiKit.Row(scene, column!, "Row:" + action.Name, 8, LayoutAlign.Centre, Padding.Sides(16, 0), h: 40);
            line.Add(new Image { Sprite = new Sprite(UiTheme.RowFrame), Slice = UiTheme.RowSlice, Color = UiKit.Light.WithAlpha(0.7f) });
            // The button sits on the row itself, so the whole row is the target and not just one
            // of its texts.
            var button = line.Add(new Button());
            UiKit.TextBox(scene, line, "Name", UiTexts.ActionNames[action.Name], 0, 0, 160, 40, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle);
            var keys = UiKit.TextBox(scene, line, "Keys", "", 0, 0, 240, 40, UiKit.Body, UiKit.PaperEdge, TextAlign.Left, TextVAlign.Middle);
            var pad = UiKit.TextBox(scene, line, "Pad", "", 0, 0, 130, 40, UiKit.Body, UiKit.PaperEdge, TextAlign.Left, TextVAlign.Middle);
            // Wrapping is off so that a long list of keys stays on one line and within the row's
            // height of 40.
            keys.Wrap = pad.Wrap = false;
            // The key and pad texts are still empty here; ControlsUI receives them with their
            // action and can write the bindings in.
            ui.rows.Add(new ControlsUI.Row { action = action, button = button, keys = keys, pad = pad });
        }
        ui.hint = UiKit.Text(scene, panel, "Hint", UiTexts.ControlsHint, UiKit.Body, UiKit.PaperEdge, TextAlign.Centre);
        var buttons = UiKit.Row(scene, panel, "Buttons", 16);
        buttons.Get<Layout>()!.Along = LayoutAlign.Centre;
        UiKit.Button(scene, buttons, "ResetButton", UiTexts.ResetControls, ui.ResetToDefaults, UiKit.Paper, 220);
        var close = UiKit.Button(scene, buttons, "CloseButton", UiTexts.Close, () => root.SetActive(false), UiKit.Accent, 220);
        modal.CancelButton = close;
        // Needs at least one row, so this has to come after the loop.
        modal.DefaultFocus = ui.rows[0].button;
        root.SetActive(false);
        return root;
    }

    /// <summary>History rows shown at once; the list scrolls through the rest.</summary>
    public const int HistoryRowsShown = 5;

    /// <summary>
    /// The templates entity is the parent of the row prototype, which is kept out of the visible
    /// list.
    /// </summary>
    public static Entity History(Scene scene, Entity canvas, Entity templates)
    {
        var (root, modal) = UiKit.Screen(scene, canvas, "HistoryUI", UiKit.Dim);
        var panel = UiKit.Panel(scene, root, "Panel", minWidth: 1000, spacing: 14).At(UiKit.CentreX, UiKit.CentreY, 0.5f, 0.5f);
        UiKit.Text(scene, panel, "Heading", UiTexts.HistoryHeading, UiKit.Title, UiKit.Name, TextAlign.Centre);

        var gallery = root.Add(new EndingGallery { names = EndingTexts.Names, reachedColour = UiKit.Ink });
        var grid = UiKit.Column(scene, panel, "Endings", 12, LayoutAlign.Centre);
        Entity? line = null;
        // Adds one button, one picture and one text per ending, so index i means the same ending
        // in the gallery's three lists and in its names. Skipping an ending in one list would
        // shift the rest.
        for (int i = 0; i < EndingTexts.Names.Count; i++)
        {
            // Four slots to a line: i = 0 opens EndingRow1 and i = 4 opens EndingRow2. Four slots
            // of 224 with three gaps of 16 come to 944, the width of the list box below.
            if (i % 4 == 0) line = UiKit.Row(scene, grid, $"EndingRow{i / 4 + 1}", 16);
            var slot = UiKit.Rect(scene, line!, $"Ending{i + 1}", 0, 0, 224, 60);
            slot.Add(new Image { Sprite = new Sprite(UiTheme.RowFrame), Slice = UiTheme.RowSlice, Color = UiKit.Light, RaycastTarget = false });
            // A reached ending opens again: its scene, name, story and the five days of the last game that reached it.
            gallery.buttons.Add(slot.Add(new Button()));
            // A small picture of the ending's scene beside its name, once it is reached.
            gallery.pictures.Add(UiKit.Picture(scene, slot, "Scene", EndingTexts.SmallScene(EndingTexts.Names[i]), 80, 44).At(6, 8));
            // Starts with the hidden-ending text, so a slot doesn't give its name away before the
            // gallery fills it in. The text begins at 88, just past the picture, which spans 6 to
            // 86.
            gallery.slots.Add(UiKit.TextBox(scene, slot, "Name", UiTexts.HiddenEnding, 88, 0, 132, 60, UiKit.Body, UiKit.Ink, TextAlign.Centre, TextVAlign.Middle));
        }

        UiKit.Text(scene, panel, "GalleryHint", UiTexts.GalleryHint, UiKit.Body, UiKit.PaperEdge, TextAlign.Centre);
        UiKit.Text(scene, panel, "ListHeading", UiTexts.History, UiKit.Body, UiKit.PaperEdge);
        const float rowStep = 50, listHeight = HistoryRowsShown * rowStep;
        var box = UiKit.Rect(scene, panel, "ListBox", 0, 0, 944, listHeight);
        var list = UiKit.Rect(scene, box, "HistoryPanel", 0, 0, 920, listHeight);
        // Rows are placed from the top down. With a height of 250 the first sits at 202 and the
        // next at 152, 102, 52 and 2; each is 46 high, which leaves gaps of 4 and a margin of 2 at
        // both ends.
        var stack = list.Add(new StackLayout { Origin = new Vector2(0, listHeight - 48), Step = new Vector2(0, -rowStep), MaxVisible = HistoryRowsShown });
        // Placed by its right edge, so it covers 932 to 944 and leaves a gap of 12 beside the
        // list's 920.
        var track = UiKit.Rect(scene, box, "ScrollTrack", 944, 0, 12, listHeight, 1, 0);
        track.Add(new Image { Color = UiKit.PaperEdge.WithAlpha(0.25f), RaycastTarget = false });
        var thumb = UiKit.Rect(scene, track, "ScrollThumb", 0, 0, 12, listHeight);
        thumb.Add(new Image { Color = UiKit.PaperEdge, RaycastTarget = false });
        var empty = UiKit.TextBox(scene, box, "Empty", UiTexts.EmptyHistory, 0, 0, 920, listHeight, UiKit.Body, UiKit.PaperEdge, TextAlign.Centre, TextVAlign.Middle);
        root.Add(new HistoryUI { HistoryPanel = list, HistoryPref = HistoryRow(scene, templates) });
        // The hint and the scroll track are children of the box, not of the list, because
        // EmptyHint counts the list's children as rows. Anything else put into the list would keep
        // the hint hidden.
        root.Add(new EmptyHint { list = list, hint = empty.Entity });
        root.Add(new ScrollList { stack = stack, track = track, thumb = thumb });
        var buttons = UiKit.Row(scene, panel, "Buttons");
        buttons.Get<Layout>()!.Along = LayoutAlign.Centre;
        var close = UiKit.Button(scene, buttons, "CloseButton", UiTexts.Close, () => root.SetActive(false), UiKit.Accent, 220);
        modal.CancelButton = close;
        modal.DefaultFocus = close;
        gallery.replay = Replay(scene, root);
        root.SetActive(false);
        return root;
    }

    // A reached ending told again over the history.
    static EndingReplay Replay(Scene scene, Entity historyRoot)
    {
        // Closing the replay switches off this root alone, which returns the player to the history
        // beneath it.
        var (root, modal) = UiKit.Screen(scene, historyRoot, "EndingReplay", UiKit.Night);
        // EndingPage.Build supplies the page; the heading is set here and the mark hidden. The
        // picture, name, story and road go to EndingReplay, so one replay screen serves every
        // ending.
        var page = EndingPage.Build(scene, root);
        page.heading.Text = UiTexts.EndingHeading;
        page.mark.Entity.SetActive(false);
        var replay = root.Add(new EndingReplay { picture = page.scene, name = page.name, story = page.story, road = page.road });
        var close = UiKit.Button(scene, root, "CloseButton", UiTexts.Close, () => root.SetActive(false), UiKit.Accent, 220).At(UiKit.CentreX, 20, 0.5f, 0);
        modal.CancelButton = close;
        modal.DefaultFocus = close;
        root.SetActive(false);
        return replay;
    }

    /// <summary>
    /// Makes the prototype that HistoryUI gets as HistoryPref. Its height of 46 has to fit within
    /// the list's row step of 50. The name covers 20 to 440 and the time 460 to 900, so both keep
    /// 20 from the edges.
    /// </summary>
    static Entity HistoryRow(Scene scene, Entity templates)
    {
        var row = UiKit.Rect(scene, templates, "HistoryPref", 0, 0, 920, 46);
        row.Add(new Image { Sprite = new Sprite(UiTheme.RowFrame), Slice = UiTheme.RowSlice, Color = UiKit.Light.WithAlpha(0.7f), RaycastTarget = false });
        var bar = row.Add(new HistoryBar());
        bar.endName = UiKit.TextBox(scene, row, "EndName", "", 20, 0, 420, 46, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle);
        bar.time = UiKit.TextBox(scene, row, "Time", "", 460, 0, 440, 46, UiKit.Body, UiKit.PaperEdge, TextAlign.Right, TextVAlign.Middle);
        return row;
    }

    /// <summary>
    /// Has no buttons, so the modal is not kept: there is nothing to focus or to cancel with.
    /// Whoever holds the returned root shows and hides it.
    /// </summary>
    public static Entity Pause(Scene scene, Entity canvas)
    {
        var (root, _) = UiKit.Screen(scene, canvas, "PauseUI", UiKit.Dim);
        UiKit.TextBox(scene, root, "Text", UiTexts.Paused, 0, 328, UiKit.Width, 64, UiKit.Title, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Built like the pause screen, with the help title as its text and no button of its own to
    /// close it.
    /// </summary>
    public static Entity Tutorial(Scene scene, Entity canvas)
    {
        var (root, _) = UiKit.Screen(scene, canvas, "TutorialUI", UiKit.Dim);
        UiKit.TextBox(scene, root, "Text", HelpText.Title, 0, 328, UiKit.Width, 64, UiKit.Title, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        root.SetActive(false);
        return root;
    }
}

/// <summary>Labels that line up as one column of a layout: each as wide as the widest of their texts, and at least
/// <see cref="least"/>, measured again when they are shown and when the language changes.</summary>
public sealed class LabelColumn : Component, IRetold
{
    /// <summary>
    /// Adding a label does not measure it; the new width comes with the next OnEnable or Retell. An
    /// empty list is fine and changes no sizes.
    /// </summary>
    public List<Label> labels = new();
    public float least;

    protected override void OnEnable() => Retell();

    public void Retell()
    {
        // Starting from least each time, not from the current width, lets the column shrink again
        // after a change to a language with shorter words. With least at 160, texts of 120, 210
        // and 140 give 210 for all three; texts all below 160 give 160.
        float width = least;
        // Measured with no width limit, so the result is the full length on one line and not the
        // text wrapped into its present box.
        foreach (var label in labels) width = MathF.Max(width, Scene.UI.MeasureText(label, float.PositiveInfinity).X);
        foreach (var label in labels)
            if (label.Get<UIRect>() is { } box) box.Size.X = width;
        // Comes last because the layout has to place the rows by the new widths. It is the layout
        // on this component's own entity, and without one only the boxes change.
        Get<Layout>()?.Arrange();
    }
}

/// <summary>Shows a hint while a list has no rows.</summary>
public sealed class EmptyHint : Component
{
    public Entity? list;
    public Entity? hint;

    /// <summary>
    /// Checked on every late update, so the hint follows rows being added or removed without being
    /// told. With no list set the hint is hidden, and with no hint set nothing happens. The
    /// component sits on the screen's root, so switching the hint off does not switch off the check
    /// that brings it back.
    /// </summary>
    protected override void LateUpdate() => hint?.SetActive(list is not null && list.Children.Count == 0);
}
