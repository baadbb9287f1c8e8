using System.Numerics;
using BugTown.Engine.Rendering;

namespace BugTown.Rendering;

/// <summary>
/// Where the picture sits in the window. The game lays itself out on a 1280×720 canvas, drawn into a
/// 640×360 pixel canvas (one pixel there is one pixel of the font, half a pixel of the art); that is scaled
/// into the window by a whole number when one fits well, with bars of the window's colour around it, and
/// otherwise by the exact fit through a sharp upscale that keeps pixel edges crisp.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float PixelScale)
{
    public const int CanvasWidth = PictureUnits.UiWidth, CanvasHeight = PictureUnits.UiHeight;
    public const int PixelWidth = PictureUnits.CanvasWidth, PixelHeight = PictureUnits.CanvasHeight;
    /// <summary>Pixel-canvas pixels per canvas unit.</summary>
    public const float PixelsPerUnit = PictureUnits.CanvasPixelsPerUiUnit;

    /// <summary>A whole-number scale is kept while it fills at least this much of the exact fit.</summary>
    const float WholeScaleCover = 0.85f;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float fit = MathF.Min(windowWidth / (float)PixelWidth, windowHeight / (float)PixelHeight);
        if (fit <= 0) fit = 1;
        float whole = MathF.Floor(fit + 0.001f);
        float scale = whole >= 1 && whole / fit >= WholeScaleCover ? whole : fit;
        // Whole window pixels for the corner, so a whole scale lands every canvas pixel on the same number of them.
        float x = MathF.Floor((windowWidth - PixelWidth * scale) / 2);
        float y = MathF.Floor((windowHeight - PixelHeight * scale) / 2);
        return new Letterbox(x, y, scale);
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => PixelScale * PixelsPerUnit;

    public bool IsWholeScale => MathF.Abs(PixelScale - MathF.Round(PixelScale)) < 0.001f;

    public float Width => PixelWidth * PixelScale;
    public float Height => PixelHeight * PixelScale;

    /// <summary>Window pixels (y down) to canvas units (y up).</summary>
    public Vector2 ToCanvas(Vector2 window) =>
        new((window.X - X) / Scale, CanvasHeight - (window.Y - Y) / Scale);
}
