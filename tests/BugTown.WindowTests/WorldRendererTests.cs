using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Graphics;
using BugTown.Engine.Rendering;
using BugTown.Rendering;
using RColor = BugTown.Rendering.Color;

namespace BugTown.WindowTests;

/// <summary>A background strip of small pictures is drawn as one run from a texture of its own, and under a strip
/// with opaque rows nothing is drawn where those rows cover it: the canvas must be what drawing every picture on its
/// own gives, wherever the camera stands.</summary>
[Collection(OneWindow.Name)]
public sealed class WorldRendererTests : IDisposable
{
    readonly HiddenWindow window = new();
    readonly Texture2D run, tiles;

    public WorldRendererTests()
    {
        run = Gpu.Create(Letterbox.PixelWidth, Letterbox.PixelHeight, SDL.SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
        tiles = Gpu.Create(Letterbox.PixelWidth, Letterbox.PixelHeight, SDL.SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
    }

    public void Dispose()
    {
        Gpu.Destroy(run);
        Gpu.Destroy(tiles);
        window.Dispose();
    }

    // A picture the same mirrored, so a mirrored strip (drawn picture by picture) shows what an unmirrored one
    // (drawn as one run) should: its top rows clear and half-clear, those below opaque, a stripe across them.
    static PixelImage Symmetric(string name, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int m = Math.Min(x, w - 1 - x);
                byte[] c = y < 2 ? [(byte)(40 * m), 90, 160, (byte)(m % 2 == 0 ? 0 : 150)] : [(byte)(20 + 30 * m % 200), (byte)(y * 20), 60, 255];
                c.CopyTo(rgba, (y * w + x) * 4);
            }
        return new PixelImage(name, w, h, rgba);
    }

    static byte[] Draw(ArtTextures art, Texture2D target, float cameraX, bool mirrored)
    {
        var scene = new Scene();
        scene.CreateEntity("camera").Add(new Camera()).Entity.Position = new Vector3(cameraX, 0, 0);
        // A wide picture behind, then two strips of small ones over it.
        scene.CreateEntity("far").Add(new SpriteRenderer { Clip = "far", Layer = -20, TileX = true, FlipX = mirrored });
        var ground = scene.CreateEntity("ground");
        ground.Position = new Vector3(0, -3, 0);
        ground.Add(new SpriteRenderer { Clip = "ground", Layer = -10, TileX = true, FlipX = mirrored });
        var edge = scene.CreateEntity("edge");
        edge.Position = new Vector3(0.3f, -4.4f, 0);
        edge.Add(new SpriteRenderer { Clip = "edge", Layer = 10, TileX = true, FlipX = mirrored, Tint = new(1, 0.8f, 0.9f, 1) });
        scene.Begin();
        var painter = new CanvasPainter(new SpriteShader());
        new WorldRenderer(art, painter).Draw(scene);
        painter.Paint(target);
        painter.Dispose();
        return HiddenWindow.Pixels(target);
    }

    [Fact]
    public void Strips_drawn_as_runs_and_covering_what_is_under_them_match_their_pictures_drawn_one_by_one()
    {
        var library = PixelArtLibrary.FromParts([Symmetric("far", 200, 60), Symmetric("ground", 32, 40), Symmetric("edge", 10, 6)], []);
        using var art = new ArtTextures(library);
        // Whole world pixels and between them, the strips' seams at the canvas's edge and off it.
        foreach (float x in new[] { 0f, 0.03125f, 1f, 2f, -7.3f, 113.5f })
            Assert.True(Draw(art, run, x, mirrored: false).AsSpan().SequenceEqual(Draw(art, tiles, x, mirrored: true)),
                $"camera at {x}: the strips drawn as runs differ from their pictures drawn one by one");
    }
}
