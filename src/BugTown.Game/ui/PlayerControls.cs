using BugTown.Engine.Input;

namespace BugTown.Game.UI;

/// <summary>
/// The player's controls in the town: inspect (or a click on the marker), walking by holding the mouse on the
/// street, help, settings and the next day. They act only while the town is the top screen and no night is
/// under way; the back action over the town goes to the HUD's settings button, as the screen stack says.
/// </summary>
public sealed class PlayerControls : Component
{
    public Character? character;
    public InGameUI? hud;
    public DayNightSwitch? nightSwitch;
    /// <summary>The HUD's own screen, the bottom of the stack while a game is on.</summary>
    public UIModal? townScreen;

    /// <summary>The day is being played: the town is the top screen, with no night under way.</summary>
    public bool DayInPlay =>
        hud is not null && townScreen is not null && townScreen.IsLive
        && Scene.UI.TopModal == townScreen
        && (nightSwitch is null || !nightSwitch.Running);

    protected override void Update()
    {
        var input = Scene.Input;
        bool playing = DayInPlay;
        // Keys held under a screen must not walk the character in the town below it.
        Scene.Move.Enabled = playing;
        Scene.Move.PointerX = playing ? PointerWalk(input) : 0;
        var controls = Controls.Of(Scene);
        if (!playing)
        {
            // The next day asked for while a night still passes (its fades, its report) is not dropped in silence.
            if (nightSwitch is { Running: true } && hud is not null && controls.NextDay.Consume()) hud.ShowNotice(Content.UiTexts.WaitForDawn);
            return;
        }

        // A confirm that pressed a focused HUD button is that button's, not an inspection.
        if (controls.Inspect.Consume() && !Scene.UI.SubmitHandled) character?.TryInteract();
        else if (controls.Settings.Consume()) hud!.ShowSetting();
        else if (controls.Help.Consume()) hud!.ShowHelp();
        else if (controls.Log.Consume()) hud!.ShowLog();
        // The next-day button, pressed as a click would press it (so it sounds and obeys the same rules).
        else if (controls.NextDay.Consume()) hud!.nextDayButton?.Click();
    }

    /// <summary>The marker over the highlighted object is a button: clicking it inspects the object.</summary>
    public void OnMarkerClicked()
    {
        if (DayInPlay) character?.TryInteract();
    }

    // Holding the mouse on the street walks toward the pointer, slower when close.
    float PointerWalk(InputState input)
    {
        if (!input.MouseDown || Scene.UI.PointerOverUI || character is null || Scene.MainCamera is null) return 0;
        var target = Scene.MainCamera.ScreenToWorld(input.MousePosition);
        float dx = target.X - character.Entity.Position.X;
        if (MathF.Abs(dx) < 0.1f) return 0;
        return Math.Clamp(dx / 1.5f, -1f, 1f);
    }
}
