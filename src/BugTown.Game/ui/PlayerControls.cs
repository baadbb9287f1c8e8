using BugTown.Engine.Input;

namespace BugTown.Game.UI;

/// <summary>
/// The player's controls in the town: interact (E, Space, gamepad A, or a click on the marker), walking by
/// holding the mouse on the street, Esc or Start for the settings screen, H or Y for help, N or X for the next day. They act only while
/// the day is being played: nothing open over the HUD, no night under way.
/// </summary>
public sealed class PlayerControls : Component
{
    public Character? character;
    public InGameUI? hud;
    public DayNightSwitch? nightSwitch;

    /// <summary>The day is being played: the HUD is up with no panel, screen or night over it.</summary>
    public bool DayInPlay =>
        hud is not null && hud.Entity.ActiveInHierarchy
        && Scene.UI.TopModal is null
        && (nightSwitch is null || !nightSwitch.Running);

    protected override void Update()
    {
        var input = Scene.Input;
        bool playing = DayInPlay;
        // Keys held under a screen must not walk the character in the town below it.
        Scene.Move.Enabled = playing;
        Scene.Move.PointerX = playing ? PointerWalk(input) : 0;
        if (!playing) return;

        bool interact = input.Pressed(Key.E) || input.Pressed(Key.Space) || input.Pressed(PadButton.A);
        if (interact && !Scene.UI.SubmitHandled) character?.TryInteract();
        else if ((input.Pressed(Key.Escape) && !Scene.UI.CancelHandled) || input.Pressed(PadButton.Start)) hud!.ShowSetting();
        else if (input.Pressed(Key.H) || input.Pressed(PadButton.Y)) hud!.ShowHelp();
        // The next-day button, pressed as a click would press it (so it sounds and obeys the same rules).
        else if (input.Pressed(Key.N) || input.Pressed(PadButton.X)) hud!.nextDayButton?.Click();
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
