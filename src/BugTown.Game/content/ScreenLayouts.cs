namespace BugTown.Game.Content;

/// <summary>The screens around the game: the main menu, settings, the ending history, pause and tutorial.</summary>
public static class ScreenLayouts
{
    public static (Entity root, MenuUI menu) Menu(Scene scene, Entity canvas)
    {
        var (root, modal) = UiKit.Screen(scene, canvas, "MenuUI", Color.Hex(0x8cc8f0ff));
        UiKit.Picture(scene, root, "Sky", "bg.sky", 0, 0, 1280, 720);
        UiKit.Picture(scene, root, "Hills", "bg.hills", 0, 120, 1280, 280);
        UiKit.Picture(scene, root, "Trees", "bg.trees", 0, 120, 1280, 240);
        UiKit.Picture(scene, root, "Ground", "bg.ground", 0, -40, 1280, 160);

        var logo = UiKit.Rect(scene, root, "Logo", 640, 446, 384, 192, 0.5f, 0);
        logo.Add(new Image { Sprite = new Sprite("menu.logo"), RaycastTarget = false });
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
        var plate = UiKit.Panel(scene, root, "TitlePlate", 640, 364, 360, 76, 0.5f, 0, UiKit.Paper.WithAlpha(0.92f));
        UiKit.Text(scene, plate, "Title", UiTexts.Title, 0, 0, 360, 76, 64, UiKit.Ink, TextAlign.Centre, TextVAlign.Middle);

        var menu = root.Add(new MenuUI { MenuStartAni = animator });
        const float w = 300, h = 56, x = 640, gap = 66;
        float y = 300;
        menu.StartButton = UiKit.Button(scene, root, "StartButton", UiTexts.NewGame, x, y, w, h, menu.StartNewGame, UiKit.Accent, UiKit.Body, 0.5f, 0.5f);
        menu.ContinueButton = UiKit.Button(scene, root, "ContinueButton", UiTexts.Continue, x, y - gap, w, h, menu.ContinueGame, UiKit.Accent, UiKit.Body, 0.5f, 0.5f);
        menu.SettingButton = UiKit.Button(scene, root, "SettingButton", UiTexts.Settings, x - 80, y - gap * 2, 140, h, menu.ShowSetting, UiKit.Paper, UiKit.Body, 0.5f, 0.5f);
        UiKit.Button(scene, root, "HistoryButton", UiTexts.History, x + 80, y - gap * 2, 140, h, menu.ShowHistory, UiKit.Paper, UiKit.Body, 0.5f, 0.5f);
        menu.QuitButton = UiKit.Button(scene, root, "QuitButton", UiTexts.Quit, x, y - gap * 3, w, h, menu.QuitGame, UiKit.Paper, UiKit.Body, 0.5f, 0.5f);
        modal.DefaultFocus = menu.StartButton;
        menu.NewGameConfirm = NewGameConfirm(scene, root, menu);
        return (root, menu);
    }

    // Asked before a new game replaces the save; "keep the save" is the safe choice and has the focus.
    static Entity NewGameConfirm(Scene scene, Entity menuRoot, MenuUI menu)
    {
        var (root, modal) = UiKit.Screen(scene, menuRoot, "NewGameConfirm", UiKit.Dim);
        var panel = UiKit.Panel(scene, root, "Panel", 640, 360, 620, 260, 0.5f, 0.5f);
        UiKit.Text(scene, panel, "Question", UiTexts.OverwriteQuestion, 30, 100, 560, 130, UiKit.Body, UiKit.Ink, TextAlign.Centre, TextVAlign.Middle);
        var keep = UiKit.Button(scene, panel, "CancelButton", UiTexts.Cancel, 160, 30, 240, 60, menu.CancelNewGame, UiKit.Accent, UiKit.Body, 0.5f, 0);
        UiKit.Button(scene, panel, "ConfirmButton", UiTexts.NewGame, 460, 30, 240, 60, menu.ConfirmNewGame, UiKit.Paper, UiKit.Body, 0.5f, 0);
        modal.CancelButton = keep;
        modal.DefaultFocus = keep;
        root.SetActive(false);
        return root;
    }

    public static Entity Settings(Scene scene, Entity canvas)
    {
        var (root, modal) = UiKit.Screen(scene, canvas, "SettingUI", UiKit.Dim);
        var panel = UiKit.Panel(scene, root, "Panel", 640, 360, 680, 470, 0.5f, 0.5f);
        UiKit.Text(scene, panel, "Title", UiTexts.Settings, 0, 390, 680, 64, UiKit.Title, UiKit.Ink, TextAlign.Centre, TextVAlign.Middle);
        UiKit.Text(scene, panel, "MusicLabel", UiTexts.Music, 60, 300, 140, 48, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle);
        var music = UiKit.Slider(scene, panel, "BGMVolume", 200, 300, 400, 48);
        UiKit.Text(scene, panel, "EffectsLabel", UiTexts.SoundEffects, 60, 216, 140, 48, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle);
        var effects = UiKit.Slider(scene, panel, "SoundEffectVolume", 200, 216, 400, 48);
        var settings = root.Add(new SettingUI { audioMixer = scene.Mixer, BGMVolume = music, SoundEffectVolume = effects });
        UiKit.Button(scene, panel, "HistoryButton", UiTexts.History, 340, 130, 300, 56, settings.OnHistoryButtonClick, UiKit.Paper, UiKit.Body, 0.5f, 0);
        UiKit.Button(scene, panel, "BackButton", UiTexts.BackToMenu, 180, 40, 260, 60, settings.OnBackButtonClick, UiKit.Paper, UiKit.Body, 0.5f, 0);
        var confirm = UiKit.Button(scene, panel, "ConfirmButton", UiTexts.Confirm, 500, 40, 260, 60, settings.OnConfirmButtonClick, UiKit.Accent, UiKit.Body, 0.5f, 0);
        modal.CancelButton = confirm;
        modal.DefaultFocus = music;
        modal.ToggleAction = Controls.Of(scene).Settings;
        root.SetActive(false);
        return root;
    }

    public static Entity History(Scene scene, Entity canvas, Entity templates)
    {
        var (root, modal) = UiKit.Screen(scene, canvas, "HistoryUI", UiKit.Dim);
        var panel = UiKit.Panel(scene, root, "Panel", 640, 360, 1000, 680, 0.5f, 0.5f);
        UiKit.Text(scene, panel, "Heading", UiTexts.HistoryHeading, 0, 612, 1000, 56, UiKit.Title, UiKit.Ink, TextAlign.Centre, TextVAlign.Middle);

        var gallery = root.Add(new EndingGallery { names = EndingTexts.Names, hidden = UiTexts.HiddenEnding, reachedColour = UiKit.Ink });
        for (int i = 0; i < EndingTexts.Names.Count; i++)
        {
            int row = i / 4, col = i % 4;
            float cx = row == 0 ? 140 + col * 240 : 260 + col * 240;
            var slot = UiKit.Panel(scene, panel, $"Ending{i + 1}", cx, 540 - row * 76, 220, 60, 0.5f, 0.5f, UiKit.Light);
            // A small picture of the ending's scene beside its name, once it is reached.
            gallery.pictures.Add(UiKit.Picture(scene, slot, "Scene", EndingTexts.SmallScene(EndingTexts.Names[i]), 6, 8, 80, 44));
            gallery.slots.Add(UiKit.Text(scene, slot, "Name", UiTexts.HiddenEnding, 88, 0, 130, 60, UiKit.Body, UiKit.Ink, TextAlign.Centre, TextVAlign.Middle));
        }

        UiKit.Text(scene, panel, "ListHeading", UiTexts.History, 40, 378, 400, 44, UiKit.Body, UiKit.PaperEdge, TextAlign.Left, TextVAlign.Middle);
        var list = UiKit.Rect(scene, panel, "HistoryPanel", 40, 72, 920, 300);
        list.Add(new StackLayout { Origin = new Vector2(0, 300 - 48), Step = new Vector2(0, -50), MaxVisible = 6 });
        var empty = UiKit.Text(scene, panel, "Empty", UiTexts.EmptyHistory, 40, 270, 920, 48, UiKit.Body, UiKit.PaperEdge, TextAlign.Centre, TextVAlign.Middle);
        var history = root.Add(new HistoryUI { HistoryPanel = list, HistoryPref = HistoryRow(scene, templates) });
        root.Add(new EmptyHint { list = list, hint = empty.Entity });
        var close = UiKit.Button(scene, panel, "CloseButton", UiTexts.Close, 500, 14, 220, 52, () => root.SetActive(false), UiKit.Accent, UiKit.Body, 0.5f, 0);
        modal.CancelButton = close;
        modal.DefaultFocus = close;
        _ = history;
        root.SetActive(false);
        return root;
    }

    static Entity HistoryRow(Scene scene, Entity templates)
    {
        var row = UiKit.Rect(scene, templates, "HistoryPref", 0, 0, 920, 46);
        row.Add(new Image { Color = UiKit.Light.WithAlpha(0.6f), Rounding = 8, RaycastTarget = false });
        var bar = row.Add(new HistoryBar());
        bar.endName = UiKit.Text(scene, row, "EndName", "", 20, 0, 420, 46, UiKit.Body, UiKit.Ink, TextAlign.Left, TextVAlign.Middle);
        bar.time = UiKit.Text(scene, row, "Time", "", 460, 0, 440, 46, UiKit.Body, UiKit.PaperEdge, TextAlign.Right, TextVAlign.Middle);
        return row;
    }

    public static Entity Pause(Scene scene, Entity canvas)
    {
        var (root, _) = UiKit.Screen(scene, canvas, "PauseUI", UiKit.Dim);
        UiKit.Text(scene, root, "Text", UiTexts.Paused, 0, 330, 1280, 60, UiKit.Title, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        root.SetActive(false);
        return root;
    }

    public static Entity Tutorial(Scene scene, Entity canvas)
    {
        var (root, _) = UiKit.Screen(scene, canvas, "TutorialUI", UiKit.Dim);
        UiKit.Text(scene, root, "Text", HelpText.Title, 0, 330, 1280, 60, UiKit.Title, UiKit.Paper, TextAlign.Centre, TextVAlign.Middle);
        root.SetActive(false);
        return root;
    }
}

/// <summary>Shows a hint while a list has no rows.</summary>
public sealed class EmptyHint : Component
{
    public Entity? list;
    public Entity? hint;

    protected override void LateUpdate() => hint?.SetActive(list is not null && list.Children.Count == 0);
}
