using BugTown.Game.Content;

namespace BugTown.Game.Days;

/// <summary>Carries the game from one day to the next: fade out, the report, fade in, the new tokens.</summary>
public sealed class DayNightSwitch : Component
{
    public Image? blackScreen;
    public float fadeTime = 2f;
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
            Nightfall();
            yield return Wait.For(FadeToBlack());
            var hud = InGameUI.Instance;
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
            Nightfall();
            yield return Wait.For(FadeToBlack());
            InGameUI.Instance?.ShowEnding();
        }
        finally
        {
            running = false;
        }
    }

    static void Nightfall()
    {
        AudioManager.Instance?.Play(SoundCue.Nightfall);
        AudioManager.Instance?.PlayMusic(MusicTheme.Night);
    }

    IEnumerator<Wait> FadeToBlack() => Fade(toBlack: true);
    IEnumerator<Wait> FadeToClear() => Fade(toBlack: false);

    // The test comes before the increment, so the exact end alpha is written in one more step after the sum reaches fadeTime.
    IEnumerator<Wait> Fade(bool toBlack)
    {
        float timer = 0f;
        var color = blackScreen?.Color ?? Color.Black;
        while (timer < fadeTime)
        {
            timer += Time.DeltaTime;
            float t = Math.Clamp(timer / fadeTime, 0f, 1f);
            SetAlpha(color, toBlack ? t : 1f - t);
            yield return Wait.NextFrame;
        }
        SetAlpha(color, toBlack ? 1f : 0f);
    }

    void SetAlpha(Color color, float alpha)
    {
        if (blackScreen is not null) blackScreen.Color = color.WithAlpha(alpha);
    }
}
