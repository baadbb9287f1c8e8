using BugTown.Game.Content;

namespace BugTown.Game.UI;

// Opening, filling and placing the information panels beside the inspected object.
public sealed partial class InGameUI
{
    /// <summary>Gap between the object's screen position and the panel's near edge, in pixels, for an object whose
    /// picture's size is not known.</summary>
    public const float PanelGap = 50f;
    /// <summary>Gap between the object's picture and the panel.</summary>
    public const float PictureGap = 16f;
    /// <summary>Panels keep this far from the screen's edges.</summary>
    public const float ScreenMargin = 12f;

    /// <summary>The highest a panel may reach: the bottom of the HUD's top bar.</summary>
    public float panelCeiling = UiKit.Height;
    /// <summary>A corner a panel must stay out of (the next-day button): from this point, its top-left, down to the
    /// screen's bottom-right corner.</summary>
    public Vector2 cornerKeepOut = new(UiKit.Width, 0);

    public void ShowDescriptionPanel(InteractiveObject sceneObject)
    {
        if (Open(sceneObject, DescriptionPanel, panel => panel.SetDescription(sceneObject)) is not { } panel) return;
        SetDescriptionBoxPosition(panel);
        currentObject!.HideInteractionUI();
    }

    public void ShowDialogPanel(InteractiveObject sceneObject)
    {
        if (sceneObject is not NPC npc)
        {
            currentObject = sceneObject;
            return;
        }
        if (Open(sceneObject, DialogPanel, panel => panel.SetDescription(npc)) is not { } panel) return;
        SetDialogBoxPosition(panel);
        currentObject!.HideInteractionUI();
    }

    // The steps both kinds of panel open by: the panel on the object's side of the screen is shown and filled once to
    // learn its size; one that would cover the object gives way to the panel of the side where it fits, filled anew.
    T? Open<T>(InteractiveObject sceneObject, Func<Side, T?> panelOn, Action<T> fill) where T : Component
    {
        currentObject = sceneObject;
        if (!Project(sceneObject, out var p, out int w)) return null;
        var panel = panelOn(ChooseSide(p.X, w));
        if (panel is null) return null;
        panel.Entity.SetActive(true);
        AudioManager.Instance?.Play(SoundCue.PanelOpen);
        fill(panel);
        var best = panelOn(BestSide(panel.Entity, p, w));
        if (best is null || best == panel) return panel;
        panel.Entity.SetActive(false);
        best.Entity.SetActive(true);
        fill(best);
        return best;
    }

    DescriptionUI? DescriptionPanel(Side side) => side switch
    {
        Side.Right => descriptionPanelRight,
        Side.Left => descriptionPanelLeft,
        _ => descriptionPanelMid,
    };

    DialogUI? DialogPanel(Side side) => side switch
    {
        Side.Right => dialogPanelRight,
        Side.Left => dialogPanelLeft,
        _ => dialogPanelMid,
    };

    void SetDescriptionBoxPosition(DescriptionUI descriptionUI) => Place(descriptionUI?.Entity);
    void SetDialogBoxPosition(DialogUI dialogUI) => Place(dialogUI?.Entity);

    public enum Side { Right, Left, Mid }

    // Both tests are strict, in single precision from the integer width: an object on a boundary gets the middle.
    static Side ChooseSide(float x, int width)
    {
        if (x < width * 0.33f) return Side.Right;
        if (x > width * 0.66f) return Side.Left;
        return Side.Mid;
    }

    bool Project(InteractiveObject o, out Vector3 p, out int width)
    {
        width = Scene.ScreenWidth;
        p = default;
        var camera = Scene.MainCamera;
        if (camera is null) return false;
        p = camera.WorldToScreen(o.Entity.Position);
        return true;
    }

    void Place(Entity? panel)
    {
        if (panel is null || panel.IsDestroyed || currentObject is null || currentObject.Entity.IsDestroyed) return;
        if (!Project(currentObject, out var p, out int w)) return;
        var rect = panel.Get<UIRect>();
        if (rect is not null && Picture(currentObject) is { } picture)
        {
            var side = BestSide(panel, p, w);
            var min = Corner(side, rect.Size, picture, p, w);
            if (min.Y + rect.Size.Y > panelCeiling - ScreenMargin && panel.Get<Layout>() is { } layout && builtWidths.TryGetValue(layout, out var built))
            {
                // Too tall beside the picture (large text): as wide as it may be, under the HUD, over the picture.
                Fit(layout, built.min, MathF.Min(built.max, w - 2 * ScreenMargin));
                side = Side.Mid;
                min = new Vector2(Math.Clamp(p.X - rect.Size.X / 2, ScreenMargin, MathF.Max(ScreenMargin, w - ScreenMargin - rect.Size.X)),
                    MathF.Max(ScreenMargin, panelCeiling - ScreenMargin - rect.Size.Y));
            }
            rect.Pivot = Pivot(side);
            panel.Position = new Vector3(min.X + rect.Pivot.X * rect.Size.X, min.Y + rect.Pivot.Y * rect.Size.Y, p.Z);
            return;
        }
        // Without the picture's size: beside or above the object's own point.
        var fallback = ChooseSide(p.X, w);
        var offset = fallback switch
        {
            Side.Right => new Vector2(PanelGap, 0),
            Side.Left => new Vector2(-PanelGap, 0),
            _ => new Vector2(0, PanelGap),
        };
        if (rect is not null) rect.Pivot = Pivot(fallback);
        panel.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
    }

    static Vector2 Pivot(Side side) => side switch
    {
        Side.Right => new Vector2(0, 0.5f),
        Side.Left => new Vector2(1, 0.5f),
        _ => new Vector2(0.5f, 0),
    };

    /// <summary>What the panel must not cover: the object's picture, together with the character standing by it.</summary>
    (Vector2 min, Vector2 max)? Picture(InteractiveObject o)
    {
        if (o.Get<Footprint>() is not { } f || Scene.MainCamera is not { } camera) return null;
        var picture = f.OnScreen(camera, o.hasBug);
        if (Scene.Find("character")?.Get<Footprint>() is { } own && own.Entity != o.Entity)
        {
            var c = own.OnScreen(camera, false);
            picture = (Vector2.Min(picture.min, c.min), Vector2.Max(picture.max, c.max));
        }
        return picture;
    }

    // The widths each panel was built with; a panel beside a wide picture is set narrower (and so taller) for a while.
    readonly Dictionary<Layout, (float min, float max)> builtWidths = new();

    /// <summary>The panel's widths are new (its text changed size): they are its own from now on.</summary>
    public void Relaid(Layout layout) => builtWidths.Remove(layout);

    /// <summary>Decides where the panel opens and lays it out for that place: above the picture when it fits under
    /// the HUD, else beside it (towards the middle of the screen first), as narrow as the room there asks; the first
    /// place that covers neither the picture, nor the HUD, nor the next-day button.</summary>
    Side BestSide(Entity panel, Vector3 p, int width)
    {
        var rect = panel.Get<UIRect>();
        var layout = panel.Get<Layout>();
        if (rect is null || Picture(currentObject!) is not { } picture) return ChooseSide(p.X, width);
        if (layout is null)
        {
            foreach (var side in Order(p, width))
                if (Clear(Corner(side, rect.Size, picture, p, width), rect.Size, picture, width)) return side;
            return ChooseSide(p.X, width);
        }
        if (!builtWidths.TryGetValue(layout, out var built)) builtWidths[layout] = built = (layout.MinWidth, layout.MaxWidth);
        Side? widest = null;
        float widestRoom = 0;
        foreach (var side in Order(p, width))
        {
            float room = side switch
            {
                Side.Right => width - ScreenMargin - (picture.max.X + PictureGap),
                Side.Left => picture.min.X - PictureGap - ScreenMargin,
                _ => width - 2 * ScreenMargin,
            };
            room = MathF.Min(room, built.max);
            if (room > widestRoom && side != Side.Mid) { widest = side; widestRoom = room; }
            if (room < MinimumPanelWidth) continue;
            Fit(layout, built.min, room);
            if (Clear(Corner(side, rect.Size, picture, p, width), rect.Size, picture, width)) return side;
        }
        // Nowhere whole: beside the picture where there is most room.
        var fallback = widest ?? Side.Mid;
        Fit(layout, built.min, fallback == Side.Mid ? built.max : MathF.Max(widestRoom, MinimumPanelWidth));
        return fallback;
    }

    /// <summary>No panel is laid out narrower than this.</summary>
    public const float MinimumPanelWidth = 280;

    static void Fit(Layout layout, float min, float max)
    {
        layout.MinWidth = MathF.Min(min, max);
        layout.MaxWidth = max;
        layout.Arrange();
    }

    static Side[] Order(Vector3 p, int width) => p.X < width / 2f ? RightFirst : LeftFirst;
    static readonly Side[] RightFirst = [Side.Mid, Side.Right, Side.Left], LeftFirst = [Side.Mid, Side.Left, Side.Right];

    Vector2 Corner(Side side, Vector2 size, (Vector2 min, Vector2 max) picture, Vector3 p, int width)
    {
        float x = side switch
        {
            Side.Right => picture.max.X + PictureGap,
            Side.Left => picture.min.X - PictureGap - size.X,
            _ => Math.Clamp(p.X - size.X / 2, ScreenMargin, MathF.Max(ScreenMargin, width - ScreenMargin - size.X)),
        };
        // Over the next-day button's corner, the lowest a panel may sit is above the button.
        float lowest = x + size.X > cornerKeepOut.X ? cornerKeepOut.Y + ScreenMargin : ScreenMargin;
        float highest = panelCeiling - ScreenMargin - size.Y;
        float y = side == Side.Mid
            ? MathF.Max(picture.max.Y + PictureGap, lowest)
            : Math.Clamp((picture.min.Y + picture.max.Y - size.Y) / 2, lowest, MathF.Max(lowest, highest));
        return new Vector2(x, y);
    }

    bool Clear(Vector2 min, Vector2 size, (Vector2 min, Vector2 max) picture, int width)
    {
        var max = min + size;
        if (min.X < ScreenMargin || max.X > width - ScreenMargin || min.Y < ScreenMargin || max.Y > panelCeiling - ScreenMargin) return false;
        if (Overlaps(min, max, picture.min, picture.max)) return false;
        return !Overlaps(min, max, new Vector2(cornerKeepOut.X, 0), new Vector2(width, cornerKeepOut.Y));
    }

    static bool Overlaps(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
}
