/*
 * Plays the authored town to its third day, saves by going back to the menu, and checks what the
 * menu says about that save. SaveOnDayThree does the playing for both tests and sets the clock
 * just before the save, so the time in the labels is known. One test reads the continue caption
 * and the overwrite question, the other spoils the time in the file and expects the day alone.
 */
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Persistence;

namespace BugTown.Game.Tests;

/// <summary>The menu's 继续游戏 and the question before a new game say which day the save holds and when it was
/// saved, read from the save file as a restore reads it.</summary>
[Collection(TownSingletons.Name)]
public sealed class SavedGameOnMenuTests : IDisposable
{
    readonly AuthoredTown t = new(openingSeen: true);
    TownBuilder.Town town => t.Town;

    public void Dispose() => t.Dispose();

    Button MenuButton(string name) => AuthoredTown.Find(town.screens.MenuUI!, name).Get<Button>()!;
    /// <summary>
    /// Looked up anew on every use, so it gives the text as it is at that moment.
    /// </summary>
    Label Caption => MenuButton("ContinueButton").Entity.FindChild("Text")!.Get<Label>()!;

    // Two nights, then back to the menu through the settings, which saves.
    void SaveOnDayThree()
    {
        MenuButton("StartButton").Click();
        t.Seconds(1.5f);
        for (int night = 0; night < 2; night++)
        {
            town.hud.nextDayButton!.Click();
            // The && binds before the ||: the limit of 1200 frames applies only to waiting for the
            // day to change, and the loop goes on for as long as the night runs. The day number
            // moves on before the night is over, so waiting for the number alone would press the
            // next button too early. In the first round it leaves day 1, then waits out the night.
            for (int i = 0; i < 1200 && town.game.currentDay == night + 1 || town.game.NightRunning; i++)
            {
                // The night stops at the event screen until it is confirmed, so the loop has to
                // press through it.
                if (town.hud.EventUI!.ActiveSelf) t.Press(t.Scene.Actions.Confirm);
                t.Frame();
            }
        }
        Assert.Equal(3, town.game.currentDay);
        t.Press(t.Scene.Actions.Back);
        // Set after the nights and before the button that saves, so this is the moment written to
        // the file.
        t.Scene.Host.Clock.Now = () => new DateTime(2026, 3, 7, 9, 5, 3);
        AuthoredTown.Find(town.screens.SettingUI!, "BackButton").Get<Button>()!.Click();
        t.Frame();
        Assert.True(town.screens.MenuUI!.ActiveSelf);
    }

    [Fact]
    public void Continue_and_the_overwrite_question_name_the_saved_day_and_time()
    {
        // Checked before anything is saved: without a save the caption is the bare text, with no
        // second line.
        Assert.Equal(UiTexts.Continue, Caption.Text);
        SaveOnDayThree();
        // Month and day appear without leading zeros, hour and minute with them, and the year is
        // left out.
        Assert.Equal("继续游戏\n第 3 天 · 3月7日 09:05", Caption.Text);

        MenuButton("StartButton").Click();
        t.Frame();
        var question = AuthoredTown.Find(town.screens.MenuUI!, "Question").Get<Label>()!;
        Assert.Equal("开始新游戏会覆盖现在的存档\n（第 3 天 · 3月7日 09:05）。\n确定要重新开始吗？", question.Text);
    }

    [Fact]
    public void A_save_whose_time_does_not_read_still_names_its_day()
    {
        SaveOnDayThree();
        string path = t.Scene.Host.DataPath(SaveManager.SaveFileName);
        // The text replaced must match the clock set in SaveOnDayThree. If the two drifted apart
        // nothing would be replaced, and the caption would still show the time.
        File.WriteAllText(path, File.ReadAllText(path).Replace("2026-03-07 09:05:03", "sometime"));
        // The menu is already open with its old caption. Hiding and showing it makes it read the
        // changed file.
        town.screens.MenuUI!.SetActive(false);
        town.screens.MenuUI.SetActive(true);
        t.Frame();
        Assert.Equal("继续游戏\n第 3 天", Caption.Text);
    }
}
