/*
 * Measures where markers, panels, notices and pictures land on screen in the fully built street,
 * using sprite sizes read from the art folder. The constructor starts a new game and runs frames
 * until the HUD is up. A panel test then calls StandBy to make an object the nearest, TryInteract
 * to open its panel, OpenPanel to find it and AssertClear to compare rectangles. Moving the
 * character has no visible effect until a frame has run, so positions are followed by scene.Frame
 * before anything is measured. Rectangles are in screen units, 1280 wide, with Y growing upwards.
 */
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using BugTown.Engine.Rendering;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Days;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>The real street with the real art's sizes: every object in both looks and every townsperson gets its
/// marker just above its picture and a panel that covers neither the picture nor the HUD.</summary>
[Collection(TownSingletons.Name)]
public sealed class PanelPlacementTests : IDisposable
{
    /// <summary>
    /// Static, so the folder is read once for the whole class and not for every case. If loading
    /// throws, every test here fails with a type initialisation error.
    /// </summary>
    static readonly PixelArtLibrary Art = PixelArtLibrary.LoadFolder(SpriteFolder());

    static string SpriteFolder()
    {
        // Climbs from the test binaries to the folder that holds BugTown.slnx. The tests must
        // therefore run from inside the source tree: elsewhere dir ends up null and the next step
        // throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets", "sprites");
    }

    readonly AuthoredTown t = new(openingSeen: true, artSize: Art.Size);
    Scene scene => t.Scene;
    TownBuilder.Town town => t.Town;

    public PanelPlacementTests()
    {
        town.screens.MenuUI!.Get<MenuUI>()!.StartNewGame();
        t.Frame(80);
        Assert.True(town.hud.Entity.ActiveInHierarchy);
    }

    public void Dispose() => t.Dispose();

    public static TheoryData<int, bool> ObjectsInBothLooks()
    {
        var data = new TheoryData<int, bool>();
        // Ids start at 1 while the list of objects starts at 0, hence the id - 1 in the tests. 29
        // ids in two looks make 58 cases.
        for (int id = 1; id <= 29; id++) { data.Add(id, false); data.Add(id, true); }
        return data;
    }

    /// <summary>Walks up to the object from the left, as a player does, and stops as soon as it is the nearest.</summary>
    void StandBy(InteractiveObject o)
    {
        var character = town.street.character;
        var me = character.Get<Character>()!;
        float x = o.Entity.Position.X - 3;
        // Starts 3 units to the left and moves 1/16 unit a frame, giving up 1 unit past the
        // object, about 64 tries. Giving up is silent, so callers check CurrentInteractable
        // themselves.
        do
        {
            character.Position = new Vector3(x, character.Position.Y, 0);
            scene.Frame(1f / 60f);
            x += 1 / 16f;
        }
        while (me.CurrentInteractable != o && x < o.Entity.Position.X + 1);
        // One more frame lets everything that follows the character catch up with its final
        // position.
        scene.Frame(1f / 60f);
    }

    static (Vector2 min, Vector2 max) RectOf(Entity e) => (e.Get<UIRect>()!.Min, e.Get<UIRect>()!.Max);

    /// <summary>
    /// The comparisons are strict, so rectangles that share just an edge do not overlap: X from 0
    /// to 10 and X from 10 to 20 are clear of each other.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    Entity OpenPanel()
    {
        var panels = new Entity?[]
        {
            town.hud.descriptionPanelLeft?.Entity, town.hud.descriptionPanelMid?.Entity, town.hud.descriptionPanelRight?.Entity,
            town.hud.dialogPanelLeft?.Entity, town.hud.dialogPanelMid?.Entity, town.hud.dialogPanelRight?.Entity,
        }.Where(p => p is not null && p.ActiveSelf).ToList();
        // Fails when no panel is open and also when two are, so a description left open behind a
        // dialog is caught.
        Assert.Single(panels);
        return panels[0]!;
    }

    void AssertClear(string what, InteractiveObject o, Entity panel)
    {
        var camera = scene.MainCamera!;
        // The footprint depends on the look, so hasBug must already match what is drawn.
        var picture = o.Get<Footprint>()!.OnScreen(camera, o.hasBug);
        var rect = RectOf(panel);
        Assert.False(Overlap(rect, picture), $"{what}: the panel {rect} covers the picture {picture}");
        var character = town.street.character.Get<Footprint>()!.OnScreen(camera, false);
        Assert.False(Overlap(rect, character), $"{what}: the panel {rect} covers the character {character}");
        Assert.True(rect.max.Y <= HudLayout.TopBarBottom, $"{what}: the panel {rect} reaches into the HUD");
        Assert.True(rect.min.X >= 0 && rect.max.X <= 1280 && rect.min.Y >= 0, $"{what}: the panel {rect} leaves the screen");
        // Wider than the button itself: it runs from the button's left edge to the right edge of
        // the screen, and from the bottom of the screen to the button's top.
        var corner = (new Vector2(HudLayout.NextDayArea.x, 0), new Vector2(1280, HudLayout.NextDayArea.y + HudLayout.NextDayArea.h));
        Assert.False(Overlap(rect, corner), $"{what}: the panel {rect} covers the next-day button");
    }

    [Theory]
    [MemberData(nameof(ObjectsInBothLooks))]
    public void Each_object_gets_its_marker_on_its_top_and_a_panel_clear_of_it_and_the_HUD(int id, bool bugged)
    {
        var o = town.game.interactiveObjects[id - 1];
        o.hasBug = bugged;
        // Setting hasBug does not by itself switch the look, so the change is announced here,
        // before StandBy, because the reach of an object follows the picture it shows.
        o.OnBugStateChanged();
        StandBy(o);
        Assert.Same(o, town.street.character.Get<Character>()!.CurrentInteractable);

        var picture = o.Get<Footprint>()!.OnScreen(scene.MainCamera!, bugged);
        var marker = RectOf(o.interactionUI!);
        // Just above the picture; one that reaches into the HUD keeps its marker below the HUD.
        float expected = MathF.Min(picture.max.Y, HudLayout.TopBarBottom - (marker.max.Y - marker.min.Y));
        // With a HUD bottom at 600 and a marker 40 high, a picture top of 500 allows 500 to 516. A
        // picture top of 590 gives an expected value of 560, and the next check then leaves no
        // room above that.
        Assert.InRange(marker.min.Y, expected, expected + 16);
        Assert.True(marker.max.Y <= HudLayout.TopBarBottom, $"object {id}: the marker {marker} is under the HUD");

        var me = town.street.character.Get<Character>()!;
        me.TryInteract();
        var panel = OpenPanel();
        AssertClear($"object {id} {(bugged ? "bugged" : "normal")}", o, panel);
        AssertDrawnInFront(o, me);
        // Its size comes from its text: a short text leaves no empty paper below it.
        var description = panel.FindChild("Description")!.Get<UIRect>()!;
        var buttons = panel.FindChild("Buttons")!.Get<UIRect>()!;
        // The gap between the bottom of the text and the top of the buttons. Below 0 the text
        // would run into the buttons.
        Assert.InRange(description.Min.Y - buttons.Max.Y, 0, 24);
    }

    [Fact]
    public void Each_townsperson_talks_beside_the_character_with_the_panel_clear_of_both_pictures()
    {
        Assert.Equal(6, town.street.people.Count);
        var character = town.street.character;
        foreach (var npc in town.street.people)
        {
            StandBy(npc);
            var me = character.Get<Character>()!;
            Assert.Same(npc, me.CurrentInteractable);
            me.TryInteract();
            scene.Frame(1f / 60f);
            var panel = OpenPanel();
            AssertClear(npc.NPCname, npc, panel);
            var camera = scene.MainCamera!;
            var mine = character.Get<Footprint>()!.OnScreen(camera, false);
            var theirs = npc.Get<Footprint>()!.OnScreen(camera, false);
            // Compares X alone, since both stand on the same street. Half a pixel is allowed for
            // rounding where the two pictures meet.
            Assert.False(mine.min.X < theirs.max.X - 0.5f && theirs.min.X < mine.max.X - 0.5f, $"the character stands on {npc.NPCname}");
            Assert.Same(npc, me.CurrentInteractable);
            AssertDrawnInFront(npc, me);
            Assert.NotNull(me.InFront);
            // Read while the talk is open, because closing it puts the layer back and the last
            // check needs the raised value.
            int inFront = npc.Get<SpriteRenderer>()!.Layer;
            panel.FindChild("Buttons")!.FindChild("CloseButton")!.Get<Button>()!.Click();
            scene.Frame(1f / 60f);
            // Back in its place in the street once the talk is over.
            Assert.Null(me.InFront);
            Assert.True(npc.Get<SpriteRenderer>()!.Layer < inFront);
        }
    }

    // The one inspected is drawn over the character where they overlap, unless it is far taller (a house the character
    // stands in front of).
    void AssertDrawnInFront(InteractiveObject o, Character me)
    {
        var theirs = o.Get<SpriteRenderer>()!;
        var mine = me.Get<SpriteRenderer>()!;
        // Uses the height of the look now shown, so one object may count as tall in one look and
        // not in the other. A higher Layer is drawn in front.
        float tall = o.Get<Footprint>()!.Size(o.hasBug).Y, own = me.Get<Footprint>()!.normal.Y;
        if (tall <= own * Character.InFrontUpTo)
            Assert.True(theirs.Layer > mine.Layer, $"{o.Entity.Name} ({tall} px tall) is drawn behind the character ({own} px)");
        else
            Assert.True(theirs.Layer < mine.Layer, $"{o.Entity.Name} ({tall} px tall) hides the character");
    }

    [Theory]
    [MemberData(nameof(ObjectsInBothLooks))]
    public void Each_object_is_reached_along_the_whole_picture_it_shows(int id, bool bugged)
    {
        var o = town.game.interactiveObjects[id - 1];
        o.hasBug = bugged;
        o.OnBugStateChanged();
        var f = o.Get<Footprint>()!;
        // Pixels become world units: a picture 64 pixels wide at 16 pixels per unit is 4 units
        // wide, so half is 2 and dx runs from -1.9375 to 1.9375.
        float half = f.Size(bugged).X / f.pixelsPerUnit / 2;
        var character = town.street.character;
        var me = character.Get<Character>()!;
        // From one edge of the picture to the other, a pixel in from each: the object, or a neighbour nearer still.
        for (float dx = -half + 1 / 16f; dx <= half - 1 / 16f; dx += 1 / 16f)
        {
            character.Position = new Vector3(o.Entity.Position.X + dx, character.Position.Y, 0);
            scene.Frame(1f / 60f);
            var found = me.CurrentInteractable;
            Assert.True(found is not null, $"object {id} {(bugged ? "bugged" : "normal")}: nothing to inspect {dx:0.00} from its middle");
            // Another object may win where pictures overlap, but it must be strictly nearer to the
            // character than this object's middle, which is |dx| away.
            if (found != o)
                Assert.True(MathF.Abs(found.Entity.Position.X - character.Position.X) < MathF.Abs(dx),
                    $"object {id}: {found.Entity.Name} is highlighted {dx:0.00} from its middle, though farther");
        }
    }

    [Fact]
    public void The_notice_line_clears_the_character_wherever_it_stands()
    {
        var character = town.street.character;
        var notice = town.hud.notice!;
        // The longest notice makes the widest line, so the shorter ones are covered too.
        var longest = UiTexts.Notices.MaxBy(n => n.Length)!;
        foreach (var o in town.game.interactiveObjects)
        {
            character.Position = new Vector3(o.Entity.Position.X, character.Position.Y, 0);
            // A few frames let the camera follow the jump before the character's place on screen
            // is read.
            for (int i = 0; i < 3; i++) scene.Frame(1f / 60f);
            town.hud.ShowNotice(longest);
            // Lays the line out at once for its new text. Otherwise the rectangle could still be
            // that of the text before it.
            notice.Entity.Get<Layout>()!.Arrange();
            var mine = character.Get<Footprint>()!.OnScreen(scene.MainCamera!, false);
            Assert.False(Overlap(RectOf(notice.Entity), mine), $"by {o.Entity.Name}, the notice {RectOf(notice.Entity)} covers the character {mine}");
        }
    }

    // Over the town and over the menu, the longest notice keeps clear of every button shown, by a margin: the menu's
    // buttons reach down to just above it.
    [Fact]
    public void The_notice_line_keeps_clear_of_the_buttons_on_screen()
    {
        var notice = town.hud.notice!;
        var longest = UiTexts.Notices.MaxBy(n => n.Length)!;
        // The HUD comes first because it is what the constructor leaves on screen. ShowMenu then
        // switches over for the second round.
        foreach (var screen in new[] { town.hud.Entity, town.screens.MenuUI! })
        {
            if (screen == town.screens.MenuUI) town.screens.ShowMenu();
            t.Frame(2);
            town.hud.ShowNotice(longest);
            notice.Entity.Get<Layout>()!.Arrange();
            var line = RectOf(notice.Entity);
            Assert.True(line.min.Y >= 0, $"the notice {line} leaves the screen");
            var buttons = new List<Button>();
            screen.GetAllInChildren(buttons, includeInactive: false);
            // Without this, a screen with no active buttons would pass the loop below with nothing
            // checked.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var (min, max) = RectOf(b.Entity);
                // Grows the button by Margin on all four sides, so one from 100 to 200 counts as
                // 92 to 208. A gap of exactly 8 still passes, as Overlap is strict.
                var grown = (min - new Vector2(Margin), max + new Vector2(Margin));
                Assert.False(Overlap(line, grown), $"the notice {line} comes within {Margin} of {b.Entity.Name} {(min, max)}");
            }
        }
    }

    const float Margin = 8;

    // Every night's line has its picture in the art; the lost calf is no longer drawn as the lost cat.
    [Fact]
    public void Every_line_has_an_icon_of_its_own_theme_in_the_art()
    {
        for (int id = 1; id <= EventTexts.Count; id++)
        {
            // The icon must be found twice: as a picture in the art folder, and as a sprite the
            // scene loads under the same name.
            Assert.True(Art.Size(EventTable.Icon(id)) is not null, $"event {id}");
            Assert.Equal(EventTable.Icon(id), scene.Resources.Load<Sprite>(EventTable.Icon(id))?.Name);
        }
        Assert.NotEqual(EventTable.Icon(26), EventTable.Icon(27));
    }

    [Fact]
    public void At_the_street_end_the_character_stays_left_of_the_next_day_button()
    {
        var character = town.street.character;
        // The end of the street is where the character comes closest to the button in the
        // right-hand corner.
        character.Position = new Vector3(town.street.endX, character.Position.Y, 0);
        for (int i = 0; i < 3; i++) scene.Frame(1f / 60f);
        var mine = character.Get<Footprint>()!.OnScreen(scene.MainCamera!, false);
        Assert.True(mine.max.X < HudLayout.NextDayArea.x, $"the character's right edge {mine.max.X} is under the next-day button");
    }
}
