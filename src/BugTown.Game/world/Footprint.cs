namespace BugTown.Game.World;

/// <summary>How big an interactable's picture is in each of its looks, so that its marker sits just above it and an
/// information panel opens clear of it. Sizes are in world pixels: the width, and the height from the feet to the
/// topmost pixel the look ever shows.</summary>
public sealed class Footprint : Component
{
    public Vector2 normal;
    public Vector2 bugged;
    /// <summary>World units from the entity's position down to where the picture stands.</summary>
    public float feetBelow;
    public float pixelsPerUnit = PictureUnits.WorldPixelsPerUnit;

    public Vector2 Size(bool bug) => bug ? bugged : normal;

    /// <summary>How wide the thing is to reach, in world units, for a picture this many world pixels wide: most of its
    /// width, and never less than half a unit.</summary>
    public static float Reach(float widthPixels, float pixelsPerUnit) => MathF.Max(widthPixels / pixelsPerUnit * 0.7f, 0.5f);

    /// <summary>How wide the thing is to reach in one of its looks.</summary>
    public float Reach(bool bug) => Reach(Size(bug).X, pixelsPerUnit);

    /// <summary>The picture's rectangle on the screen, in UI units (y up).</summary>
    public (Vector2 min, Vector2 max) OnScreen(Camera camera, bool bug)
    {
        var size = Size(bug) / pixelsPerUnit;
        var pos = Entity.Position;
        var feet = camera.WorldToScreen(new Vector3(pos.X - size.X / 2, pos.Y - feetBelow, pos.Z));
        var top = camera.WorldToScreen(new Vector3(pos.X + size.X / 2, pos.Y - feetBelow + size.Y, pos.Z));
        return (new Vector2(feet.X, feet.Y), new Vector2(top.X, top.Y));
    }
}
