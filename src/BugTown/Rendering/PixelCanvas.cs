using System.Numerics;
using Raylib_cs;

namespace BugTown.Rendering;

/// <summary>
/// The low-resolution picture every frame is drawn into (see <see cref="Letterbox"/>), and its way into the
/// window: nearest-neighbour at a whole scale, a sharp upscale at any other. The copy into the window is made
/// without blending, so the canvas's own alpha never darkens what it holds a second time.
/// </summary>
public sealed class PixelCanvas : IDisposable
{
    // Sharp bilinear: inside a source pixel the colour is flat; only the last window pixel at its edge blends.
    const string SharpFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 sourceSize;
        uniform float scale;
        out vec4 finalColor;
        void main() {
            vec2 texel = fragTexCoord * sourceSize;
            vec2 base = floor(texel);
            vec2 f = fract(texel) - 0.5;
            float hold = 0.5 - 0.5 / scale;
            f = (f - clamp(f, -hold, hold)) * scale + 0.5;
            finalColor = vec4(texture(texture0, (base + f) / sourceSize).rgb, 1.0);
        }
        """;

    readonly RenderTexture2D target;
    // Compiled the first time the window needs it: at a whole scale (1280×720, 1920×1080) it never does.
    Shader sharp;
    bool sharpLoaded;
    int sourceSizeLoc, scaleLoc;
    TextureFilter filter = TextureFilter.Point;

    /// <summary>The bars around the picture: the dark screens' own backdrop, so none of them shows a frame.</summary>
    public static readonly Color Bars = UiRenderer.ToRaylib(BugTown.Game.Content.UiKit.Night);

    /// <summary>What the frame draws onto the canvas; <see cref="Paint"/> puts it there.</summary>
    public CanvasPainter Painter { get; }

    public PixelCanvas(SpriteShader shader)
    {
        Painter = new CanvasPainter(shader);
        target = Raylib.LoadRenderTexture(Letterbox.PixelWidth, Letterbox.PixelHeight);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    Shader Sharp()
    {
        if (sharpLoaded) return sharp;
        sharpLoaded = true;
        sharp = Raylib.LoadShaderFromMemory(null, SharpFragment);
        sourceSizeLoc = Raylib.GetShaderLocation(sharp, "sourceSize");
        scaleLoc = Raylib.GetShaderLocation(sharp, "scale");
        return sharp;
    }

    /// <summary>Draws what the frame gave the painter onto the canvas, where it changed.</summary>
    public void Paint() => Painter.Paint(target);

    /// <summary>Draws the canvas into the window at the letterbox; the window's drawing must have begun.</summary>
    public void Present(Letterbox box)
    {
        // Bars only where the picture leaves the window uncovered: a picture filling the window (copied unblended)
        // paints every pixel itself, and clearing first is a whole window of work for nothing.
        if (box.X > 0 || box.Y > 0 || box.Width < Raylib.GetRenderWidth() || box.Height < Raylib.GetRenderHeight())
            Raylib.ClearBackground(Bars);
        bool whole = box.IsWholeScale;
        var wanted = whole ? TextureFilter.Point : TextureFilter.Bilinear;
        if (wanted != filter)
        {
            Raylib.SetTextureFilter(target.Texture, wanted);
            filter = wanted;
        }
        var dst = new Rectangle(box.X, box.Y, box.Width, box.Height);
        if (whole || !Raylib.IsShaderValid(Sharp()))
        {
            Copy(target.Texture, dst);
            return;
        }
        Raylib.BeginShaderMode(sharp);
        Raylib.SetShaderValue(sharp, sourceSizeLoc, new Vector2(Letterbox.PixelWidth, Letterbox.PixelHeight), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sharp, scaleLoc, box.PixelScale, ShaderUniformDataType.Float);
        Copy(target.Texture, dst);
        Raylib.EndShaderMode();
    }

    /// <summary>Copies a render target's picture (stored upside down) without blending.</summary>
    static void Copy(Texture2D texture, Rectangle dst)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), dst, Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (sharpLoaded) Raylib.UnloadShader(sharp);
        Raylib.UnloadRenderTexture(target);
    }
}
