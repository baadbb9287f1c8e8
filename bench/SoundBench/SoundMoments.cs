using BugTown.Engine.Audio;
using BugTown.Game.Content;
using BugTown.Game.UI;

namespace SoundBench;

/// <summary>
/// The moments of play when several sounds are heard at once, rendered offline as the mixer sums them: every play
/// its own voice, at the gain the game gives it, with both volume sliders at their default (full), and no limiter.
/// The music runs under each moment from many start points, since a press can come at any bar.
/// Shared by the bench, which prints the figures, and the tests, which hold them to their bounds.
/// </summary>
public static class SoundMoments
{
    /// <summary>No sample of any mix may pass this, in dBFS.</summary>
    public const double PeakCeiling = -1.0;

    /// <summary>The cutoff of the stand-in for a laptop's small speakers.</summary>
    public const double SmallSpeakerHz = 300;

    /// <summary>How far a cue's loudness may stray from where the bank sets it against its music, in LU: at full range
    /// and through the small speakers' high-pass.</summary>
    public const double FullRangeTolerance = 1.5, SmallSpeakerTolerance = 4.0;

    static readonly Dictionary<string, Lazy<PcmClip>> clips =
        SoundBank.All().ToDictionary(c => c.name, c => new Lazy<PcmClip>(c.render, LazyThreadSafetyMode.ExecutionAndPublication));

    public static PcmClip Clip(string name) => clips[name].Value;
    public static PcmClip Clip(MusicTheme theme) => Clip(SoundBank.ClipName(theme));
    public static PcmClip Clip(SoundCue cue, int variant = 0) => Clip(SoundBank.ClipName(cue, variant));

    /// <summary>One sound of a moment: a clip starting <paramref name="At"/> seconds in, at a gain.</summary>
    public readonly record struct Play(string Clip, double At, float Gain = 1f);

    /// <summary>A moment: the music under it (the second piece, if any, cross-fading in from the start over the game's
    /// cross-fade time), the street's sounds at a level, and the cues.</summary>
    public sealed record Moment(string Name, MusicTheme Music, MusicTheme? FadingTo, float Street, float Smithy, Play[] Cues);

    static Play Cue(SoundCue cue, double at, int variant = 0) => new(SoundBank.ClipName(cue, variant), at);

    static readonly AudioManager timings = new();

    /// <summary>The moments, with their cues where the game plays them.</summary>
    public static IReadOnlyList<Moment> All { get; } = Build();

    static Moment[] Build()
    {
        // Dawn: the eggs crack a token's delay apart, each its own clip a step higher.
        var hatches = Enumerable.Range(0, SoundBank.Variants(SoundCue.Hatch))
            .Select(k => Cue(SoundCue.Hatch, HudArrival.CrackAt + k * InGameUI.TokenDelay, k)).ToArray();
        // A walk: a step each time a foot comes down, the clips in turn.
        double stepEvery = StreetLayout.WalkFrames / StreetLayout.WalkFps / StreetLayout.WalkContacts.Length;
        var walk = Enumerable.Range(0, 8)
            .Select(k => Cue(SoundCue.Footstep, k * stepEvery, k % SoundBank.Variants(SoundCue.Footstep))).ToArray();
        // The report opens once the town has faded to black.
        double reportOpens = new BugTown.Game.Days.DayNightSwitch().fadeTime;
        return
        [
            new("inject press over the town tune", MusicTheme.Town, null, 1f, 1f, [Cue(SoundCue.Inject, 0)]),
            new("fix press over the town tune", MusicTheme.Town, null, 1f, 1f,
                [Cue(SoundCue.Fix, 0), Cue(SoundCue.EggLaid, HudArrival.DropSeconds * 0.7)]),
            new("refused press over the town tune", MusicTheme.Town, null, 1f, 1f, [Cue(SoundCue.Refused, 0)]),
            new("panel opened, then closed", MusicTheme.Town, null, 1f, 1f, [Cue(SoundCue.PanelOpen, 0), Cue(SoundCue.PanelClose, 0.3)]),
            new("a walk past the smithy", MusicTheme.Town, null, 1f, 1f, walk),
            new("a dawn with five hatches", MusicTheme.Town, null, 1f, 1f, hatches),
            new("the last day: a fix", MusicTheme.TownLastDay, null, 1f, 1f,
                [Cue(SoundCue.Fix, 0), Cue(SoundCue.EggLaid, HudArrival.DropSeconds * 0.7)]),
            new("a night with a disaster", MusicTheme.Town, MusicTheme.Night, 1f, 1f,
                [Cue(SoundCue.Nightfall, 0), Cue(SoundCue.Disaster, reportOpens), Cue(SoundCue.PageTurn, reportOpens + 1.0)]),
            new("the sad ending revealed", MusicTheme.Night, MusicTheme.EndingSad, 0f, 0f, [Cue(SoundCue.EndingReveal, 0, 1)]),
            new("the happy ending revealed", MusicTheme.Night, MusicTheme.EndingHappy, 0f, 0f, [Cue(SoundCue.EndingReveal, 0, 0)]),
            new("a click on the menu", MusicTheme.Menu, null, 0f, 0f, [Cue(SoundCue.Click, 0)]),
        ];
    }

    /// <summary>The moment rendered with its music starting <paramref name="musicAt"/> seconds into its loop.</summary>
    public static float[] Render(Moment m, double musicAt)
    {
        int rate = SoundBank.SampleRate;
        double seconds = m.Cues.Max(c => c.At + Clip(c.Clip).Seconds);
        var mix = new float[(int)Math.Ceiling(seconds * rate)];
        float fadeSamples = timings.crossFadeTime * rate;

        var first = Clip(m.Music).Samples;
        var second = m.FadingTo is { } next ? Clip(next).Samples : null;
        int from = (int)(musicAt * rate);
        for (int i = 0; i < mix.Length; i++)
        {
            float a = 1f, b = 0f;
            if (second is not null)
            {
                float t = Math.Min(1f, i / fadeSamples);
                a = MathF.Cos(t * MathF.PI / 2);
                b = MathF.Sin(t * MathF.PI / 2);
            }
            mix[i] = a * first[(from + i) % first.Length] + (second is null ? 0f : b * second[i % second.Length]);
        }
        // The street's loops run on their own clocks; any start of theirs is as likely as another.
        AddLoop(mix, Clip(SoundBank.ClipName(Ambience.Street)).Samples, (int)(musicAt * 1.37 * rate), m.Street);
        AddLoop(mix, Clip(SoundBank.ClipName(Ambience.Smithy)).Samples, (int)(musicAt * 2.11 * rate), m.Smithy);
        foreach (var c in m.Cues)
            SynthMix.Add(mix.AsSpan((int)(c.At * rate)), Clip(c.Clip).Samples, c.Gain);
        return mix;
    }

    static void AddLoop(float[] mix, float[] loop, int from, float gain)
    {
        if (gain == 0f || loop.Length == 0) return;
        for (int i = 0; i < mix.Length; i++) mix[i] += gain * loop[(from + i) % loop.Length];
    }

    /// <summary>The loudest sample of a moment over music start points every <paramref name="stepSeconds"/> through the
    /// whole first piece, in dBFS, and the start point where it fell.</summary>
    public static (double dbfs, double at) WorstPeak(Moment m, double stepSeconds)
    {
        double length = Clip(m.Music).Seconds;
        int steps = (int)(length / stepSeconds);
        var peaks = new float[steps];
        Parallel.For(0, steps, k => peaks[k] = SynthMix.Peak(Render(m, k * stepSeconds)));
        int worst = Array.IndexOf(peaks, peaks.Max());
        return (Dbfs(peaks[worst]), worst * stepSeconds);
    }

    /// <summary>How often a moment's mix passes the ceiling, as a share of the start points.</summary>
    public static double ShareOver(Moment m, double stepSeconds)
    {
        double length = Clip(m.Music).Seconds, ceiling = Math.Pow(10, PeakCeiling / 20);
        int steps = (int)(length / stepSeconds), over = 0;
        Parallel.For(0, steps, k => { if (SynthMix.Peak(Render(m, k * stepSeconds)) > ceiling) Interlocked.Increment(ref over); });
        return over / (double)steps;
    }

    public static double Dbfs(float peak) => peak > 0 ? 20 * Math.Log10(peak) : -120;

    /// <summary>A cue's loudness against its music, in LU: its loudest 400 ms against the piece's integrated loudness,
    /// at full range or through the small speakers' high-pass.</summary>
    public static double AgainstMusic(SoundCue cue, int variant, bool smallSpeakers)
    {
        int rate = SoundBank.SampleRate;
        float[] c = Clip(cue, variant).Samples, music = Clip(SoundBank.HeardOver(cue)).Samples;
        if (smallSpeakers)
        {
            c = Loudness.ThroughHighPass(c, rate, SmallSpeakerHz);
            music = Loudness.ThroughHighPass(music, rate, SmallSpeakerHz, looped: true);
        }
        return Loudness.MaxMomentary(c, rate) - Loudness.Integrated(music, rate, looped: true);
    }
}
