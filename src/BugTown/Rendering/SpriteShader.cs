using System.Numerics;

namespace BugTown.Rendering;

/// <summary>
/// The one sprite look: a one-pixel outline around the sprite's opaque pixels (the highlighted object's
/// "Shader/PixelOutline" material), a hue rotation for colour-cycling glitches, a brightening pulse and the
/// night's lit windows. Worked out texel by texel, with the picture's tint, into a small picture that is then
/// drawn as it is: every texel of a sprite covers whole canvas pixels, so the look of a texel is the look of
/// every pixel it covers.
/// </summary>
public sealed class SpriteShader
{
    // Warm white reads on both the sky and the ground.
    static readonly Vector4 OutlineColour = new(1f, 0.96f, 0.62f, 1f);
    static readonly Vector3 Glass1 = new(0.549f, 0.784f, 0.941f), Glass2 = new(0.831f, 0.933f, 0.980f);

    public bool Ready => true;

    /// <summary>Writes the look of the picture at (<paramref name="sx"/>, <paramref name="sy"/>) of
    /// <paramref name="page"/> (straight RGBA, <paramref name="stride"/> texels wide, its texels outside it read as
    /// its nearest edge) into <paramref name="target"/>, one RGBA texel per texel, row by row.</summary>
    public void Apply(ReadOnlySpan<byte> page, int stride, int rows, int sx, int sy, int w, int h,
        CanvasPainter.Look look, Color tint, Span<byte> target)
    {
        var tintV = new Vector4(tint.R, tint.G, tint.B, tint.A) / 255f;
        float cs = MathF.Cos(look.Hue * 6.2831853f), sn = MathF.Sin(look.Hue * 6.2831853f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = Texel(page, stride, rows, sx + x, sy + y);
                Vector4 result;
                if (look.Outline && c.W < 0.5f
                    && Texel(page, stride, rows, sx + x + 1, sy + y).W + Texel(page, stride, rows, sx + x - 1, sy + y).W
                     + Texel(page, stride, rows, sx + x, sy + y + 1).W + Texel(page, stride, rows, sx + x, sy + y - 1).W > 0.5f)
                {
                    // Full strength whatever the sprite's own opacity: a see-through look still shows it is the one chosen.
                    result = OutlineColour;
                }
                else
                {
                    var rgb = new Vector3(c.X, c.Y, c.Z);
                    if (look.Hue != 0) rgb = Vector3.Clamp(RotateHue(rgb, cs, sn), Vector3.Zero, Vector3.One);
                    if (look.Glow > 0 && c.W > 0.5f && (Vector3.Distance(rgb, Glass1) < 0.02f || Vector3.Distance(rgb, Glass2) < 0.02f))
                    {
                        // The art's two glass colours: at night they are lit from within and keep their light.
                        var lit = Vector3.Lerp(new Vector3(1f, 0.85f, 0.5f), new Vector3(1f, 0.95f, 0.75f), rgb.X - 0.5f);
                        var mixed = Vector3.Lerp(rgb * new Vector3(tintV.X, tintV.Y, tintV.Z), lit, look.Glow);
                        result = new Vector4(mixed, c.W * tintV.W);
                    }
                    else
                    {
                        if (look.Brighten > 0) rgb = Vector3.Lerp(rgb, Vector3.One, look.Brighten);
                        result = new Vector4(rgb, c.W) * tintV;
                    }
                }
                int o = (y * w + x) * 4;
                target[o] = Unorm(result.X);
                target[o + 1] = Unorm(result.Y);
                target[o + 2] = Unorm(result.Z);
                target[o + 3] = Unorm(result.W);
            }
    }

    // Outside the page reads as its nearest edge, as a clamped sampler does.
    static Vector4 Texel(ReadOnlySpan<byte> page, int stride, int rows, int x, int y)
    {
        x = Math.Clamp(x, 0, stride - 1);
        y = Math.Clamp(y, 0, rows - 1);
        int o = (y * stride + x) * 4;
        return new Vector4(page[o], page[o + 1], page[o + 2], page[o + 3]) / 255f;
    }

    // Rotation about the grey axis keeps brightness while cycling the colours.
    static Vector3 RotateHue(Vector3 c, float cs, float sn)
    {
        var k = new Vector3(0.57735f);
        return c * cs + Vector3.Cross(k, c) * sn + k * Vector3.Dot(k, c) * (1f - cs);
    }

    static byte Unorm(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
