using SDL;
using static SDL.SDL3;

namespace BugTown.Rendering;

/// <summary>
/// The low-resolution picture every frame is drawn into (see <see cref="Letterbox"/>), and its way into the
/// window: nearest-neighbour at a whole scale, a sharp upscale at any other (the renderer's pixel-art scaling:
/// inside a canvas pixel the colour is flat; only the window pixels at its edge blend). The copy into the window
/// is made without blending, so the canvas's own alpha never darkens what it holds a second time.
/// </summary>
public sealed class PixelCanvas : IDisposable
{
    readonly Texture2D target;
    SDL_ScaleMode filter = SDL_ScaleMode.SDL_SCALEMODE_NEAREST;

    /// <summary>The bars around the picture: the dark screens' own backdrop, so none of them shows a frame.</summary>
    public static readonly Color Bars = UiRenderer.ToColour(BugTown.Game.Content.UiKit.Night);

    /// <summary>What the frame draws onto the canvas; <see cref="Paint"/> puts it there.</summary>
    public CanvasPainter Painter { get; }

    /// <summary>The canvas's texture, for reading it back.</summary>
    public Texture2D Target => target;

    public unsafe PixelCanvas(SpriteShader shader)
    {
        Painter = new CanvasPainter(shader);
        target = Gpu.Create(Letterbox.PixelWidth, Letterbox.PixelHeight, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
        SDL_SetTextureBlendMode(target.Sdl, SDL_BlendMode.SDL_BLENDMODE_NONE);
    }

    /// <summary>Draws what the frame gave the painter onto the canvas, where it changed.</summary>
    public void Paint() => Painter.Paint(target);

    /// <summary>Whether the last <see cref="Paint"/> changed the canvas.</summary>
    public bool Changed => Painter.Changed;

    /// <summary>Draws the canvas into the window at the letterbox.</summary>
    public unsafe void Present(Letterbox box)
    {
        int w, h;
        SDL_GetRenderOutputSize(Gpu.Renderer, &w, &h);
        // Bars only where the picture leaves the window uncovered: a picture filling the window (copied unblended)
        // paints every pixel itself, and clearing first is a whole window of work for nothing.
        if (box.X > 0 || box.Y > 0 || box.Width < w || box.Height < h)
        {
            SDL_SetRenderDrawColor(Gpu.Renderer, Bars.R, Bars.G, Bars.B, Bars.A);
            SDL_RenderClear(Gpu.Renderer);
        }
        Copy(box);
    }

    /// <summary>Draws into the window only where the last <see cref="Paint"/> changed the canvas; the window must
    /// still hold the last picture presented, at the same letterbox. Each window pixel drawn is the one
    /// <see cref="Present"/> would draw there.</summary>
    public unsafe void PresentChanges(Letterbox box)
    {
        var damage = Painter.Damage;
        // At a whole scale each window pixel shows the one canvas pixel under it; at any other, a window pixel at a
        // box's edge blends the canvas pixels either side of it, so one canvas pixel more all round is copied.
        int margin = box.IsWholeScale ? 0 : 1;
        // By index: an interface's enumerator would be allocated every frame.
        for (int i = 0; i < damage.Count; i++)
        {
            var d = damage[i];
            int x0 = (int)MathF.Floor(box.X + (d.X - margin) * box.PixelScale), y0 = (int)MathF.Floor(box.Y + (d.Y - margin) * box.PixelScale);
            int x1 = (int)MathF.Ceiling(box.X + (d.X + d.Width + margin) * box.PixelScale), y1 = (int)MathF.Ceiling(box.Y + (d.Y + d.Height + margin) * box.PixelScale);
            var clip = new SDL_Rect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
            SDL_SetRenderClipRect(Gpu.Renderer, &clip);
            // The whole picture's quad, clipped: the same window pixels as a whole copy, only fewer of them.
            Copy(box);
        }
        SDL_SetRenderClipRect(Gpu.Renderer, null);
    }

    unsafe void Copy(Letterbox box)
    {
        var wanted = box.IsWholeScale ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_PIXELART;
        if (wanted != filter)
        {
            // A renderer without the pixel-art scaling keeps the nearest texel.
            if (!SDL_SetTextureScaleMode(target.Sdl, wanted)) wanted = SDL_ScaleMode.SDL_SCALEMODE_NEAREST;
            filter = wanted;
        }
        var dst = new SDL_FRect { x = box.X, y = box.Y, w = box.Width, h = box.Height };
        SDL_RenderTexture(Gpu.Renderer, target.Sdl, null, &dst);
    }

    public void Dispose()
    {
        Painter.Dispose();
        Gpu.Destroy(target);
    }
}
