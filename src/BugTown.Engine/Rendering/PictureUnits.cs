namespace BugTown.Engine.Rendering;

/// <summary>
/// The picture's units, in one place. World units are where things stand; world pixels are the art's grid, the
/// world's picture that many to a unit; canvas pixels are the picture as drawn (the font's grid, twice the art's),
/// which the window scales into its own pixels by the letterbox; UI units are where the screens lay themselves out,
/// y up from the bottom-left. Every other size is derived from these: the camera's UI units to a world unit, the
/// canvas pixels to a UI unit, the world's width in units.
/// </summary>
public static class PictureUnits
{
    /// <summary>World pixels to a world unit.</summary>
    public const int WorldPixelsPerUnit = 16;
    /// <summary>The world's picture, in world pixels.</summary>
    public const int WorldWidth = 320, WorldHeight = 180;
    /// <summary>The picture as drawn, in canvas pixels.</summary>
    public const int CanvasWidth = 640, CanvasHeight = 360;
    /// <summary>The screens' layout, in UI units.</summary>
    public const int UiWidth = 1280, UiHeight = 720;

    public const float CanvasPixelsPerWorldPixel = CanvasWidth / (float)WorldWidth;
    public const float CanvasPixelsPerUiUnit = CanvasWidth / (float)UiWidth;
    public const float UiUnitsPerWorldPixel = UiWidth / (float)WorldWidth;
    /// <summary>The camera's scale: UI units to a world unit.</summary>
    public const float UiUnitsPerWorldUnit = WorldPixelsPerUnit * UiUnitsPerWorldPixel;
    /// <summary>How much of the world the camera shows across, in world units.</summary>
    public const float WorldUnitsWide = WorldWidth / (float)WorldPixelsPerUnit;
}

/// <summary>How a picture sits in its box on the canvas grid: a whole number of canvas pixels to an art pixel, or
/// every k-th art pixel for one larger than its box, centred, so it never goes soft.</summary>
public static class PixelFit
{
    /// <summary>The least of a picture a cropped one shows: this share of its area.</summary>
    public const float CropShowsAtLeast = 0.4f;

    /// <summary>The scale (canvas pixels to an art pixel) and the part of the picture shown, in art pixels from its
    /// top left, for a picture of <paramref name="width"/>×<paramref name="height"/> art pixels in a box of
    /// <paramref name="boxWidth"/>×<paramref name="boxHeight"/> canvas pixels. The whole picture, at the largest scale
    /// that fits; with <paramref name="crop"/>, a picture larger than its box is shrunk (every k-th pixel) only as far
    /// as shows <see cref="CropShowsAtLeast"/> of it, and what still overflows is cut away evenly on both sides.</summary>
    public static (float scale, float x, float y, float width, float height) Place(float width, float height,
        float boxWidth, float boxHeight, bool crop)
    {
        float fit = MathF.Min(boxWidth / width, boxHeight / height);
        if (fit >= 1) return (MathF.Floor(fit + 0.001f), 0, 0, width, height);
        float whole = MathF.Ceiling(1 / fit - 0.001f);
        for (float step = crop ? 1 : whole; ; step++)
        {
            float shownW = MathF.Min(width, MathF.Floor(boxWidth * step + 0.001f));
            float shownH = MathF.Min(height, MathF.Floor(boxHeight * step + 0.001f));
            if (step >= whole || shownW * shownH >= CropShowsAtLeast * width * height)
                return (1 / step, MathF.Floor((width - shownW) / 2), MathF.Floor((height - shownH) / 2), shownW, shownH);
        }
    }
}
