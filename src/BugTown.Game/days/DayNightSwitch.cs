using BugTown.Game.Content;

namespace BugTown.Game.Days;

/// <summary>Carries the game from one day to the next: fade out, the report, fade in, the new tokens.</summary>
public sealed class DayNightSwitch : Component
{
    public Image? blackScreen;
    public float fadeTime = 2f;
    /// <summary>The town's light: it darkens, windows lit, before the black closes over it, and dawns after.</summary>
    public WorldLight? townLight;
    /// <summary>Share of a fade in which the town's light changes; the black screen takes the rest, overlapping a little.</summary>
    public const float TownShare = 0.4f, BlackShare = 0.6f;
    bool waitingForContinue;
    // A sequence under way, fades included: a second start would run two nights over each other.
    bool running;

    /// <summary>A night or the ending night is under way.</summary>
    public bool Running => running;

    public void StartDayNight()
    {
        if (waitingForContinue || running) return;
        StartRoutine(DoDayNightTransition());
    }

    public void StartEndingNight()
    {
        if (waitingForContinue || running) return;
        StartRoutine(DoEndingTransition());
    }

    public void OnContinueButtonClicked()
    {
        if (waitingForContinue) waitingForContinue = false;
    }

    IEnumerator<Wait> DoDayNightTransition()
    {
        running = true;
        try
        {
            InputController.DisableMovement();
            blackScreen?.Entity.SetActive(true);
            Nightfall(stormy: InGameUI.Instance?.EventUI?.Get<EventUI>()?.DisastersTonight() > 0);
            yield return Wait.For(FadeToBlack());
            var hud = InGameUI.Instance;
            hud?.ReleaseDayText();
            if (hud is not null)
            {
                hud.ShowEvents();
                waitingForContinue = true;
            }
            yield return Wait.Until(() => !waitingForContinue);
            InGameUI.Instance?.ClearNest();
            InGameUI.Instance?.ClearBugs();
            AudioManager.Instance?.PlayMusic(MusicTheme.Town);
            yield return Wait.For(FadeToClear());
            blackScreen?.Entity.SetActive(false);
            InputController.EnableMovement();
            var game = MainGameManager.Instance;
            if (game is not null)
            {
                InGameUI.Instance?.InitBugs(game.nextRoundBugs);
                game.nextRoundBugs = 0;
                game.NightEnded();
                if (game.currentDay == TownRules.LastDay) InGameUI.Instance?.ShowNotice(Content.UiTexts.LastDay);
            }
        }
        finally
        {
            running = false;
            waitingForContinue = false;
        }
    }

    IEnumerator<Wait> DoEndingTransition()
    {
        running = true;
        try
        {
            InputController.DisableMovement();
            blackScreen?.Entity.SetActive(true);
            Nightfall(stormy: false);
            yield return Wait.For(FadeToBlack());
            InGameUI.Instance?.ReleaseDayText();
            InGameUI.Instance?.ShowEnding();
        }
        finally
        {
            running = false;
        }
    }

    void Nightfall(bool stormy)
    {
        if (townLight is not null) townLight.Flickering = stormy;
        AudioManager.Instance?.Play(SoundCue.Nightfall);
        AudioManager.Instance?.PlayMusic(MusicTheme.Night);
    }

    IEnumerator<Wait> FadeToBlack() => Fade(toBlack: true);
    IEnumerator<Wait> FadeToClear() => Fade(toBlack: false);

    // The test comes before the increment, so the exact end alpha is written in one more step after the sum reaches fadeTime.
    // Both ease in and out. Going to black, the town darkens first and the black follows; coming back, the black
    // lifts first and the town's day returns after it.
    IEnumerator<Wait> Fade(bool toBlack)
    {
        float timer = 0f;
        var color = blackScreen?.Color ?? Color.Black;
        while (timer < fadeTime)
        {
            timer += Time.DeltaTime;
            float t = Math.Clamp(timer / fadeTime, 0f, 1f);
            SetAlpha(color, BlackAlpha(t, toBlack));
            SetDarkness(TownDarkness(t, toBlack));
            yield return Wait.NextFrame;
        }
        SetAlpha(color, toBlack ? 1f : 0f);
        SetDarkness(toBlack ? 1f : 0f);
    }

    /// <summary>The black screen's alpha at a fraction of a fade.</summary>
    public static float BlackAlpha(float t, bool toBlack) =>
        toBlack ? Ease.InOut((t - (1f - BlackShare)) / BlackShare) : 1f - Ease.InOut(t / BlackShare);

    /// <summary>How dark the town is at a fraction of a fade.</summary>
    public static float TownDarkness(float t, bool toBlack) =>
        toBlack ? Ease.InOut(t / TownShare) : 1f - Ease.InOut((t - (1f - TownShare)) / TownShare);

    /// <summary>Day again at once: the town's light as it is by day, whatever night was left behind.</summary>
    public void Daylight()
    {
        if (townLight is null) return;
        townLight.Darkness = 0f;
        townLight.Flickering = false;
    }

    void SetDarkness(float darkness)
    {
        if (townLight is not null) townLight.Darkness = darkness;
    }

    void SetAlpha(Color color, float alpha)
    {
        if (blackScreen is not null) blackScreen.Color = color.WithAlpha(alpha);
    }
}
