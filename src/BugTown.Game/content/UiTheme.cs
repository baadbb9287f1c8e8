namespace BugTown.Game.Content;

/// <summary>
/// How the controls look in each of their states, read by the renderer: the frames and pictures they are drawn
/// with, the names of a frame's pictures for a pressed and a disabled control, the tints of a picture without them,
/// the focus ring and the slider's parts. Colours and layouts are <see cref="UiKit"/>'s. Every picture named here
/// or by the screens must be in the art: <see cref="Missing"/> says which are not, and the program refuses to start
/// (or to bake) without them.
/// </summary>
public static class UiTheme
{
    /// <summary>A button's frame: nine-slice, this many art pixels of edge.</summary>
    public const string ButtonFrame = "ui_button";
    public const int ButtonSlice = 3;

    /// <summary>The frames of panels, bars and list rows.</summary>
    public const string PanelFrame = "ui_panel", BarFrame = "ui_bar";
    public const int PanelSlice = 4, BarSlice = 4;
    public const string RowFrame = "ui_row";
    public const int RowSlice = 2;

    /// <summary>The ring around the focused control: a frame this many art pixels outside it.</summary>
    public const string FocusRing = "ui_focus";
    public const int FocusSlice = 4;
    public const float FocusMargin = 3;

    /// <summary>A frame's own pictures for a disabled and a pressed control, where the art has them.</summary>
    public static string Off(string frame) => frame + "_off";
    public static string Pressed(string frame) => frame + "_pressed";

    /// <summary>A picture without those turns grey when it cannot be pressed, whatever its colour: a pale purple
    /// reads as a colour, not as "cannot be pressed".</summary>
    public static Color Disabled(Color c)
    {
        float grey = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.35f + 0.45f;
        return new Color(grey, grey, grey, c.A);
    }

    public static Color PressedTint(Color c) => new(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);

    /// <summary>Under the pointer or the focus.</summary>
    public static Color Hover(Color c) => new(MathF.Min(1, c.R * 1.12f + 0.05f), MathF.Min(1, c.G * 1.12f + 0.05f), MathF.Min(1, c.B * 1.12f + 0.05f), c.A);

    /// <summary>A caption of a control that cannot be pressed keeps this much of its colour's opacity.</summary>
    public const float DisabledTextAlpha = 0.4f;

    /// <summary>The slider: its track and the filled part (nine-slice frames, art pixels of edge and height), and its
    /// knob, lit while it is under the pointer, pressed or focused.</summary>
    public const string SliderTrack = "ui_track", SliderFill = "ui_track_fill";
    public const int SliderSlice = 2;
    public const float SliderTrackHeight = 6, SliderFillMinimum = 4;
    public const string SliderKnob = "ui_knob", SliderKnobHot = "ui_knob_hot";

    /// <summary>Every picture the theme itself draws with.</summary>
    public static IReadOnlyList<string> Pictures { get; } = [ButtonFrame, PanelFrame, BarFrame, RowFrame, FocusRing, SliderTrack, SliderFill, SliderKnob, SliderKnobHot];

    /// <summary>The pictures named by the theme and by the scene (its UI images, the world's sprites and the clips
    /// of their animations, active or not) that the art does not have, each once, in the order met.</summary>
    public static List<string> Missing(Scene scene, Func<string, bool> inArt)
    {
        var missing = new List<string>();
        void Check(string? name)
        {
            if (!string.IsNullOrEmpty(name) && !inArt(name) && !missing.Contains(name)) missing.Add(name);
        }
        foreach (var name in Pictures) Check(name);
        foreach (var image in scene.FindAll<Image>(includeInactive: true)) Check(image.Sprite?.Name);
        foreach (var sprite in scene.FindAll<SpriteRenderer>(includeInactive: true)) Check(sprite.Clip);
        foreach (var animator in scene.FindAll<Animator>(includeInactive: true))
            foreach (var state in animator.Controller?.States ?? [])
                Check(state.Clip);
        return missing;
    }
}
