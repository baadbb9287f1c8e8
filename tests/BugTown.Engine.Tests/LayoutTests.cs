/*
 * Builds small trees of layouts, boxes and fitting labels and checks the sizes that come out. A
 * stub Advance makes each glyph 10 wide, so the expected sizes can be worked out by hand. One test
 * changes the tree inside a Panel and lets a frame arrange it; the other calls Arrange itself and
 * counts glyph lookups.
 */
using System.Numerics;
using BugTown.Engine.UI;

namespace BugTown.Engine.Tests;

/// <summary>Layouts arrange again when something below them changes, after the frame's updates, and measure each
/// text once when they do.</summary>
public class LayoutTests
{
    // A panel (a column fitting its content) holding a text that sizes itself and a row of two boxes.
    public sealed class Panel
    {
        public readonly Scene Scene = new();
        public readonly Entity Root, Row, Box;
        public readonly Label Text;

        public Panel()
        {
            // Every glyph 10 pixels wide.
            Scene.UI.Advance = (cp, size) => 10;
            Root = Rect("Panel", null, 0, 0);
            Root.Add(new Layout { Axis = LayoutAxis.Column, Padding = Padding.All(5), Spacing = 4, FitWidth = true, FitHeight = true });
            var text = Rect("Text", Root, 0, 0);
            Text = text.Add(new Label { Text = "abc", FontSize = 20, Fit = true });
            Row = Rect("Row", Root, 0, 0);
            Row.Add(new Layout { Axis = LayoutAxis.Row, Spacing = 2, FitWidth = true, FitHeight = true });
            Box = Rect("Box", Row, 40, 30);
            Rect("Other", Row, 40, 30);
            Scene.Begin();
            // This first frame arranges the panel, so a test starts from settled sizes and a later
            // difference comes from its own change.
            Scene.Frame(1f / 60);
        }

        public Entity Rect(string name, Entity? parent, float w, float h)
        {
            var e = Scene.CreateEntity(name, parent);
            e.Add(new UIRect { Size = new Vector2(w, h), Pivot = Vector2.Zero });
            return e;
        }

        public Vector2 Size => Root.Get<UIRect>()!.Size;
    }

    /// <summary>
    /// Unchanged, the row is 40 + 2 + 40 = 82 wide and the padding makes it 92; the height is 5 +
    /// 20 for the text + 4 + 30 + 5 = 64. Eleven glyphs take 110, more than the row, hence 120. A
    /// third box 50 high gives 124 + 10 = 134 by 84.
    /// </summary>
    public static TheoryData<string, Action<Panel>, Vector2> Changes => new()
    {
        { "nothing", _ => { }, new(92, 64) },
        { "the text grows", p => p.Text.Text = "abcdefghijk", new(120, 64) },
        { "a box is hidden", p => p.Box.SetActive(false), new(50, 64) },
        { "a box is added", p => p.Rect("More", p.Row, 40, 50), new(134, 84) },
        { "a box is destroyed", p => p.Box.Destroy(), new(50, 64) },
        { "a box moves out of the row", p => p.Box.SetParent(null), new(50, 64) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_panel_follows_what_changes_inside_it_by_the_end_of_the_frame(string what, Action<Panel> change, Vector2 size)
    {
        var panel = new Panel();
        Assert.Equal(new Vector2(92, 64), panel.Size);
        change(panel);
        panel.Scene.Frame(1f / 60);
        Assert.True(size == panel.Size, $"{what}: the panel is {panel.Size}, not {size}");
    }

    [Fact]
    public void Layouts_nested_in_layouts_measure_each_text_once()
    {
        var scene = new Scene();
        int glyphs = 0;
        scene.UI.Advance = (cp, size) => { glyphs++; return 10; };
        Entity Box(string name, Entity? parent, float w)
        {
            var e = scene.CreateEntity(name, parent);
            e.Add(new UIRect { Size = new Vector2(w, 40) });
            return e;
        }
        var outer = Box("Outer", null, 400);
        outer.Add(new Layout { Axis = LayoutAxis.Column, FitHeight = true });
        var middle = Box("Middle", outer, 300);
        middle.Add(new Layout { Axis = LayoutAxis.Column, FitHeight = true });
        var inner = Box("Inner", middle, 200);
        inner.Add(new Layout { Axis = LayoutAxis.Column, FitHeight = true });
        var label = Box("Text", inner, 0).Add(new Label { Text = "one two three four five six", FontSize = 20, Fit = true });

        // One direct measurement at the inner column's width sets the price in glyph lookups. The
        // counter then starts from zero, so a layout that measured the text again at each nesting
        // level would show as a higher count.
        scene.UI.MeasureText(label, 200);
        int once = glyphs;
        glyphs = 0;
        outer.Get<Layout>()!.Arrange();
        Assert.Equal(once, glyphs);
        // Wrapped at the inner column's width: 27 glyphs of 10 pixels in 200 make two lines.
        Assert.Equal(20 * 1.25f + 20, label.Entity.Get<UIRect>()!.Size.Y);
    }
}
