using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Graphics;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.Rendering;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;
using SoundBench;

namespace BugTown.Game.Tests;

/// <summary>What the player hears and sees answer each action, in the authored town. Sounds are read from their
/// sources, so no sound device is needed: a play is a source's play count going up, and what reaches the ear is
/// its gain through the mixer.</summary>
[Collection(TownSingletons.Name)]
public sealed class ActionFeedbackTests : IDisposable
{
    readonly AuthoredTown t = new(openingSeen: true);
    Scene scene => t.Scene;
    TownBuilder.Town town => t.Town;

    public void Dispose() => t.Dispose();

    AudioManager Audio => AudioManager.Instance!;

    void Frame(int n = 1) => t.Frame(n);
    void Seconds(float s) => t.Seconds(s);

    void EnterTown()
    {
        town.screens.MenuUI!.FindChild("StartButton")!.Get<Button>()!.Click();
        Seconds(1.5f);
        Assert.True(town.hud.Entity.ActiveInHierarchy);
    }

    SceneObject Object(int id) => town.game.interactiveObjects[id - 1];

    DescriptionUI OpenPanel(int id)
    {
        var obj = Object(id);
        town.street.character.Position = obj.Entity.Position;
        Frame(2);
        town.street.character.Get<Character>()!.TryInteract();
        Frame();
        return scene.FindAll<DescriptionUI>(includeInactive: false).Single();
    }

    int[] Counts() => Array.ConvertAll(SoundBank.Cues, Audio.Plays);

    /// <summary>The cues heard since <paramref name="before"/>, each as many times as it played.</summary>
    List<SoundCue> HeardSince(int[] before)
    {
        var heard = new List<SoundCue>();
        int[] now = Counts();
        foreach (var cue in SoundBank.Cues)
            for (int k = before[(int)cue]; k < now[(int)cue]; k++) heard.Add(cue);
        return heard;
    }

    int FirstId(bool bugged) => Enumerable.Range(1, 29).First(id => Object(id).hasBug == bugged);

    [Fact]
    public void A_fix_and_an_injection_each_sound_once_with_no_click_or_swish_over_them()
    {
        EnterTown();
        Seconds(1.5f); // the day's tokens are in

        var panel = OpenPanel(FirstId(bugged: false));
        var before = Counts();
        panel.injectBugButton!.Click();
        Seconds(1f);
        // One press, one cue: the panel closing behind it and the button's click are left out.
        Assert.Equal([SoundCue.Inject], HeardSince(before).Where(c => c != SoundCue.Footstep));

        panel = OpenPanel(FirstId(bugged: true));
        before = Counts();
        panel.fixBugButton!.Click();
        Seconds(1f);
        // The egg is heard as it lands in the nest, once, after the fix.
        Assert.Equal([SoundCue.Fix, SoundCue.EggLaid], HeardSince(before).Where(c => c != SoundCue.Footstep).Order());
    }

    [Fact]
    public void A_refused_change_sounds_refused_and_nothing_else()
    {
        EnterTown();
        Seconds(1.5f);
        var obj = Object(FirstId(bugged: false));
        town.game.availableInjects = 0;
        var before = Counts();
        obj.ToggleBugState(true);
        Assert.Equal([SoundCue.Refused], HeardSince(before));

        // The greyed-out button, pressed as a player would.
        var panel = OpenPanel(obj.objectId);
        Assert.False(panel.injectBugButton!.Interactable);
        before = Counts();
        panel.injectBugButton.Click();
        Assert.Equal([SoundCue.Refused], HeardSince(before));
        Assert.True(panel.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void Opening_and_closing_a_panel_or_the_help_sound_once_each()
    {
        EnterTown();
        var before = Counts();
        OpenPanel(FirstId(bugged: false));
        Assert.Equal([SoundCue.PanelOpen], HeardSince(before).Where(c => c != SoundCue.Footstep));
        before = Counts();
        scene.FindAll<DescriptionUI>(includeInactive: false).Single().Entity.FindChild("CloseButton")!.Get<Button>()!.Click();
        // The close button's own cue stands for its click.
        Assert.Equal([SoundCue.PanelClose], HeardSince(before));

        before = Counts();
        town.hud.ShowHelp();
        Frame();
        town.hud.CloseHelp();
        Assert.Equal([SoundCue.PanelOpen, SoundCue.PanelClose], HeardSince(before).Order());
    }

    [Fact]
    public void The_report_turns_its_pages_aloud_and_a_night_of_disasters_stings_once()
    {
        EnterTown();
        Seconds(1.5f);
        // Enough changes for a report of two pages, and object 29 bugged for a disaster.
        foreach (var (id, inject) in new[] { (8, false), (13, false), (16, true) })
        {
            OpenPanel(id);
            var panel = scene.FindAll<DescriptionUI>(includeInactive: false).Single();
            (inject ? panel.injectBugButton : panel.fixBugButton)!.Click();
            Seconds(0.5f);
        }
        town.game.BugStatelist[0][28] = 1;
        var before = Counts();
        town.hud.nextDayButton!.Click();
        Seconds(2.5f);
        var report = town.hud.EventUI!.Get<EventUI>()!;
        Assert.True(report.pageNum >= 2, $"only {report.pageNum} page(s)");
        Assert.Equal(report.disasterBackdrop, report.Get<Image>()!.Color);
        int pages = report.pageNum;
        while (town.hud.EventUI.ActiveSelf) { town.hud.EventUI.FindChild("NextButton")!.Get<Button>()!.Click(); Frame(); }
        var heard = HeardSince(before);
        Assert.Equal(pages - 1, heard.Count(c => c == SoundCue.PageTurn));
        Assert.Equal(1, heard.Count(c => c == SoundCue.Disaster));
    }

    [Fact]
    public void Steps_land_with_the_contact_poses_take_turns_and_standing_or_pushing_at_the_end_is_silent()
    {
        EnterTown();
        var feet = town.street.character.Get<Footsteps>()!;
        int before = Audio.Plays(SoundCue.Footstep);
        Seconds(1f);
        Assert.Equal(before, Audio.Plays(SoundCue.Footstep));

        // Each pose with a foot down, as the picture shows it, and each step, by frame.
        var poses = new List<int>();
        var steps = new List<int>();
        int last = -1, plays = before;
        scene.Hand.Hold(scene.Actions.WalkRight);
        for (int f = 0; f < 150; f++)
        {
            Frame();
            int frame = feet.Frame;
            if (frame != last && StreetLayout.WalkContacts.Contains(frame)) poses.Add(f);
            last = frame;
            if (Audio.Plays(SoundCue.Footstep) != plays) steps.Add(f);
            plays = Audio.Plays(SoundCue.Footstep);
        }
        scene.Hand.Release(scene.Actions.WalkRight);
        Assert.True(poses.Count >= 9, $"{poses.Count} contact poses in 2.5 s");
        Assert.Equal(poses.Count, steps.Count);
        Assert.All(poses.Zip(steps), p => Assert.InRange(p.Second - p.First, 0, 1));
        // The clips take turns: no two steps in a row sound alike.
        var clips = Audio.cues[(int)SoundCue.Footstep];
        Assert.All(clips, c => Assert.True(c!.PlayCount >= 2, $"{c.Clip} played {c.PlayCount} times"));

        // Walking into the start of the street: the legs move, the body does not, and the feet make no sound.
        Seconds(0.5f);
        var body = town.street.character;
        body.Position = new Vector3(body.Get<BugTown.Engine.Physics.Rigidbody2D>()!.MinX, body.Position.Y, body.Position.Z);
        Frame(2);
        int atWall = Audio.Plays(SoundCue.Footstep);
        scene.Hand.Hold(scene.Actions.WalkLeft);
        bool legsMoved = false;
        for (int f = 0; f < 90; f++)
        {
            Frame();
            legsMoved |= feet.Frame >= 0;
        }
        scene.Hand.Release(scene.Actions.WalkLeft);
        Assert.True(legsMoved);
        Assert.Equal(atWall, Audio.Plays(SoundCue.Footstep));
    }

    [Fact]
    public void The_walk_as_drawn_plants_a_foot_on_the_frames_the_steps_follow()
    {
        // A frame with a foot planted shows two feet apart on the bottom row; between them, one foot is lifted.
        var art = PixelArtLibrary.LoadFolder(SpriteFolder());
        var walk = art.Clip("character.walk")!;
        Assert.Equal(StreetLayout.WalkFps, walk.Fps);
        Assert.Equal(StreetLayout.WalkFrames, walk.Frames.Count);
        var planted = Enumerable.Range(0, walk.Frames.Count).Where(i => FeetOnTheGround(art.Image(walk.Frames[i])!) == 2);
        Assert.Equal(StreetLayout.WalkContacts, planted);
    }

    static int FeetOnTheGround(PixelImage image)
    {
        int runs = 0;
        bool inRun = false;
        int y = image.Height - 1;
        for (int x = 0; x < image.Width; x++)
        {
            bool solid = image.Rgba[(y * image.Width + x) * 4 + 3] > 0;
            if (solid && !inRun) runs++;
            inRun = solid;
        }
        return runs;
    }

    static string SpriteFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets", "sprites");
    }

    [Fact]
    public void A_night_falls_with_its_cue_and_music_then_five_eggs_hatch_each_its_own_play_a_step_higher()
    {
        EnterTown();
        Seconds(1.5f);
        Assert.Equal(MusicTheme.Town, Audio.Theme);
        for (int k = 0; k < TownRules.NestSlots; k++)
        {
            OpenPanel(FirstId(bugged: true)).fixBugButton!.Click();
            Seconds(0.5f);
        }
        Seconds(1f);

        var before = Counts();
        town.hud.nextDayButton!.Click();
        Frame();
        Assert.Equal(MusicTheme.Night, Audio.Theme);
        Seconds(2.5f);
        Assert.True(town.hud.EventUI!.ActiveSelf);
        while (town.hud.EventUI.ActiveSelf) { town.hud.EventUI.FindChild("NextButton")!.Get<Button>()!.Click(); Frame(); }
        Assert.Equal(MusicTheme.Town, Audio.Theme);

        // Each hatch is a play of its own clip, so none cuts another off: the k-th egg plays the k-th, a step higher.
        var clips = Audio.cues[(int)SoundCue.Hatch];
        var started = new int[clips.Length];
        int[] counts = Array.ConvertAll(clips, c => c!.PlayCount);
        for (int f = 0; f < 300; f++)
        {
            Frame();
            for (int k = 0; k < clips.Length; k++)
                if (clips[k]!.PlayCount != counts[k]) { started[k] = f; counts[k] = clips[k]!.PlayCount; }
        }
        var heard = HeardSince(before);
        Assert.Equal(1, heard.Count(c => c == SoundCue.Nightfall));
        Assert.Equal(TownRules.NestSlots, heard.Count(c => c == SoundCue.Hatch));
        Assert.Equal(TownRules.NestSlots, town.hud.BugPanel!.Children.Count(c => c.ActiveSelf));
        for (int k = 1; k < clips.Length; k++)
            Assert.InRange((started[k] - started[k - 1]) / 60f, InGameUI.TokenDelay - 0.05f, InGameUI.TokenDelay + 0.05f);
        // Each is heard whole: the next starts before the last has ended, on a source of its own.
        Assert.True(SoundMoments.Clip(SoundCue.Hatch).Seconds > InGameUI.TokenDelay);
    }

    [Fact]
    public void The_town_tune_rests_on_its_section_edges_keeps_its_place_through_the_night_and_has_a_last_day_of_its_own()
    {
        EnterTown();
        var tune = Audio.music[(int)MusicTheme.Town]!;
        var street = Audio.ambience[(int)Ambience.Street]!;
        float section = (float)AudioManager.SectionSeconds(MusicTheme.Town);
        // Two sections heard, the third left to the street.
        Seconds(section * 1.5f);
        Assert.Equal(1f, tune.Volume, 3);
        Assert.True(street.IsPlaying);
        Seconds(section);
        Assert.Equal(0f, tune.Volume);
        Assert.True(tune.IsPlaying);
        Assert.True(street.Volume > 0.9f);
        Seconds(section);
        Assert.Equal(1f, tune.Volume, 3);

        // Through the night it runs on, silent, and the street with it falls quiet; at dawn it waits for an edge.
        int plays = tune.PlayCount;
        town.hud.nextDayButton!.Click();
        Seconds(2.5f);
        Assert.Equal(0f, tune.Volume);
        Assert.Equal(0f, street.Volume);
        while (town.hud.EventUI!.ActiveSelf) { town.hud.EventUI.FindChild("NextButton")!.Get<Button>()!.Click(); Frame(); }
        Seconds(section + 1f);
        Assert.Equal(plays, tune.PlayCount);
        Assert.True(tune.Volume > 0.99f, $"back at {tune.Volume}");

        // The last day has its own piece, from its start.
        town.game.currentDay = TownRules.LastDay;
        Seconds(2f);
        Assert.Equal(MusicTheme.Town, Audio.Theme);
        Assert.Equal(MusicTheme.TownLastDay, Audio.Playing);
        Assert.True(Audio.music[(int)MusicTheme.TownLastDay]!.IsPlaying);
        Assert.False(tune.IsPlaying);
    }

    [Fact]
    public void The_smithys_hammer_is_louder_at_its_door_and_falls_nearly_silent_when_its_tools_never_break()
    {
        EnterTown();
        Seconds(1.5f);
        var smithy = Object(StreetLayout.SmithyId);
        if (smithy.hasBug) { town.game.availableNest = 1; smithy.ToggleBugState(false); }
        var hammer = Audio.ambience[(int)Ambience.Smithy]!;
        var body = town.street.character;
        body.Position = smithy.Entity.Position;
        Seconds(2f);
        float atDoor = hammer.Volume;
        body.Position = smithy.Entity.Position + new Vector3(30f, 0, 0);
        Seconds(2f);
        float farAway = hammer.Volume;
        Assert.True(atDoor > 0.9f, $"at the door {atDoor}");
        Assert.InRange(farAway, 0.05f, atDoor / 3);

        body.Position = smithy.Entity.Position;
        town.game.availableInjects = 1;
        smithy.ToggleBugState(true);
        Seconds(2f);
        Assert.InRange(hammer.Volume, 0.05f, atDoor / 3);
        Assert.True(Audio.ambience[(int)Ambience.Street]!.Volume > 0.5f);
    }

    [Fact]
    public void The_music_cross_fades_and_follows_the_music_level()
    {
        var menu = Audio.music[(int)MusicTheme.Menu]!;
        var townTune = Audio.music[(int)MusicTheme.Town]!;
        Seconds(2f);
        Assert.Equal(MusicTheme.Menu, Audio.Theme);
        Assert.True(menu.IsPlaying);
        Assert.Equal(1f, menu.Volume, 3);
        Assert.False(townTune.IsPlaying);

        EnterTown();
        Assert.True(townTune.IsPlaying);
        Seconds(1.5f);
        Assert.Equal(1f, townTune.Volume, 3);
        Assert.False(menu.IsPlaying);

        // Halfway through a cross-fade both are heard, neither at full level.
        Audio.PlayMusic(MusicTheme.Night);
        Seconds(0.75f);
        var night = Audio.music[(int)MusicTheme.Night]!;
        Assert.InRange(night.Volume, 0.6f, 0.8f);
        Assert.InRange(townTune.Volume, 0.6f, 0.8f);

        // The music level scales what the device plays; the effects level leaves the music alone.
        scene.Mixer.SetFloat(PrefKeys.BGMVolume, -6.0206f);
        scene.Mixer.SetFloat(PrefKeys.SoundEffectVolume, -80f);
        Seconds(1f);
        Assert.Equal(0.5f, night.EffectiveGain, 2);
        Assert.Equal(0f, Audio.cues[(int)SoundCue.Fix][0]!.EffectiveGain);
        Assert.All(Audio.music, m => Assert.Equal(PrefKeys.BGMVolume, m!.Group));
        Assert.All(Audio.cues.SelectMany(c => c).Concat(Audio.ambience), c => Assert.Equal(PrefKeys.SoundEffectVolume, c!.Group));
    }

    /// <summary>Plays a game to its end without a change: the onlooker's ending, told in the sad colour.</summary>
    EndingUI ReachTheEnding()
    {
        EnterTown();
        town.game.currentDay = TownRules.LastDay;
        town.hud.ShowNotice("最后一天");
        town.hud.nextDayButton!.Click();
        Seconds(2.2f);
        Assert.True(town.hud.EndingUI!.ActiveSelf);
        return town.hud.EndingUI.Get<EndingUI>()!;
    }

    void LeaveTheEnding()
    {
        var ending = town.hud.EndingUI!.Get<EndingUI>()!;
        while (!ending.Revealed) Frame();
        ending.OnNextClick();
        Frame();
    }

    [Fact]
    public void The_ending_shows_its_scene_first_then_its_words_and_marks_a_first_ending_new()
    {
        var before = Counts();
        var ending = ReachTheEnding();
        Assert.Equal(EndingUI.Onlooker, ending.EndingName!.Text);
        Assert.Equal("ending.1", ending.EndingScene!.Sprite!.Name);
        Assert.True(ending.EndingScene.Entity.ActiveInHierarchy);
        // The scene alone at first; the name, the story and the mark fade in after it.
        Assert.True(ending.EndingName.Color.A < 0.05f);
        Assert.True(ending.EndingStory!.Color.A < 0.05f);
        Assert.True(ending.NewEnding!.Entity.ActiveSelf);
        Assert.Empty(scene.FindAll<HudNotice>(includeInactive: false));
        Seconds(ending.revealDelay + ending.revealTime + 0.1f);
        Assert.Equal(1f, ending.EndingName.Color.A);
        Assert.Equal(1f, ending.NewEnding.Color.A);
        Assert.Equal(1, HeardSince(before).Count(c => c == SoundCue.EndingReveal));
        // Revealed in the sad ending's colour.
        Assert.Equal(1, Audio.cues[(int)SoundCue.EndingReveal][1]!.PlayCount);
        Assert.Equal(MusicTheme.EndingSad, Audio.Theme);

        LeaveTheEnding();
        Assert.Equal(MusicTheme.Menu, Audio.Theme);
        // The ending night is over: the next game's town is in daylight.
        Assert.Equal(0f, scene.MainCamera!.Entity.Get<WorldLight>()!.Darkness);
        ending = ReachTheEnding();
        Assert.False(ending.NewEnding!.Entity.ActiveSelf);
        LeaveTheEnding();

        // The gallery shows the scene of the ending reached, and no other.
        town.screens.ShowHistory();
        Frame();
        var gallery = town.screens.HistoryUI!.Get<EndingGallery>()!;
        Assert.Equal(EndingTexts.Names.Count, gallery.pictures.Count);
        for (int i = 0; i < gallery.pictures.Count; i++)
        {
            Assert.Equal($"ending.{i + 1}.small", gallery.pictures[i].Sprite!.Name);
            Assert.Equal(i == 0, gallery.pictures[i].Entity.ActiveInHierarchy);
        }
    }

    [Fact]
    public void A_change_plays_for_a_third_of_a_second_then_the_new_look_holds_at_rest()
    {
        EnterTown();
        Seconds(1.5f);
        int id = FirstId(bugged: false);
        var obj = Object(id);
        var sprite = obj.Get<SpriteRenderer>()!;
        var effect = obj.Get<ChangeEffect>()!;
        var rest = (sprite.PixelOffset, sprite.Tint);

        var panel = OpenPanel(id);
        int tokens = town.hud.BugPanel!.Children.Count;
        panel.injectBugButton!.Click();
        Assert.True(effect.Playing);
        Assert.True(obj.Get<ParticleBurst>()!.Count > 20, "no burst of pixels");
        // The token leaves the row at once and is seen flying to the object.
        Assert.Equal(tokens - 1, town.hud.BugPanel.Children.Count);
        var flight = scene.FindAll<TokenFlight>(includeInactive: false).Single();
        var target = scene.MainCamera!.WorldToScreen(obj.Entity.Position);
        float start = Vector2.Distance(new Vector2(flight.Entity.Position.X, flight.Entity.Position.Y), new Vector2(target.X, target.Y));
        bool shook = false;
        for (int i = 0; i < 15; i++)
        {
            Frame();
            shook |= sprite.PixelOffset != rest.PixelOffset || sprite.Tint != rest.Tint;
        }
        Assert.True(shook, "the picture never glitched");
        // Fixed again before the first change has settled: the effect starts over from the same rest.
        panel = OpenPanel(id);
        panel.fixBugButton!.Click();
        Frame(2);
        Assert.True(sprite.Flash > 0.5f);
        Seconds(ChangeEffect.Seconds + 0.1f);

        Assert.False(effect.Playing);
        Assert.Equal(rest, (sprite.PixelOffset, sprite.Tint));
        Assert.Equal((0f, 0f), (sprite.Flash, sprite.Hue));
        Assert.Equal($"obj{id:00}.normal", sprite.CurrentClip);
        Assert.False(flight.Entity.ActiveSelf);
        Assert.True(start > 100f, "the token started on the object");
    }

    [Fact]
    public void An_egg_drops_into_its_place_in_the_nest_and_stays_there()
    {
        EnterTown();
        Seconds(1.5f);
        OpenPanel(FirstId(bugged: true)).fixBugButton!.Click();
        Assert.Single(town.hud.BugNest!.Children); // the egg is laid at once, as before
        Frame();
        var egg = town.hud.BugNest.Children[0];
        float slot = town.hud.BugNest.Get<StackLayout>()!.Origin.Y;
        Assert.True(egg.LocalPosition.Y > slot + 20f, $"the egg starts at {egg.LocalPosition.Y}, its place is {slot}");
        Seconds(HudArrival.DropSeconds + 0.1f);
        Assert.Equal(slot, egg.LocalPosition.Y);
        Assert.True(egg.Get<HudArrival>()!.Arrived);
        Seconds(1f);
        Assert.Equal(slot, egg.LocalPosition.Y);
    }

    // One fix on day 1, the night paged through: the first token of day 2, the moment it comes out.
    Entity FirstTokenOfTheNextDay()
    {
        EnterTown();
        Seconds(1.5f);
        OpenPanel(FirstId(bugged: true)).fixBugButton!.Click();
        Seconds(1f);
        town.hud.nextDayButton!.Click();
        Seconds(2.5f);
        while (town.hud.EventUI!.ActiveSelf) { town.hud.EventUI.FindChild("NextButton")!.Get<Button>()!.Click(); Frame(); }
        while (town.hud.BugPanel!.Children.Count == 0) Frame();
        return town.hud.BugPanel.Children[0];
    }

    [Fact]
    public void At_dawn_each_token_comes_out_of_an_egg()
    {
        var token = FirstTokenOfTheNextDay();
        Frame();
        Assert.Equal("hud.egg", token.Get<Image>()!.Sprite!.Name);
        Seconds(HudArrival.HatchSeconds + 0.1f);
        Assert.Equal("hud.token", token.Get<Image>()!.Sprite!.Name);
        Assert.Equal(town.hud.BugPref!.Get<UIRect>()!.Size, token.Get<UIRect>()!.Size);
    }

    [Fact]
    public void A_token_is_never_drawn_full_grown_before_it_has_arrived()
    {
        // At dawn, from the very frame it is added, it is its egg.
        var token = FirstTokenOfTheNextDay();
        Assert.Equal("hud.egg", token.Get<Image>()!.Sprite!.Name);

        // In a new game it pops in from nothing: the frame it is added, it has no size yet.
        while (town.game.dayNightSwitch!.Running) Frame();
        Seconds(1f);
        town.hud.InitBugs(1);
        var popped = town.hud.BugPanel!.Children[^1];
        Assert.False(popped.Get<HudArrival>()!.Arrived);
        Assert.Equal(Vector2.Zero, popped.Get<UIRect>()!.Size);
        Seconds(HudArrival.PopSeconds + 0.1f);
        Assert.Equal(town.hud.BugPref!.Get<UIRect>()!.Size, popped.Get<UIRect>()!.Size);
    }

    [Fact]
    public void Tokens_taken_off_the_row_halfway_through_arriving_come_back_whole()
    {
        var halfway = FirstTokenOfTheNextDay();
        Frame();
        // Still an egg and half grown, the row is emptied and filled again: the same tokens are shown anew.
        Assert.Equal("hud.egg", halfway.Get<Image>()!.Sprite!.Name);
        town.hud.ClearBugs();
        town.hud.InitBugs(3);
        Seconds(2f);

        var tokens = town.hud.BugPanel!.Children;
        Assert.Contains(halfway, tokens);
        foreach (var token in tokens)
        {
            Assert.Equal("hud.token", token.Get<Image>()!.Sprite!.Name);
            Assert.Equal(town.hud.BugPref!.Get<UIRect>()!.Size, token.Get<UIRect>()!.Size);
            Assert.True(token.Get<HudArrival>()!.Arrived);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_town_darkens_before_the_black_and_a_night_of_disasters_storms(bool disaster)
    {
        EnterTown();
        Seconds(1.5f);
        var light = scene.MainCamera!.Entity.Get<WorldLight>()!;
        Assert.Equal(0f, light.Darkness);
        // Object 29 bugged brings a disaster at night.
        town.game.BugStatelist[0][28] = disaster ? 1 : 0;
        town.hud.nextDayButton!.Click();
        var black = town.game.dayNightSwitch!.blackScreen!;
        while (black.Color.A < 0.3f) Frame();
        Assert.Equal(1f, light.Darkness);
        Assert.Equal(disaster, light.Flickering);
        var calm = light.Tint(0f);
        Assert.True(disaster ? calm.R > calm.B : calm.B > calm.R, $"the night's colour is {calm}");
        Seconds(1f);
        while (town.hud.EventUI!.ActiveSelf) { town.hud.EventUI.FindChild("NextButton")!.Get<Button>()!.Click(); Frame(); }
        Seconds(2.5f);
        Assert.Equal(0f, light.Darkness);
    }

    [Fact]
    public void The_openings_panels_cross_fade()
    {
        EnterTown();
        town.hud.PlayOpeningCine();
        Frame();
        var opening = town.hud.Opening!.Get<OpeningSequence>()!;
        Assert.False(opening.fadingPicture!.Entity.ActiveSelf);
        opening.Next();
        Frame();
        // The first panel lies over the second and fades away, slowly at first.
        Assert.True(opening.fadingPicture.Entity.ActiveInHierarchy);
        Assert.Equal("opening.1", opening.fadingPicture.Sprite!.Name);
        Assert.Equal("opening.2", opening.picture!.Sprite!.Name);
        Assert.True(opening.fadingPicture.Color.A > 0.9f);
        Seconds(opening.crossFadeTime / 2);
        Assert.InRange(opening.fadingPicture.Color.A, 0.3f, 0.7f);
        Seconds(opening.crossFadeTime / 2 + 0.05f);
        Assert.False(opening.fadingPicture.Entity.ActiveSelf);
    }
}
