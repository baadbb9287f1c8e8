/*
 * Feeds SdlInput from SDL's virtual joysticks and checks what reaches InputState. Plug attaches a
 * pad with a maker's ids; the theory presses its buttons, has SDL update, and calls Poll to carry
 * the changes into the state, with EndFrame closing each frame. At the end the pad is detached
 * while a button is held, and the state must let go of it. The constructor and Dispose start and
 * stop SDL's gamepad subsystem around each case.
 */
using BugTown.Engine.Input;
using BugTown.Platform;
using BugTown.Rendering;
using SDL;
using static SDL.SDL3;

namespace BugTown.Tests;

/// <summary>Pads through SDL's own virtual pads: plugged in while the game runs, named by their maker, each press
/// counted however short, and gone again without a trace.</summary>
[Collection("SDL pads")]
public sealed unsafe class PadTests : IDisposable
{
    public PadTests() => Assert.True(SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD), SDL_GetError());

    public void Dispose() => SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);

    /// <summary>
    /// Attaches a pad with all of SDL's axes and buttons, told apart only by the vendor and product
    /// ids. The caller must detach the id it gets; SDL returns 0 on failure.
    /// </summary>
    static SDL_JoystickID Plug(ushort vendor, ushort product)
    {
        // Comes first, as it clears the whole description and sets its version, which SDL checks.
        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.vendor_id = vendor;
        desc.product_id = product;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        var id = SDL_AttachVirtualJoystick(&desc);
        Assert.True(id != 0, SDL_GetError());
        return id;
    }

    /// <summary>
    /// None and Count are left out as they are no keys. A key added to the enum but not to
    /// SdlInput's reading fails here.
    /// </summary>
    [Fact]
    public void Every_key_the_game_knows_is_read_from_the_keyboard()
    {
        var read = SdlInput.KeysRead.ToHashSet();
        Assert.All(Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count), k => Assert.Contains(k, read));
    }

    // The pad's maker, and what the prompt for inspecting then says.
    public static TheoryData<ushort, ushort, PadStyle, string> Makers => new()
    {
        { 0x045E, 0x02EA, PadStyle.Xbox, "A" },              // Xbox One
        { 0x054C, 0x0CE6, PadStyle.PlayStation, "Cross" },   // DualSense
        { 0x057E, 0x2009, PadStyle.Nintendo, "B" },          // Switch Pro
    };

    [Theory]
    [MemberData(nameof(Makers))]
    public void A_pad_plugged_in_while_playing_is_named_and_every_press_counts(ushort vendor, ushort product, PadStyle style, string inspect)
    {
        var inspecting = BugTown.Game.UI.Controls.Of(new BugTown.Engine.Scene()).map.Find("inspect")!;
        using var input = new SdlInput();
        // Starts with a style other than the expected one, so the check below cannot pass unless
        // Poll sets it.
        var state = new InputState { PadStyle = style == PadStyle.Xbox ? PadStyle.Nintendo : PadStyle.Xbox };
        var box = Letterbox.Fit(1280, 720);
        var id = Plug(vendor, product);
        // Pressing virtual buttons takes an open joystick, not just its id.
        var joystick = SDL_OpenJoystick(id);
        try
        {
            input.Poll(state, box);
            Assert.True(state.GamepadConnected);
            Assert.Equal(style, state.PadStyle);

            // Down and up between two frames: still a press, of the bottom face button whatever it is called.
            SDL_SetJoystickVirtualButton(joystick, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
            // Setting a virtual button only stores its state until the next update. Without this
            // one, the release would overwrite the press and nothing would be seen.
            SDL_UpdateJoysticks();
            SDL_SetJoystickVirtualButton(joystick, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
            SDL_UpdateJoysticks();
            input.Poll(state, box);
            Assert.True(state.Pressed(PadButton.A), "a press between two frames was lost");
            Assert.False(state.IsDown(PadButton.A));
            Assert.True(state.PadInUse);
            // The state calls the bottom button PadButton.A on each pad; only the prompt follows
            // the maker, such as "Cross" or "B".
            Assert.Equal(inspect, BugTown.Game.UI.Controls.Prompt(inspecting, state));
            state.EndFrame();

            // Start, held across a frame.
            SDL_SetJoystickVirtualButton(joystick, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, true);
            SDL_UpdateJoysticks();
            input.Poll(state, box);
            Assert.True(state.Pressed(PadButton.Start) && state.IsDown(PadButton.Start));
            state.EndFrame();
        }
        finally
        {
            SDL_CloseJoystick(joystick);
            SDL_DetachVirtualJoystick(id);
        }
        // Start was never released, so this Poll must drop it because the pad is gone.
        input.Poll(state, box);
        Assert.False(state.GamepadConnected);
        Assert.False(state.IsDown(PadButton.Start), "a button of an unplugged pad stays held");
    }
}
