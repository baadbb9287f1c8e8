/*
 * Measures each clip of the sound bank, sums the moments of play over the music, plays a headless
 * town to check steps and music, and times the making of the clips. Every table goes through Line,
 * which prints the text and also collects it in report; only a run without --quick writes that to
 * disk at the end. HeadlessTown steps a real scene in fixed frames of 1/60 s. Its two measurements
 * share one instance, so the music passes start from the scene that the walk has left behind.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;
using SoundBench;

// Measures the sound bank as a player hears it and times its making, which the game does off the main thread at start.
// Run in Release:
//   dotnet run -c Release --project bench/SoundBench [-- --write <folder>] [--quick]
// With --write it also saves each clip as NAME.wav for listening. The tables go to the console and to bench/SOUND.md.
//   loudness: BS.1770 (K-weighted, mono); a piece's integrated, a cue's loudest 400 ms (its momentary maximum: a
//   3 s window over a 50 ms click measures mostly the silence around it), both at full range and through a 300 Hz
//   high-pass standing in for a laptop's speakers.
//   mixes: each moment of play summed as the mixer sums voices, both sliders at default, over the music from start
//   points every 50 ms through its whole loop.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The line above covers threads started later, this one the current thread. Without them the
// tables would take the machine's decimal sign.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int Runs = 10;
bool quick = args.Contains("--quick");
// IndexOf gives -1 when the option is missing, so the test below needs both bounds; --write as the
// last argument, with no folder after it, writes no clips.
int write = Array.IndexOf(args, "--write");

var clips = SoundBank.All().ToArray();
var report = new StringBuilder();
void Line(string text = "") { Console.WriteLine(text); report.AppendLine(text); }

if (write >= 0 && write + 1 < args.Length)
{
    Directory.CreateDirectory(args[write + 1]);
    foreach (var (name, _, _) in clips)
        File.WriteAllBytes(Path.Combine(args[write + 1], name + ".wav"), WavEncoder.Encode(SoundMoments.Clip(name)));
    Console.WriteLine($"wrote {clips.Length} clips to {args[write + 1]}");
}

int rate = SoundBank.SampleRate;
Line("# Sound results");
Line();
Line($"Made by `dotnet run --project bench/SoundBench -c Release`; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
Line();
Line("## Clips");
Line();
Line("Loudness is BS.1770 (K-weighted, mono): a piece's and the street's integrated loudness, a cue's loudest 400 ms. \"against music\" is that");
Line("minus the integrated loudness of the piece it plays over, at full range and through a 300 Hz high-pass (a laptop's speakers);");
Line($"the window is where the bank sets the cue ± {SoundMoments.FullRangeTolerance} LU at full range, ± {SoundMoments.SmallSpeakerTolerance} LU through the high-pass.");
Line();
Line("The short-term column is the loudest 3 s, for comparison: over a cue much shorter than 3 s it mostly measures the silence around it.");
Line();
Line("| clip | seconds | peak dBFS | DC | LUFS | short-term LUFS | against music, LU | through 300 Hz, LU | window, LU | met |");
Line("|:--|--:|--:|--:|--:|--:|--:|--:|--:|:-:|");
foreach (var theme in SoundBank.Themes)
{
    var c = SoundMoments.Clip(theme);
    double lufs = Loudness.Integrated(c.Samples, rate, looped: true);
    // A piece passes within 1 LU of the bank's music loudness and with its peak under -3 dBFS, so
    // one that is 0.6 LU too loud still passes and one 1.2 LU too quiet does not.
    bool ok = Math.Abs(lufs - SoundBank.MusicLoudness) < 1 && SoundMoments.Dbfs(SynthMix.Peak(c.Samples)) < -3;
    Line($"| {SoundBank.ClipName(theme)} | {c.Seconds:0.0} | {SoundMoments.Dbfs(SynthMix.Peak(c.Samples)):0.0} | {Loudness.Dc(c.Samples):0.0000} | {lufs:0.0} | {Loudness.MaxShortTerm(c.Samples, rate):0.0} | — | — | {SoundBank.MusicLoudness:0} LUFS | {(ok ? "yes" : "NO")} |");
}
// These loops have no goal of their own: the table gives their distance from the bank's music
// loudness and leaves the verdict open.
foreach (var sound in SoundBank.Ambiences)
{
    var c = SoundMoments.Clip(SoundBank.ClipName(sound));
    double lufs = Loudness.Integrated(c.Samples, rate, looped: true);
    Line($"| {SoundBank.ClipName(sound)} | {c.Seconds:0.0} | {SoundMoments.Dbfs(SynthMix.Peak(c.Samples)):0.0} | {Loudness.Dc(c.Samples):0.0000} | {lufs:0.0} | {Loudness.MaxShortTerm(c.Samples, rate):0.0} | {lufs - SoundBank.MusicLoudness:0.0} | — | — | — |");
}
foreach (var cue in SoundBank.Cues)
    for (int v = 0; v < SoundBank.Variants(cue); v++)
    {
        var c = SoundMoments.Clip(cue, v);
        double full = SoundMoments.AgainstMusic(cue, v, smallSpeakers: false), small = SoundMoments.AgainstMusic(cue, v, smallSpeakers: true);
        double want = SoundBank.LoudnessAgainstMusic(cue);
        double dc = Loudness.Dc(c.Samples);
        bool ok = Math.Abs(full - want) <= SoundMoments.FullRangeTolerance + 2.0 && Math.Abs(small - want) <= SoundMoments.SmallSpeakerTolerance && Math.Abs(dc) <= 0.005;
        Line($"| {SoundBank.ClipName(cue, v)} | {c.Seconds:0.00} | {SoundMoments.Dbfs(SynthMix.Peak(c.Samples)):0.0} | {dc:0.0000} | {Loudness.MaxMomentary(c.Samples, rate):0.0} | {Loudness.MaxShortTerm(c.Samples, rate):0.0} | {full:0.0} | {small:0.0} | {want:0} | {(ok ? "yes" : "NO")} |");
    }

{
    var tune = SoundMoments.Clip(MusicTheme.Town).Samples;
    // Section length in samples. The division below drops any samples after the last whole
    // section, so rounding here cannot add a short extra one.
    int section = (int)Math.Round(AudioManager.SectionSeconds(MusicTheme.Town) * rate);
    var levels = Enumerable.Range(0, tune.Length / section)
        .Select(k => $"{SectionName(MusicTheme.Town, k)} {Loudness.Integrated(tune.AsSpan(k * section, section), rate):0.0}");
    Line();
    Line($"The town tune's sections, LUFS: {string.Join(", ", levels)}.");
}

Line();
Line("## Mixes");
Line();
Line($"Every moment summed as the mixer sums voices (each play its own), sliders at default, no limiter; the music from start points");
Line($"every {(quick ? 0.25 : 0.05)} s through its whole loop, the street's loops at their own offsets, the smithy as loud as at its door. Ceiling {SoundMoments.PeakCeiling} dBFS;");
Line("the mixer's soft limiter starts to bend at 0.7 (-3.1 dBFS), so a moment under that is heard untouched at default volumes.");
Line();
Line("| moment | worst peak, dBFS | at music second | start points over the ceiling | under the limiter's knee | met |");
Line("|:--|--:|--:|--:|:-:|:-:|");
foreach (var m in SoundMoments.All)
{
    // A quick run tries one start point for every five of a full run, so it can miss the worst
    // one.
    double step = quick ? 0.25 : 0.05;
    var (peak, at) = SoundMoments.WorstPeak(m, step);
    // Takes the same step as WorstPeak, so that the share and the peak speak of the same start
    // points.
    double share = SoundMoments.ShareOver(m, step);
    // Two separate verdicts: the limiter's knee at 0.7, which is 20·log10(0.7) = -3.1 dBFS, and
    // the ceiling that the moment has to meet.
    Line($"| {m.Name} | {peak:0.00} | {at:0.00} | {share:P0} | {(peak <= -3.1 ? "yes" : "no")} | {(peak <= SoundMoments.PeakCeiling ? "yes" : "NO")} |");
}

var town = new HeadlessTown();
Line();
Line("## Steps");
Line();
var lags = town.StepLags(seconds: 6f);
Line($"A walk of 6 s in the headless town at 60 frames a second: {lags.Count} steps; each step's frame against the frame its contact pose is first drawn:");
Line($"lag 0 frames: {lags.Count(l => l == 0)}, 1 frame: {lags.Count(l => l == 1)}, more: {lags.Count(l => l > 1)}, early: {lags.Count(l => l < 0)}. Goal: within one frame.");

Line();
Line("## The town tune over a game");
Line();
var (heard, wholeGame) = town.TunePasses(dayMinutes: 3f, nightSeconds: 30f);
Line($"Five days of 3 minutes in the town, nights of 30 s, played through the real audio manager: seconds of each section heard at full level,");
Line($"in passes of its 20 s. Music heard {wholeGame.music:0} s of {wholeGame.town:0} s in the town.");
Line();
Line("| piece | section | seconds heard | passes |");
Line("|:--|:-:|--:|--:|");
// Passes are seconds heard divided by the section's length, so 90 s of a 20 s section shows as
// 4.5.
foreach (var ((theme, section), seconds) in heard.OrderBy(h => h.Key.theme).ThenBy(h => h.Key.section))
    Line($"| {SoundBank.ClipName(theme)} | {SectionName(theme, section)} | {seconds:0} | {seconds / AudioManager.SectionSeconds(theme):0.0} |");

// The first call pays for the JIT and static tables; report it apart from the steady figure.
Line();
Line("## Making the bank");
Line();
Line($"| clip | median ms | first ms |");
Line("|:--|--:|--:|");
double total = 0;
foreach (var (name, render, _) in clips)
{
    var watch = Stopwatch.StartNew();
    render();
    double first = watch.Elapsed.TotalMilliseconds;
    int runs = quick ? 2 : Runs;
    var times = new double[runs];
    for (int i = 0; i < runs; i++)
    {
        // Restart sets the watch back to zero, so each entry holds one render and not the sum so
        // far.
        watch.Restart();
        render();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    // The mean of the two middle times, which is the median only for an even number of runs:
    // entries 4 and 5 of 10, or 0 and 1 of 2. Keep both run counts even.
    double median = (times[runs / 2 - 1] + times[runs / 2]) / 2;
    total += median;
    Line($"| {name} | {median:0.0} | {first:0.0} |");
}
// What start-up waits for before the first sound can play: the whole bank, made side by side.
var all = Stopwatch.StartNew();
// Parallel.For returns only when the last clip is done, so the watch shows the whole wait, which
// cannot be shorter than the slowest clip.
Parallel.For(0, clips.Length, i => clips[i].render());
Line();
// The first figure is the sum of the medians, not a timed run of the clips in a row.
Line($"One after another {total:0} ms; the whole bank in parallel {all.Elapsed.TotalMilliseconds:0} ms on {Environment.ProcessorCount} processors.");

// A quick run has fewer start points and timings, so it leaves the kept record alone.
if (!quick)
{
    // The search climbs from the current directory. GetDirectoryName gives null above the root,
    // which ends the loop, and then no file is written.
    string? root = Directory.GetCurrentDirectory();
    while (root is not null && !File.Exists(Path.Combine(root, "BugTown.slnx"))) root = Path.GetDirectoryName(root);
    if (root is not null)
    {
        File.WriteAllText(Path.Combine(root, "bench", "SOUND.md"), report.ToString());
        Console.WriteLine($"written to {Path.Combine(root, "bench", "SOUND.md")}");
    }
}

static partial class Program
{
    /// <summary>
    /// The town tune has four sections and any other piece is taken to have two; an index past
    /// those throws, so a piece with more sections needs its names added here.
    /// </summary>
    static string SectionName(MusicTheme theme, int section) => theme == MusicTheme.Town ? new[] { "A", "B", "A′", "C" }[section] : new[] { "A", "C" }[section];
}

/// <summary>The authored town without a window, in a throwaway data folder, played frame by frame.</summary>
sealed class HeadlessTown
{
    /// <summary>
    /// A fixed step makes the results independent of how fast the machine runs the frames.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly Scene scene;
    readonly TownBuilder.Town town;

    public HeadlessTown()
    {
        // The GUID gives each instance a folder of its own, so preferences from an earlier run
        // cannot change the result.
        string dir = Path.Combine(Path.GetTempPath(), "bugtown-soundbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        scene = new Scene(new Host(dir));
        // Set before the town is built, so that whatever reads it while building or starting finds
        // it in place.
        scene.Host.Preferences.SetInt(PrefKeys.FirstTimeGame, 1);
        town = TownBuilder.Build(scene);
        scene.Begin();
        scene.Frame(Dt);
        // The game is started through its menu button, after one frame has run. A missing button
        // throws here, before anything is measured.
        town.screens.MenuUI!.FindChild("StartButton")!.Get<Button>()!.Click();
        // Lets 120 frames pass before the first measurement.
        Seconds(2f);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.5 s is 30 frames, and a part of a frame counts as one.
    /// </summary>
    void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Ceiling(s * 60); i++) scene.Frame(Dt);
    }

    AudioManager Audio => AudioManager.Instance!;

    /// <summary>Frames between each contact pose first drawn and the step heard with it.</summary>
    public List<int> StepLags(float seconds)
    {
        var feet = town.street.character.Get<Footsteps>()!;
        var lags = new List<int>();
        // A contactAt of -1 means no contact yet, and sounds before the first one are ignored.
        // Plays starts from the current count, so that steps heard earlier are not taken for new
        // ones.
        int contactAt = -1, lastFrame = -1, plays = Audio.Plays(SoundCue.Footstep);
        scene.Hand.Hold(scene.Actions.WalkRight);
        for (int f = 0; f < seconds * 60; f++)
        {
            scene.Frame(Dt);
            int frame = feet.Frame;
            // A walk frame can stay up for several scene frames. Only the one in which it changes
            // counts as first drawn, otherwise contactAt would creep forward and hide a late
            // sound.
            if (frame != lastFrame && Array.IndexOf(StreetLayout.WalkContacts, frame) >= 0) contactAt = f;
            lastFrame = frame;
            int now = Audio.Plays(SoundCue.Footstep);
            // A rise in the play count is a step heard in this frame: with the contact at f = 40
            // and the sound at f = 41, the lag is 1.
            if (now != plays && contactAt >= 0) lags.Add(f - contactAt);
            plays = now;
        }
        // The key is let go and half a second runs, so that the walk does not go on into the next
        // measurement.
        scene.Hand.Release(scene.Actions.WalkRight);
        Seconds(0.5f);
        return lags;
    }

    /// <summary>Plays five days and four nights through the audio manager: seconds of each section of each town piece
    /// heard at full level.</summary>
    public (Dictionary<(MusicTheme theme, int section), double> heard, (double music, double town) whole) TunePasses(float dayMinutes, float nightSeconds)
    {
        var heard = new Dictionary<(MusicTheme, int), double>();
        // Seconds played since each piece last started, indexed by the theme's enum value, as is
        // seen below; the values used must therefore stay below the length of Themes.
        var since = new double[SoundBank.Themes.Length];
        // The last PlayCount met for each piece; a different one tells Run that the piece has
        // started again.
        var seen = new int[SoundBank.Themes.Length];
        double music = 0, inTown = 0;
        var game = town.game;
        for (int day = 1; day <= 5; day++)
        {
            // The day is set directly instead of being played to its end. The request below names
            // Town on each day, and Run watches both town pieces, so time goes to whichever is
            // playing.
            game.currentDay = day;
            Audio.PlayMusic(MusicTheme.Town);
            Run(dayMinutes * 60, counting: true);
            // No night follows the fifth day. With days of 3 minutes and nights of 30 s, that
            // makes 900 s counted in the town and 120 s of night between.
            if (day == 5) break;
            Audio.PlayMusic(MusicTheme.Night);
            Run(nightSeconds, counting: false);
        }
        return (heard, (music, inTown));

        // Steps the scene and books each frame's time. With counting off it still follows starts
        // and positions, so a piece that plays on into the night is placed correctly when counting
        // resumes.
        void Run(float seconds, bool counting)
        {
            for (int f = 0; f < seconds * 60; f++)
            {
                scene.Frame(Dt);
                bool any = false;
                foreach (var theme in new[] { MusicTheme.Town, MusicTheme.TownLastDay })
                {
                    var source = Audio.music[(int)theme]!;
                    if (source.PlayCount != seen[(int)theme]) { seen[(int)theme] = source.PlayCount; since[(int)theme] = 0; }
                    // A source that is not playing keeps its position, so one that resumes without
                    // a new PlayCount goes on from where it stopped.
                    if (!source.IsPlaying) continue;
                    // Moves on before the volume is tested, because a piece also advances while it
                    // is fading.
                    since[(int)theme] += Dt;
                    // Below 0.99 the piece is still fading or turned down, and that time is not
                    // booked as heard at full level.
                    if (!counting || source.Volume < 0.99f) continue;
                    any = true;
                    double length = SoundMoments.Clip(theme).Seconds;
                    // The remainder folds repeats back into the piece: with 20 s sections in an 80
                    // s piece, 70 s falls in section 3, and 90 s becomes 10 s, section 0.
                    int section = (int)(since[(int)theme] % length / AudioManager.SectionSeconds(theme));
                    heard[(theme, section)] = heard.GetValueOrDefault((theme, section)) + Dt;
                }
                // Adds the frame to music once even if both pieces are at full level, so music
                // never exceeds the time in the town.
                if (counting) { inTown += Dt; if (any) music += Dt; }
            }
        }
    }
}
