/*
 * Checks that a change of the language preference retells menus, panels, HUD, townspeople and
 * history at once, and that a start picks the right language. The preference holds an index into
 * Strings.Languages: 0 Simplified, 1 Traditional, 2 English. Tests change it by the settings
 * button or by writing it directly, then mostly compare labels with Strings.Get for a named
 * language, which does not depend on the current one. The town is built on the first use of T, so
 * another system language must be set before that.
 */
using BugTown.Engine;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;

namespace BugTown.Game.Tests;

/// <summary>The language setting: chosen in the settings, kept in the preferences, and every screen told again at once.</summary>
public sealed class LanguageSwitchTests : IDisposable
{
    AuthoredTown? t;
    /// <summary>
    /// Built on first use, so a test can set statics beforehand, and one that never needs a town
    /// does not pay for it.
    /// </summary>
    AuthoredTown T => t ??= new AuthoredTown(openingSeen: true);

    /// <summary>
    /// The system language and the current language are static and outlive the test, so both go
    /// back to Simplified for whichever test comes next.
    /// </summary>
    public void Dispose()
    {
        t?.Dispose();
        LanguageSwitch.SystemLanguage = Strings.Simplified;
        Strings.Use(Strings.Simplified);
    }

    static string Text(Entity root, string name) => AuthoredTown.Find(root, name).Get<Label>()!.Text;
    /// <summary>
    /// A button's caption is the label on its child named Text; a missing child or label fails the
    /// test with a null reference.
    /// </summary>
    static string Caption(Entity root, string button) => AuthoredTown.Find(root, button).FindChild("Text")!.Get<Label>()!.Text;

    [Fact]
    public void The_language_button_goes_round_the_three_and_the_menu_and_settings_change_at_once()
    {
        var screens = T.Town.screens;
        screens.ShowSetting();
        T.Frame();
        var settings = screens.SettingUI!;
        var menu = screens.MenuUI!;
        var button = AuthoredTown.Find(settings, "Language").Get<Button>()!;
        Assert.Equal(("开始新游戏", "音乐", "语言", "简体中文"),
            (Caption(menu, "StartButton"), Text(settings, "BGMVolumeLabel"), Text(settings, "LanguageLabel"), Caption(settings, "Language")));

        // The order of the clicks from Simplified: index 1, then 2, then round to 0.
        foreach (string language in new[] { Strings.Traditional, Strings.English, Strings.Simplified })
        {
            T.Click(button);
            // The click must store the position in Strings.Languages, not the code, since a later
            // start reads the number back.
            Assert.Equal(Strings.Languages.ToList().IndexOf(language), T.Prefs.GetInt(PrefKeys.Language));
            // Told again in the same frame, without leaving the screen.
            Assert.Equal(language, Strings.Language);
            Assert.True(settings.ActiveSelf);
            Assert.Equal(Strings.Get(language, "menu.new_game"), Caption(menu, "StartButton"));
            Assert.Equal(Strings.Get(language, "menu.history"), Caption(menu, "HistoryButton"));
            Assert.Equal(Strings.Get(language, "settings.music"), Text(settings, "BGMVolumeLabel"));
            Assert.Equal(Strings.Get(language, "settings.language"), Text(settings, "LanguageLabel"));
            Assert.Equal(Strings.Get(language, "settings.windowed"), Caption(settings, "Display"));
            Assert.Equal(Strings.Get(language, "settings.version") + " " + GameVersion.Number, Text(settings, "Version"));
            // Each language is named in its own words; the key is the code in lower case with
            // underscores, so a code like ab-CD would give language.ab_cd.
            Assert.Equal(Strings.Get(language, "language." + language.Replace('-', '_').ToLowerInvariant()), Caption(settings, "Language"));
        }
        // Back where it began: the Simplified words as they stand.
        Assert.Equal(("开始新游戏", "音乐", "简体中文"), (Caption(menu, "StartButton"), Text(settings, "BGMVolumeLabel"), Caption(settings, "Language")));
    }

    [Fact]
    public void In_the_town_an_open_panel_the_hud_and_the_townspeople_change_with_the_language()
    {
        T.Town.screens.EnterGame();
        T.Frame(2);
        var game = T.Town.game;
        var bakery = game.interactiveObjects.First(o => o.objectId == 8);
        T.Town.hud.ShowDescriptionPanel(bakery);
        T.Frame();
        // Inactive panels are searched too, so the filter picks the one that is really on screen.
        var panel = T.Scene.FindAll<DescriptionUI>(includeInactive: true).First(p => p.Entity.ActiveInHierarchy);
        var hud = T.Town.screens.InGameUI!;
        // The key follows the flag, so the test holds whether object 8 starts bugged or not.
        string bakeryName = bakery.hasBug ? "object.8.name_bug" : "object.8.name";
        Assert.Equal(("第 1 天", bakery.hasBug ? "无尽面包房" : "面包房"), (Text(hud, "DayText"), panel.objectNameText!.Text));

        // Writing the preference is enough to switch. No frame runs before the checks, so the
        // retelling must happen inside SetInt.
        T.Prefs.SetInt(PrefKeys.Language, 2);
        Assert.Equal(Strings.Get(Strings.English, bakeryName), panel.objectNameText!.Text);
        Assert.Equal(Strings.Get(Strings.English, "street.day_format").Replace("{0}", "1"), Text(hud, "DayText"));
        Assert.Equal(Strings.Get(Strings.English, "street.next_day"), Text(AuthoredTown.Find(hud, "NextDayCaption"), "Text"));
        // The catalogue itself is told again: the panel opened later reads the new words.
        Assert.Equal(Strings.Get(Strings.English, "object.8.name"), game.ObjectsDictionary[8].objectName);
        // Inactive townspeople are included, as the baker need not be in view to be told the new
        // words.
        var baker = T.Scene.FindAll<BugTown.Game.World.NPC>(includeInactive: true).First(n => n.Entity.Name == "npc_baker");
        Assert.Equal((Strings.Get(Strings.English, "person.baker.name"), Strings.Get(Strings.English, "person.baker.line")), (baker.NPCname, baker.dialog));
        // The day label keeps one box: it is sized for every day in the new words.
        Assert.Contains(Strings.Get(Strings.English, "street.day_format").Replace("{0}", "5"), AuthoredTown.Find(hud, "DayText").Get<Label>()!.Values!);
    }

    [Fact]
    public void The_history_keeps_an_ending_by_its_simplified_name_and_shows_it_in_the_language()
    {
        // Builds the town before the static history is touched; otherwise the first use of T
        // further down would build it after the record was added.
        _ = T;
        History.histories.Add(new HistoryEnding(EndingUI.Onlooker, "2025-03-01 09:00:00"));
        T.Prefs.SetInt(PrefKeys.Language, 2);
        T.Town.screens.ShowHistory();
        T.Frame(2);
        var root = T.Town.screens.HistoryUI!;
        // Single also checks that one record gives exactly one row.
        var row = AuthoredTown.Find(root, "HistoryPanel").Children.Single().Get<HistoryBar>()!;
        string onlooker = Strings.Get(Strings.English, "ending.onlooker.name");
        Assert.Equal(onlooker, row.endName!.Text);
        Assert.Equal(onlooker, Text(AuthoredTown.Find(root, "Ending1"), "Name"));
        // Only the onlooker ending was reached, so the second place must show the hidden text, in
        // English as well.
        Assert.Equal(Strings.Get(Strings.English, "history.hidden_ending"), Text(AuthoredTown.Find(root, "Ending2"), "Name"));

        // Changed while it is open, the list follows; the record does not.
        T.Prefs.SetInt(PrefKeys.Language, 1);
        // The row is fetched again because the switch may replace it; the ActiveSelf filter leaves
        // out a row that was switched off but is still a child.
        row = AuthoredTown.Find(root, "HistoryPanel").Children.Single(c => c.ActiveSelf).Get<HistoryBar>()!;
        Assert.Equal(Strings.Get(Strings.Traditional, "ending.onlooker.name"), row.endName!.Text);
        // The Simplified name is the record's key: were it translated, an ending saved in one
        // language would not be recognised in another.
        Assert.Equal("旁观者", History.histories.Single().endname);
        SaveManager.Instance.SaveGameset();
        Assert.Contains("旁观者", File.ReadAllText(Path.Combine(T.DataDir, SaveManager.HistoryFileName)));
    }

    /// <summary>Switched to English in the town, nothing anywhere in the scene still holds Chinese: no label, shown or
    /// waiting, and no component's text kept for later (a hint, a refusal, a list of values).</summary>
    [Fact]
    public void After_a_switch_to_english_nothing_in_the_scene_keeps_a_chinese_word()
    {
        T.Town.screens.EnterGame();
        T.Frame(2);
        // Opens a panel before the switch so that it already holds Chinese text which has to be
        // replaced.
        T.Town.hud.ShowDescriptionPanel(T.Town.game.interactiveObjects.First(o => o.objectId == 8));
        T.Frame();
        T.Prefs.SetInt(PrefKeys.Language, 2);
        T.Frame();
        // The range U+3000 to U+9FFF takes in the common Chinese characters and marks such as the
        // full stop U+3002; one such character is enough.
        static bool Chinese(string? text) => text is not null && text.Any(c => c is >= '\u3000' and <= '\u9fff');
        // Collects every leftover rather than stopping at the first, so a failure names them all.
        var left = new List<string>();
        foreach (var component in T.Scene.FindAll<Component>(includeInactive: true))
        {
            if (component is Label label && (Chinese(label.Text) || label.Values?.Any(Chinese) == true))
                left.Add($"{label.Entity.Name}: {label.Text}");
            // Looks at instance fields of type string, private ones included. GetFields does not
            // return private fields declared in a base class, and strings inside collections are
            // not looked at here.
            foreach (var field in component.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                if (field.FieldType == typeof(string) && Chinese((string?)field.GetValue(component)))
                    left.Add($"{component.GetType().Name}.{field.Name}: {field.GetValue(component)}");
        }
        Assert.Empty(left);
    }

    [Theory]
    [InlineData(null, Strings.English, Strings.English)]
    [InlineData(null, Strings.Traditional, Strings.Traditional)]
    [InlineData(0, Strings.English, Strings.Simplified)]
    [InlineData(2, Strings.Simplified, Strings.English)]
    // A value the game never wrote: the system's language.
    [InlineData(7, Strings.Traditional, Strings.Traditional)]
    [InlineData(-1, Strings.English, Strings.English)]
    public void A_start_speaks_the_kept_language_else_the_systems(int? kept, string system, string spoken)
    {
        LanguageSwitch.SystemLanguage = system;
        var prefs = new BugTown.Engine.Platform.PreferenceStore();
        // Null leaves the key unwritten, which differs from 0: 0 means Simplified was chosen,
        // while no key falls back to the system's language.
        if (kept is int k) prefs.SetInt(PrefKeys.Language, k);
        Assert.Equal(spoken, LanguageSwitch.Chosen(prefs));
    }

    [Fact]
    public void A_first_start_builds_every_label_in_the_system_language()
    {
        // Must come before the first use of T, which builds the labels.
        LanguageSwitch.SystemLanguage = Strings.English;
        var menu = T.Town.screens.MenuUI!;
        Assert.Equal(Strings.Get(Strings.English, "menu.new_game"), Caption(menu, "StartButton"));
        // The system's language is used but not stored, so a later start without a choice asks the
        // system again.
        Assert.False(T.Prefs.HasKey(PrefKeys.Language));
        Assert.True(T.Scene.UI.DisplayFace);
        T.Prefs.SetInt(PrefKeys.Language, 1);
        // The title face has few Traditional characters: Traditional titles are set in the body face.
        Assert.False(T.Scene.UI.DisplayFace);
    }
}
