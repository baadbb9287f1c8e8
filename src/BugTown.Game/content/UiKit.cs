namespace BugTown.Game.Content;

/// <summary>The look of the screens and the pieces they are built from, in UI units (x right, y up; a child is
/// placed from its parent's lower-left corner). Frames are the art's nine-slice sprites at the art's scale; panels,
/// rows and columns size themselves from what they hold, so a screen is written as its items.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.Hex(0x1f1724ff);
    public static readonly Color Paper = Color.Hex(0xf4efe6ff);
    public static readonly Color PaperEdge = Color.Hex(0x8a5a3cff);
    public static readonly Color Accent = Color.Hex(0xf2a65aff);
    public static readonly Color Calm = Color.Hex(0x8cc65aff);
    public static readonly Color Glitch = Color.Hex(0xa36ccfff);
    public static readonly Color Dim = Color.Hex(0x1f172480);
    /// <summary>The dark screens' backdrop (the night's report, the ending, the opening); the window's bars around the
    /// picture are this colour too, so no frame shows around a dark screen.</summary>
    public static readonly Color Night = Color.Hex(0x120d1fff);
    public static readonly Color Light = Color.Hex(0xfff3a8ff);
    /// <summary>Names and titles stand apart from body text in this red-brown.</summary>
    public static readonly Color Name = Color.Hex(0xa8443aff);

    /// <summary>Font sizes: body text one canvas pixel to a pixel of the 16-pixel font; titles, in the display face,
    /// one canvas pixel to a pixel of its 32-pixel glyphs.</summary>
    public const float Body = 32, Title = 64;
    /// <summary>The body text of the panels, the report and the help at the large text size: two canvas pixels to a pixel
    /// of the font, the next whole step the canvas has.</summary>
    public const float BodyLarge = 2 * Body;

    public static float BodyAt(bool large) => large ? BodyLarge : Body;
    /// <summary>One pixel of the art in UI units.</summary>
    public const float Px = PictureUnits.UiUnitsPerWorldPixel;
    /// <summary>The screens' layout, in UI units, and its middle.</summary>
    public const float Width = PictureUnits.UiWidth, Height = PictureUnits.UiHeight, CentreX = Width / 2, CentreY = Height / 2;
    /// <summary>Room inside a panel's frame.</summary>
    public static readonly Padding PanelPadding = new(28, 28, 24, 28);

    public static Entity Rect(Scene scene, Entity parent, string name, float x, float y, float w, float h, float pivotX = 0, float pivotY = 0)
    {
        var e = scene.CreateEntity(name, parent);
        e.LocalPosition = new Vector3(x, y, 0);
        e.Add(new UIRect { Size = new Vector2(w, h), Pivot = new Vector2(pivotX, pivotY) });
        return e;
    }

    /// <summary>Puts an element's pivot at a point of its parent.</summary>
    public static T At<T>(this T c, float x, float y, float pivotX = 0, float pivotY = 0) where T : Component
    {
        c.Entity.At(x, y, pivotX, pivotY);
        return c;
    }

    public static Entity At(this Entity e, float x, float y, float pivotX = 0, float pivotY = 0)
    {
        e.LocalPosition = new Vector3(x, y, 0);
        if (e.Get<UIRect>() is { } r) r.Pivot = new Vector2(pivotX, pivotY);
        return e;
    }

    /// <summary>A whole-canvas screen root that takes all input while it is on top.</summary>
    public static (Entity root, UIModal modal) Screen(Scene scene, Entity parent, string name, Color backdrop)
    {
        var root = Rect(scene, parent, name, 0, 0, Width, Height);
        root.Add(new Image { Color = backdrop });
        var modal = root.Add(new UIModal());
        return (root, modal);
    }

    /// <summary>Children top to bottom; its size comes from them unless given.</summary>
    public static Entity Column(Scene scene, Entity parent, string name, float spacing = 12, LayoutAlign cross = LayoutAlign.Start,
        Padding padding = default, float w = 0, float h = 0)
    {
        var e = Rect(scene, parent, name, 0, 0, w, h);
        e.Add(new Layout { Axis = LayoutAxis.Column, Spacing = spacing, Cross = cross, Padding = padding, FitWidth = w == 0, FitHeight = h == 0 });
        return e;
    }

    /// <summary>Children left to right, centred on one line; its size comes from them unless given.</summary>
    public static Entity Row(Scene scene, Entity parent, string name, float spacing = 12, LayoutAlign cross = LayoutAlign.Centre,
        Padding padding = default, float w = 0, float h = 0)
    {
        var e = Rect(scene, parent, name, 0, 0, w, h);
        e.Add(new Layout { Axis = LayoutAxis.Row, Spacing = spacing, Cross = cross, Padding = padding, FitWidth = w == 0, FitHeight = h == 0 });
        return e;
    }

    /// <summary>A paper panel: a column in a nine-slice frame, as wide as its widest line up to maxWidth.</summary>
    public static Entity Panel(Scene scene, Entity parent, string name, float minWidth = 0, float maxWidth = 1200, float spacing = 12,
        LayoutAlign cross = LayoutAlign.Stretch, Color? fill = null, string frame = UiTheme.PanelFrame)
    {
        var e = Column(scene, parent, name, spacing, cross, PanelPadding);
        var layout = e.Get<Layout>()!;
        layout.MinWidth = minWidth;
        layout.MaxWidth = maxWidth;
        e.Add(new Image { Sprite = new Sprite(frame), Slice = UiTheme.PanelSlice, Color = fill ?? Color.White });
        return e;
    }

    /// <summary>A dark HUD bar holding a row.</summary>
    public static Entity Bar(Scene scene, Entity parent, string name, float h)
    {
        var e = Row(scene, parent, name, 12, LayoutAlign.Centre, Padding.Sides(20, 0), h: h);
        e.Add(new Image { Sprite = new Sprite(UiTheme.BarFrame), Slice = UiTheme.BarSlice });
        return e;
    }

    /// <summary>Text sized to itself (wrapped to the room its layout gives it).</summary>
    public static Label Text(Scene scene, Entity parent, string name, string text, float size = Body, Color? colour = null,
        TextAlign align = TextAlign.Left)
    {
        var e = Rect(scene, parent, name, 0, 0, 0, size);
        return e.Add(new Label { Text = text, FontSize = size, Color = colour ?? Ink, Align = align, VAlign = TextVAlign.Middle, Fit = true, Display = size >= Title });
    }

    /// <summary>A caption of the string table, sized to itself; told again when the language changes.</summary>
    public static Label Text(Scene scene, Entity parent, string name, TextId text, float size = Body, Color? colour = null,
        TextAlign align = TextAlign.Left) => Caption.Of(Text(scene, parent, name, text.Text, size, colour, align), text);

    /// <summary>A caption of the string table in a box of its own size; told again when the language changes.</summary>
    public static Label TextBox(Scene scene, Entity parent, string name, TextId text, float x, float y, float w, float h,
        float size = Body, Color? colour = null, TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top) =>
        Caption.Of(TextBox(scene, parent, name, text.Text, x, y, w, h, size, colour, align, valign), text);

    /// <summary>Text in a box of its own size, for a label placed by hand.</summary>
    public static Label TextBox(Scene scene, Entity parent, string name, string text, float x, float y, float w, float h,
        float size = Body, Color? colour = null, TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top)
    {
        var e = Rect(scene, parent, name, x, y, w, h);
        return e.Add(new Label { Text = text, FontSize = size, Color = colour ?? Ink, Align = align, VAlign = valign, Display = size >= Title });
    }

    /// <summary>A framed button as wide as its text (at least minWidth).</summary>
    public static Button Button(Scene scene, Entity parent, string name, string text, Action? onClick, Color? face = null, float minWidth = 128)
    {
        var e = Row(scene, parent, name, 0, LayoutAlign.Centre, new Padding(24, 24, 10, 18));
        e.Get<Layout>()!.MinWidth = minWidth;
        e.Get<Layout>()!.Along = LayoutAlign.Centre;
        e.Add(new Image { Sprite = new Sprite(UiTheme.ButtonFrame), Slice = UiTheme.ButtonSlice, Color = face ?? Paper });
        var button = e.Add(new Button());
        if (onClick is not null) button.Clicked += onClick;
        Text(scene, e, "Text", text, Body, Ink, TextAlign.Centre);
        return button;
    }

    /// <summary>A framed button captioned from the string table; told again when the language changes.</summary>
    public static Button Button(Scene scene, Entity parent, string name, TextId text, Action? onClick, Color? face = null, float minWidth = 128)
    {
        var button = Button(scene, parent, name, text.Text, onClick, face, minWidth);
        Caption.Of(button.Entity.FindChild("Text")!.Get<Label>()!, text);
        return button;
    }

    /// <summary>A button drawn as a picture from the art library.</summary>
    public static Button IconButton(Scene scene, Entity parent, string name, string sprite, float w, float h, Action? onClick)
    {
        var e = Rect(scene, parent, name, 0, 0, w, h);
        e.Add(new Image { Sprite = new Sprite(sprite) });
        var button = e.Add(new Button());
        if (onClick is not null) button.Clicked += onClick;
        return button;
    }

    /// <summary>A picture at the art's scale (w, h: its size in UI units).</summary>
    public static Image Picture(Scene scene, Entity parent, string name, string sprite, float w, float h, bool tile = false)
    {
        var e = Rect(scene, parent, name, 0, 0, w, h);
        return e.Add(new Image { Sprite = new Sprite(sprite), RaycastTarget = false, Tile = tile });
    }

    public static Slider Slider(Scene scene, Entity parent, string name, float w, float h)
    {
        var e = Rect(scene, parent, name, 0, 0, w, h);
        return e.Add(new Slider());
    }

    /// <summary>A thin rule under a name.</summary>
    public static Image Rule(Scene scene, Entity parent, string name, Color colour)
    {
        var e = Rect(scene, parent, name, 0, 0, 0, Px);
        return e.Add(new Image { Color = colour, RaycastTarget = false });
    }
}
