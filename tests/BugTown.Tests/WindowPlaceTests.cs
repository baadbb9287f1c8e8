using BugTown.Engine.Input;
using BugTown.Platform;
using SDL;

namespace BugTown.Tests;

public sealed class WindowPlaceTests
{
    // Usable area (the display less its task bar or dock) and the window's decorations → the first window.
    public static TheoryData<int, int, int, int, int, int> Screens => new()
    {
        { 1366, 728, 2, 30, 640, 360 },     // a small laptop: 1280×720 and its title bar do not fit
        { 1280, 760, 0, 30, 1280, 720 },    // 1280×800 less a panel, no side borders
        { 1280, 760, 2, 30, 640, 360 },     // the same with side borders: 1280 wide no longer fits
        { 1920, 1040, 2, 30, 1280, 720 },   // 1080p less a task bar: 1920×1080 would not fit
        { 1920, 1080, 0, 0, 1920, 1080 },   // all of it, undecorated
        { 2560, 1400, 2, 30, 1920, 1080 },  // 1440p
        { 3840, 2120, 2, 30, 3200, 1800 },  // 4K
        { 5120, 2840, 4, 60, 4480, 2520 },  // 5K, at twice the density
        { 800, 500, 2, 30, 640, 360 },      // smaller than the canvas: the canvas's own size all the same
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_first_window_is_the_largest_whole_multiple_that_fits_with_its_frame(int w, int h, int frameW, int frameH, int expectedW, int expectedH)
    {
        Assert.Equal((expectedW, expectedH), WindowPlace.FirstSize(w, h, frameW, frameH));
    }

    public static TheoryData<SDL_GamepadType, SDL_GamepadButtonLabel, PadStyle> Pads => new()
    {
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_XBOX360, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_A, PadStyle.Xbox },
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_XBOXONE, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_A, PadStyle.Xbox },
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_PS3, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS, PadStyle.PlayStation },
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_PS4, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS, PadStyle.PlayStation },
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_PS5, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS, PadStyle.PlayStation },
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_NINTENDO_SWITCH_PRO, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_B, PadStyle.Nintendo },
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_NINTENDO_SWITCH_JOYCON_PAIR, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_B, PadStyle.Nintendo },
        // A pad SDL knows no type of is named by its bottom button's label.
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_STANDARD, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS, PadStyle.PlayStation },
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_UNKNOWN, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_B, PadStyle.Nintendo },
        { SDL_GamepadType.SDL_GAMEPAD_TYPE_UNKNOWN, SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_UNKNOWN, PadStyle.Xbox },
    };

    [Theory]
    [MemberData(nameof(Pads))]
    public void A_pad_is_named_by_its_type_else_by_its_bottom_button(SDL_GamepadType type, SDL_GamepadButtonLabel south, PadStyle style)
    {
        Assert.Equal(style, SdlInput.StyleOf(type, south));
    }
}
