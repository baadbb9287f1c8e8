namespace BugTown.Game.Content;

/// <summary>
/// The authored scene: builds the town and every screen into a scene and wires each reference and handler,
/// readable like a level file. <paramref name="artSize"/> gives a clip's size in world pixels when the art is loaded,
/// so the street can space its objects by their real widths.
/// </summary>
public static class TownBuilder
{
    public sealed record Town(MainGameManager game, UIManager screens, InGameUI hud, StreetLayout.Street street);

    public static Town Build(Scene scene, Func<string, (int w, int h)?>? artSize = null)
    {
        artSize ??= _ => null;
        // Every label is made in the player's language.
        LanguageSwitch.Use(scene, LanguageSwitch.Chosen(Host.Preferences));
        RegisterResources(scene);
        // The player's own keys, if they chose any.
        Controls.Of(scene).Load(Host.Preferences.GetString(PrefKeys.Bindings));
        scene.UI.Words = Words.List;

        // Managers first: they register themselves as the scene wakes.
        var managers = scene.CreateEntity("Game");
        var game = managers.Add(new MainGameManager());
        managers.Add(new History());
        var screens = managers.Add(new UIManager());
        var audio = managers.Add(new AudioManager());
        managers.Add(new LanguageSwitch());
        Sounds(scene, managers, audio);

        var templates = scene.CreateEntity("Templates");
        templates.SetActive(false);

        var world = scene.CreateEntity("InGameScene");
        world.SetActive(false);
        var canvas = UiKit.Rect(scene, scene.CreateEntity("UI"), "Canvas", 0, 0, UiKit.Width, UiKit.Height);

        var hud = HudLayout.Build(scene, canvas, templates);
        var street = StreetLayout.Build(scene, world, hud.markers, hud.controls, artSize);
        HudLayout.InspectPrompt(scene, hud.markers, street.character.Get<Character>()!, hud.controls);
        var (menuRoot, _) = ScreenLayouts.Menu(scene, canvas);
        var settings = ScreenLayouts.Settings(scene, canvas);
        var history = ScreenLayouts.History(scene, canvas, templates);
        var pause = ScreenLayouts.Pause(scene, canvas);
        var tutorial = ScreenLayouts.Tutorial(scene, canvas);
        hud.ui.notice = HudLayout.Notice(scene, canvas);
        // The files' troubles are told over the town or the menu, whichever is up; those of start-up wait for it.
        FileNotices.ShowIn(hud.ui.ShowNotice);
        var menu = menuRoot.Get<MenuUI>()!;
        menu.Opening = hud.ui.Opening?.Get<OpeningSequence>();
        menu.ContinueButton!.Refused += () => hud.ui.ShowNotice(MenuUI.NoSaveReason());
        foreach (var slot in history.Get<EndingGallery>()!.buttons) slot.Refused += () => hud.ui.ShowNotice(UiTexts.EndingNotReached);

        game.dayNightSwitch = hud.nightSwitch;
        hud.nightSwitch.townLight = street.camera.Entity.Get<WorldLight>();
        game.interactiveObjects = street.objects;
        game.character = street.character;
        game.bornpoint = street.bornpoint;

        screens.MenuUI = menuRoot;
        screens.SettingUI = settings;
        screens.PauseUI = pause;
        screens.HistoryUI = history;
        screens.TutorialUI = tutorial;
        screens.InGameUI = hud.root;
        screens.InGameScene = world;
        return new Town(game, screens, hud.ui, street);
    }

    // Every cue and the street's sounds through the effects level, every piece through the music level.
    static void Sounds(Scene scene, Entity managers, AudioManager audio)
    {
        foreach (var cue in SoundBank.Cues)
            for (int v = 0; v < SoundBank.Variants(cue); v++)
                audio.cues[(int)cue][v] = scene.CreateEntity(v == 0 ? cue.ToString() : $"{cue}{v + 1}", managers)
                    .Add(new AudioSource { Clip = SoundBank.ClipName(cue, v), Group = PrefKeys.SoundEffectVolume });
        foreach (var theme in SoundBank.Themes)
            audio.music[(int)theme] = scene.CreateEntity(theme + "BGM", managers)
                .Add(new AudioSource { Clip = SoundBank.ClipName(theme), Group = PrefKeys.BGMVolume, Loop = true, Volume = 0f });
        foreach (var sound in SoundBank.Ambiences)
            audio.ambience[(int)sound] = scene.CreateEntity(sound + "Ambience", managers)
                .Add(new AudioSource { Clip = SoundBank.ClipName(sound), Group = PrefKeys.SoundEffectVolume, Loop = true, Volume = 0f });
    }

    static void RegisterResources(Scene scene)
    {
        foreach (int icon in EventTable.Rows.Select(r => r.icon).Distinct()) scene.Resources.Add($"Event/{icon}", new Sprite($"Event/{icon}"));
        scene.Resources.Add(InteractiveObject.OutlineMaterialPath, new Material(InteractiveObject.OutlineMaterialPath));
        scene.Mixer.AddParameter(PrefKeys.BGMVolume);
        scene.Mixer.AddParameter(PrefKeys.SoundEffectVolume);
    }

    /// <summary>Texts the screens make at run time, beyond the authored ones.</summary>
    public static IEnumerable<string> ExtraTexts()
    {
        yield return "0123456789/";
        yield return "0123456789-: ";
    }
}
