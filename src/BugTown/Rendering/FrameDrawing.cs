using BugTown.Engine;
using BugTown.Engine.Platform;

namespace BugTown.Rendering;

/// <summary>
/// What every frame is drawn with, uploaded once the window is open, and the frame's steps: the world and the UI
/// listed for the canvas, the canvas painted where they changed, the canvas shown in the window.
/// </summary>
public sealed class FrameDrawing : IDisposable
{
    readonly ArtTextures art;
    readonly SpriteShader shader;
    readonly GameFont font, displayFont;
    readonly PixelCanvas canvas;
    readonly WorldRenderer world;
    readonly UiRenderer ui;

    /// <summary>Uploads the art and the fonts; the window must be open. The scene's layouts then measure text with
    /// the fonts that draw it.</summary>
    /// <param name="effects">How the clips play (the window's, which follows the player's choice of calm).</param>
    public FrameDrawing(GameArt content, Scene scene, Effects? effects = null)
    {
        // Both faces' glyphs share the art's texture (packed with it), so a whole frame draws in a few draw calls,
        // all with one texture and one way of sampling it.
        art = new ArtTextures(content.Art) { Effects = effects ?? new() };
        shader = new SpriteShader();
        font = GameFont.LoadShared(content.Font, art.ExtraTexture, art.ExtraOrigin);
        if (font.Missing.Count > 0) scene.Host.Log.Write($"font lacks {font.Missing.Count} glyphs: {string.Join(' ', font.Missing.Take(20).Select(c => $"U+{c:X4}"))}");
        displayFont = GameFont.LoadShared(content.Display, art.ExtraTexture, art.ExtraOrigin);
        canvas = new PixelCanvas(shader);
        canvas.Painter.Plain = art.Plain;
        world = new WorldRenderer(art, canvas.Painter);
        ui = new UiRenderer(art, canvas.Painter, font, displayFont);
        scene.UI.Advance = font.Advance;
        font.Font.WordSpace = () => scene.UI.WordSpace;
        scene.UI.DisplayAdvance = displayFont.Advance;
        scene.UI.DisplayKern = displayFont.Kern;
    }

    /// <summary>The world and the UI listed for the canvas; under a screen that paints the whole canvas, the world
    /// is not drawn at all.</summary>
    public void List(Scene scene)
    {
        var cover = UiRenderer.Cover(scene);
        if (cover is null) world.Draw(scene);
        ui.Draw(scene, cover);
    }

    /// <summary>Draws the listed frame onto the canvas, where it changed since the last one.</summary>
    public void Paint() => canvas.Paint();

    /// <summary>Whether the last frame changed the canvas; one that did not need not be shown again.</summary>
    public bool Changed => canvas.Changed;

    /// <summary>The canvas's pixels were lost with the renderer's targets: the next frame paints all of it.</summary>
    public void Invalidate() => canvas.Painter.Invalidate();

    /// <summary>Shows the canvas in the window at the letterbox; the window presents it once the frame is done.</summary>
    public void Present(Letterbox box) => canvas.Present(box);

    /// <summary>Shows only what the last frame changed; the window must still hold the last picture shown.</summary>
    public void PresentChanges(Letterbox box) => canvas.PresentChanges(box);

    /// <summary>The frame onto the canvas; the window then shows it (<see cref="Present"/>) if it changed.</summary>
    public void Draw(Scene scene)
    {
        List(scene);
        Paint();
    }

    public void Dispose()
    {
        font.Dispose();
        displayFont.Dispose();
        art.Dispose();
        canvas.Dispose();
    }
}
