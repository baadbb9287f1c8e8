using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Engine.Rendering;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;
using BugTown.Rendering;

namespace BugTown.Tests;

/// <summary>The camera, the world's renderer, the markers over the town and the mouse's walk target all place a thing
/// from the one record of the picture's units: they agree to within one pixel of the art, in any window.</summary>
[Collection(TownSingletons.Name)]
public sealed class PictureUnitsTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bugtown-units-" + Guid.NewGuid().ToString("N"));
    readonly Scene scene;
    readonly TownBuilder.Town town;

    public PictureUnitsTests()
    {
        Directory.CreateDirectory(dataDir);
        scene = new Scene(new Host(dataDir));
        scene.Host.Preferences.SetInt(PrefKeys.FirstTimeGame, 1);
        EventUI.EventsHappened = new List<int>();
        History.histories = new List<HistoryEnding>();
        InputController.EnableMovement();
        town = TownBuilder.Build(scene);
        scene.Begin();
        scene.Frame(Dt);
        scene.Hand.Click(town.screens.MenuUI!.Get<MenuUI>()!.StartButton!);
        scene.Hand.Finish(Dt);
        for (int i = 0; i < 72; i++) scene.Frame(Dt);
    }

    public void Dispose()
    {
        scene.Unload();
        InputController.EnableMovement();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_units_describe_one_picture()
    {
        // The same shape at every scale, and the camera shows exactly the world's picture across the UI.
        Assert.Equal(PictureUnits.UiWidth * PictureUnits.CanvasHeight, PictureUnits.UiHeight * PictureUnits.CanvasWidth);
        Assert.Equal(PictureUnits.WorldWidth * PictureUnits.CanvasHeight, PictureUnits.WorldHeight * PictureUnits.CanvasWidth);
        Assert.Equal(PictureUnits.UiWidth, PictureUnits.WorldUnitsWide * scene.MainCamera!.PixelsPerUnit, 3);
        Assert.Equal((PictureUnits.UiWidth, PictureUnits.UiHeight), (scene.ScreenWidth, scene.ScreenHeight));
        Assert.Equal(PictureUnits.CanvasPixelsPerWorldPixel, PictureUnits.CanvasPixelsPerUiUnit * PictureUnits.UiUnitsPerWorldPixel, 5);
    }

    [Theory]
    [InlineData(1280, 720, 8)]
    [InlineData(1920, 1080, 13)]
    [InlineData(1366, 768, 20)]
    [InlineData(1000, 700, 22)]
    public void Camera_renderer_marker_and_mouse_walk_agree_on_where_an_object_stands(int windowWidth, int windowHeight, int id)
    {
        var obj = town.game.interactiveObjects[id - 1];
        var character = town.street.character;
        character.Position = obj.Entity.Position;
        for (int i = 0; i < 90; i++) scene.Frame(Dt); // the camera settles over it
        var camera = scene.MainCamera!;
        var at = obj.Entity.Position;
        float onePixel = PictureUnits.UiUnitsPerWorldPixel;

        // The camera, in UI units; the renderer, in world pixels of its picture (y up), brought to UI units.
        var cameraUi = camera.WorldToScreen(at);
        var (camX, camY) = WorldRenderer.CameraPixel(camera.Entity.Position);
        var (px, py) = WorldRenderer.ToPicture(at, Vector2.Zero, camX, camY);
        var drawnUi = new Vector2(px, py) * PictureUnits.UiUnitsPerWorldPixel;
        Assert.InRange(MathF.Abs(drawnUi.X - cameraUi.X), 0, onePixel);
        Assert.InRange(MathF.Abs(drawnUi.Y - cameraUi.Y), 0, onePixel);

        // The marker stands over the object as drawn.
        var marker = obj.interactionUI!;
        Assert.True(marker.ActiveInHierarchy);
        Assert.InRange(MathF.Abs(marker.Position.X - drawnUi.X), 0, onePixel);

        // The window pixel where the renderer puts it, pointed at with the mouse, is that place in the world again.
        var box = Letterbox.Fit(windowWidth, windowHeight);
        var canvas = drawnUi * PictureUnits.CanvasPixelsPerUiUnit;
        var window = new Vector2(box.X + canvas.X * box.PixelScale, box.Y + (PictureUnits.CanvasHeight - canvas.Y) * box.PixelScale);
        var pointed = camera.ScreenToWorld(box.ToCanvas(window));
        Assert.InRange(MathF.Abs(pointed.X - at.X), 0, 1f / PictureUnits.WorldPixelsPerUnit);

        // Held there by a character standing a little to its left, the mouse walks toward it: the walk's pace is the
        // distance to the target the mouse names (full pace from 1.5 units away).
        float gap = 0.75f;
        character.Position = at - new Vector3(gap, 0, 0);
        var screen = camera.WorldToScreen(at);
        scene.Hand.HoldPointer(new Vector2(screen.X, screen.Y));
        scene.Frame(Dt);
        float pace = scene.Move.PointerX;
        scene.Hand.ReleasePointer();
        Assert.InRange(pace * 1.5f, gap - 0.1f, gap + 0.05f);
    }
}
