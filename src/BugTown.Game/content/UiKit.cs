namespace BugTown.Game.Content;

/// <summary>The look of the screens, and small helpers that lay them out in canvas pixels (x right, y up).
/// A child is placed from its parent's lower-left corner.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.Hex(0x1f1724ff);
    public static readonly Color Paper = Color.Hex(0xf4efe6ff);
    public static readonly Color PaperEdge = Color.Hex(0x8a5a3cff);
    public static readonly Color Accent = Color.Hex(0xf2a65aff);
    public static readonly Color Calm = Color.Hex(0x8cc65aff);
    public static readonly Color Glitch = Color.Hex(0xa36ccfff);
    public static readonly Color Shade = Color.Hex(0x1f1724b8);
    public static readonly Color Dim = Color.Hex(0x1f172480);
    public static readonly Color Light = Color.Hex(0xfff3a8ff);

    public const float Body = 32, Small = 16, Title = 48;

    public static Entity Rect(Scene scene, Entity parent, string name, float x, float y, float w, float h, float pivotX = 0, float pivotY = 0)
    {
        var e = scene.CreateEntity(name, parent);
        e.LocalPosition = new Vector3(x, y, 0);
        e.Add(new UIRect { Size = new Vector2(w, h), Pivot = new Vector2(pivotX, pivotY) });
        return e;
    }

    /// <summary>A whole-canvas screen root that takes all input while it is on top.</summary>
    public static (Entity root, UIModal modal) Screen(Scene scene, Entity parent, string name, Color backdrop)
    {
        var root = Rect(scene, parent, name, 0, 0, 1280, 720);
        root.Add(new Image { Color = backdrop });
        var modal = root.Add(new UIModal { HidesWorld = backdrop.A == 255 });
        return (root, modal);
    }

    public static Entity Panel(Scene scene, Entity parent, string name, float x, float y, float w, float h, float pivotX = 0, float pivotY = 0, Color? fill = null)
    {
        var e = Rect(scene, parent, name, x, y, w, h, pivotX, pivotY);
        e.Add(new Image { Color = fill ?? Paper, Rounding = 14, Border = Ink });
        return e;
    }

    public static Label Text(Scene scene, Entity parent, string name, string text, float x, float y, float w, float h,
        float size = Body, Color? colour = null, TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top)
    {
        var e = Rect(scene, parent, name, x, y, w, h);
        return e.Add(new Label { Text = text, FontSize = size, Color = colour ?? Ink, Align = align, VAlign = valign });
    }

    public static Button Button(Scene scene, Entity parent, string name, string text, float x, float y, float w, float h,
        Action? onClick, Color? face = null, float size = Body, float pivotX = 0, float pivotY = 0)
    {
        var e = Rect(scene, parent, name, x, y, w, h, pivotX, pivotY);
        e.Add(new Image { Color = face ?? Accent, Rounding = 12, Border = Ink });
        var button = e.Add(new Button());
        if (onClick is not null) button.Clicked += onClick;
        if (text.Length > 0) Text(scene, e, "Text", text, 0, 0, w, h, size, Ink, TextAlign.Centre, TextVAlign.Middle);
        return button;
    }

    /// <summary>A button drawn as a picture from the art library.</summary>
    public static Button IconButton(Scene scene, Entity parent, string name, string sprite, float x, float y, float w, float h, Action? onClick, float pivotX = 0, float pivotY = 0)
    {
        var e = Rect(scene, parent, name, x, y, w, h, pivotX, pivotY);
        e.Add(new Image { Sprite = new Sprite(sprite) });
        var button = e.Add(new Button());
        if (onClick is not null) button.Clicked += onClick;
        return button;
    }

    public static Image Picture(Scene scene, Entity parent, string name, string sprite, float x, float y, float w, float h, float pivotX = 0, float pivotY = 0)
    {
        var e = Rect(scene, parent, name, x, y, w, h, pivotX, pivotY);
        return e.Add(new Image { Sprite = new Sprite(sprite), RaycastTarget = false });
    }

    public static Slider Slider(Scene scene, Entity parent, string name, float x, float y, float w, float h)
    {
        var e = Rect(scene, parent, name, x, y, w, h);
        return e.Add(new Slider());
    }
}
