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
