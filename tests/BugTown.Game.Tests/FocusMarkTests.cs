using BugTown.Engine;
using BugTown.Engine.Graphics;
using BugTown.Engine.Rendering;
using BugTown.Engine.UI;
using BugTown.Game.Content;

namespace BugTown.Game.Tests;

/// <summary>The focus mark, as the art draws it, stands out at least 3:1 from every surface a focusable control sits on,
/// on every screen of the authored town.</summary>
[Collection(TownSingletons.Name)]
public sealed class FocusMarkTests : IDisposable
{
    static readonly PixelArtLibrary Art = PixelArtLibrary.LoadFolder(SpriteFolder());

    static string SpriteFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets", "sprites");
    }

    readonly AuthoredTown t = new(openingSeen: true);

    public void Dispose() => t.Dispose();

    // Relative luminance and contrast ratio as the web's accessibility guidelines define them.
    static double Luminance(double r, double g, double b)
    {
        static double Lin(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    static List<(byte r, byte g, byte b)> OpaqueColours(PixelImage image)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        var px = image.Rgba;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] == 255) colours.Add((px[i], px[i + 1], px[i + 2]));
        return [.. colours];
    }

    // What the surface under a control looks like: its nearest ancestor's picture (the face at the frame's middle,
    // tinted as drawn) or fill; a see-through fill over the town is taken over black and over white, both.
    static IEnumerable<(string what, double luminance)> Surfaces(Selectable s)
    {
        for (var e = s.Entity.Parent; e is not null; e = e.Parent)
        {
            if (e.Get<Image>() is not { } image) continue;
            var c = image.Color;
            if (image.Sprite is { } sprite)
            {
                var art = Art.Image(sprite.Name) ?? Art.Image(Art.Clip(sprite.Name)!.Frames[0])!;
                int mid = (art.Height / 2 * art.Width + art.Width / 2) * 4;
                var face = art.Rgba;
                if (face[mid + 3] < 255) continue; // a picture, not a panel: look further out
                yield return ($"{e.Name}'s {sprite.Name}", Luminance(face[mid] / 255.0 * c.R, face[mid + 1] / 255.0 * c.G, face[mid + 2] / 255.0 * c.B));
                yield break;
            }
            if (c.A <= 0) continue;
            foreach (double under in c.A >= 1 ? [0.0] : new[] { 0.0, 1.0 })
                yield return ($"{e.Name}'s fill over {(under == 0 ? "black" : "white")}",
                    Luminance(c.R * c.A + under * (1 - c.A), c.G * c.A + under * (1 - c.A), c.B * c.A + under * (1 - c.A)));
            yield break;
        }
        // Over the town itself (the HUD's icons): every colour the art has.
        foreach (var image in Art.Images.Values)
            foreach (var (r, g, b) in OpaqueColours(image))
                yield return ($"the town's #{r:x2}{g:x2}{b:x2}", Luminance(r / 255.0, g / 255.0, b / 255.0));
    }

    [Fact]
    public void The_focus_mark_stands_out_three_to_one_from_every_surface_under_a_control()
    {
        var mark = OpaqueColours(Art.Image("ui_focus")!).Select(c => Luminance(c.r / 255.0, c.g / 255.0, c.b / 255.0)).ToList();
        var selectables = t.Scene.FindAll<Selectable>(includeInactive: true);
        Assert.NotEmpty(selectables);
        var checkedSurfaces = new HashSet<string>();
        foreach (var s in selectables)
            foreach (var (what, surface) in Surfaces(s))
            {
                if (!checkedSurfaces.Add(what)) continue;
                double best = mark.Max(m => Contrast(m, surface));
                Assert.True(best >= 3, $"the focus mark is {best:0.00}:1 on {what} (under {s.Entity.Name})");
            }
        // The cream panels the mark was lost on before.
        Assert.Contains(checkedSurfaces, w => w.Contains("ui_panel"));
    }
}
