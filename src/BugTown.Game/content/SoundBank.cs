namespace BugTown.Game.Content;

/// <summary>The short sounds of the game, one for each thing that happens.</summary>
public enum SoundCue { Click, Fix, Inject, Refused, EggLaid, Hatch, Footstep, PanelOpen, PanelClose, PageTurn, Nightfall, Disaster, EndingReveal }

/// <summary>The pieces of music, one for each part of the game; the town has its own for the last day.</summary>
public enum MusicTheme { Menu, Town, TownLastDay, Night, EndingSad, EndingHappy }

/// <summary>The street's own sounds, looping under everything while the town is shown.</summary>
public enum Ambience { Street, Smithy }

/// <summary>The game's music and sounds, synthesised rather than shipped as samples. Every one renders on its own,
/// so they can be made in parallel, off the main thread, and only when something will play them.
/// Levels are set by loudness, not by peak: each piece sits at <see cref="MusicLoudness"/>, and each cue's loudest
/// moment at its own distance from the music it plays over, so that everything that can sound together leaves
/// headroom at full volume.</summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    /// <summary>Integrated loudness of every piece, LUFS.</summary>
    public const double MusicLoudness = -21.0;

    /// <summary>The music's loudest attacks are held under this (-9 dBFS), leaving room for the cues over them.</summary>
    public const float MusicCeiling = 0.35f;

    public static readonly SoundCue[] Cues = Enum.GetValues<SoundCue>();
    public static readonly MusicTheme[] Themes = Enum.GetValues<MusicTheme>();
    public static readonly Ambience[] Ambiences = Enum.GetValues<Ambience>();

    /// <summary>How many clips a cue has: steps take turns among a few, each egg of a dawn hatches a step higher, and
    /// the ending is revealed in its own colour (0 happy, 1 sad).</summary>
    public static int Variants(SoundCue cue) => cue switch
    {
        SoundCue.Footstep => FootstepVariants.Length,
        SoundCue.Hatch => HatchSteps.Length,
        SoundCue.EndingReveal => 2,
        _ => 1,
    };

    /// <summary>Where a cue's loudest 400 ms sits against the music it plays over, in LU (0 is as loud as the music).</summary>
    public static double LoudnessAgainstMusic(SoundCue cue) => cue switch
    {
        SoundCue.Click => -10,
        SoundCue.Fix => -1,
        SoundCue.Inject => -1,
        SoundCue.Refused => -4,
        SoundCue.EggLaid => -10,
        SoundCue.Hatch => -5,
        SoundCue.Footstep => -12,
        SoundCue.PanelOpen => -9,
        SoundCue.PanelClose => -10,
        SoundCue.PageTurn => -9,
        SoundCue.Nightfall => -2,
        SoundCue.Disaster => 1,
        _ => -1,
    };

    /// <summary>The street's loudness against the music: a bed heard in the music's rests, and the smithy's hammer
    /// as loud as it gets, standing at the door.</summary>
    public static double LoudnessAgainstMusic(Ambience ambience) => ambience == Ambience.Street ? -14 : -10;

    public static string ClipName(SoundCue cue, int variant = 0) => variant == 0 ? cueNames[(int)cue] : $"{cueNames[(int)cue]}.{variant + 1}";
    public static string ClipName(MusicTheme theme) => themeNames[(int)theme];
    public static string ClipName(Ambience ambience) => ambienceNames[(int)ambience];

    static readonly string[] cueNames = Array.ConvertAll(Cues, c => "sound." + Kebab(c.ToString()));
    static readonly string[] themeNames = Array.ConvertAll(Themes, t => "music." + Kebab(t.ToString()));
    static readonly string[] ambienceNames = Array.ConvertAll(Ambiences, a => "ambience." + Kebab(a.ToString()));

    static string Kebab(string name) =>
        string.Concat(name.Select((ch, i) => char.IsUpper(ch) ? (i > 0 ? "-" : "") + char.ToLowerInvariant(ch) : ch.ToString()));

    /// <summary>Every clip the game plays: its name, how to make it, and whether it is streamed and looped (the pieces
    /// and the street's ambience) rather than held whole and played once.</summary>
    public static IEnumerable<(string name, Func<PcmClip> render, bool music)> All()
    {
        foreach (var theme in Themes) yield return (ClipName(theme), () => Render(theme), true);
        foreach (var ambience in Ambiences) yield return (ClipName(ambience), () => Render(ambience), true);
        foreach (var cue in Cues)
            for (int v = 0; v < Variants(cue); v++)
            {
                int variant = v;
                yield return (ClipName(cue, variant), () => Render(cue, variant), false);
            }
    }

    public static TuneScore Score(MusicTheme theme) => theme switch
    {
        MusicTheme.Menu => SoundScores.Menu,
        MusicTheme.Town => SoundScores.Town,
        MusicTheme.TownLastDay => SoundScores.TownLastDay,
        MusicTheme.Night => SoundScores.Night,
        MusicTheme.EndingSad => SoundScores.EndingSad,
        _ => SoundScores.EndingHappy,
    };

    /// <summary>The piece a cue is heard over, for its level.</summary>
    public static MusicTheme HeardOver(SoundCue cue) => cue switch
    {
        SoundCue.PageTurn or SoundCue.Disaster or SoundCue.Nightfall => MusicTheme.Night,
        SoundCue.EndingReveal => MusicTheme.EndingSad,
        _ => MusicTheme.Town,
    };

    public static PcmClip Render(MusicTheme theme) => TuneRenderer.Render(Score(theme), SampleRate, MusicLoudness);

    public static PcmClip Render(SoundCue cue, int variant = 0)
    {
        variant = Math.Clamp(variant, 0, Variants(cue) - 1);
        var (seconds, draw) = Recipe(cue, variant);
        var samples = new float[(int)(seconds * SampleRate)];
        draw(samples);
        RemoveDc(samples);
        // The last few milliseconds fade out, so no cue can stop on a step whatever its voices leave.
        int tail = Math.Min(samples.Length, SampleRate / 200);
        for (int i = 0; i < tail; i++) samples[^(i + 1)] *= i / (float)tail;
        double level = MusicLoudness + LoudnessAgainstMusic(cue) + (cue == SoundCue.Footstep ? FootstepVariants[variant].db : 0);
        ScaleToLoudness(samples, Loudness.MaxMomentary(samples, SampleRate), level);
        return new PcmClip(SampleRate, samples);
    }

    public static PcmClip Render(Ambience ambience)
    {
        float[] loop = ambience == Ambience.Street ? StreetBed() : SmithyHammer();
        double level = MusicLoudness + LoudnessAgainstMusic(ambience);
        double now = ambience == Ambience.Street ? Loudness.Integrated(loop, SampleRate, looped: true)
            : Loudness.Windows(Loudness.Weighted(loop, SampleRate, looped: true), SampleRate, 0.4, 0.01).Max();
        ScaleToLoudness(loop, now, level);
        return new PcmClip(SampleRate, loop);
    }

    internal static void ScaleToLoudness(float[] samples, double now, double wanted)
    {
        if (now <= Loudness.Silent) return;
        SynthMix.Scale(samples, (float)Math.Pow(10, (wanted - now) / 20));
    }

    // A gentle high-pass well under anything heard, then what mean is left taken out under the sound's own shape:
    // an offset only costs headroom and thumps as the cue starts and stops.
    static void RemoveDc(float[] s)
    {
        new SynthLowPass(12f, SampleRate).HighPass(s);
        double sum = 0, weight = 0;
        foreach (float v in s) { sum += v; weight += MathF.Abs(v); }
        if (weight <= 0) return;
        float k = (float)(sum / weight);
        for (int i = 0; i < s.Length; i++) s[i] -= k * MathF.Abs(s[i]);
    }


    static (float seconds, Action<float[]> draw) Recipe(SoundCue cue, int variant) => cue switch
    {
        SoundCue.Click => (0.05f, ClickTick),
        SoundCue.Fix => (0.75f, FixSparkle),
        SoundCue.Inject => (0.45f, InjectGlitch),
        SoundCue.Refused => (0.3f, RefusedBonk),
        SoundCue.EggLaid => (0.22f, EggSettles),
        SoundCue.Hatch => (0.5f, s => HatchCrack(s, HatchSteps[variant])),
        SoundCue.Footstep => (0.09f, s => FootstepScuff(s, FootstepVariants[variant])),
        SoundCue.PanelOpen => (0.16f, s => Swish(s, 380f, 880f, rising: true)),
        SoundCue.PanelClose => (0.16f, s => Swish(s, 700f, 420f, rising: false)),
        SoundCue.PageTurn => (0.26f, PageRustle),
        SoundCue.Nightfall => (2.4f, NightfallChime),
        SoundCue.Disaster => (1.8f, DisasterSting),
        _ => variant == 0 ? (3.2f, s => EndingRevealSwell(s, happy: true)) : (3.6f, s => EndingRevealSwell(s, happy: false)),
    };

    /// <summary>Each step's own pitch (a scale on its filters and thud) and level, within ±5 % and ±2 dB, taken in turn.</summary>
    static readonly (float pitch, double db, uint seed)[] FootstepVariants =
        [(1f, 0, 555), (1.05f, -1.5, 556), (0.96f, 1, 557), (1.02f, -2, 558)];

    /// <summary>Semitones above the first for each egg of a dawn, up a major pentatonic: the run climbs.</summary>
    static readonly int[] HatchSteps = [0, 2, 4, 7, 9];

    // A sine (or other shape) gliding exponentially from one pitch to another, under an envelope.
    static void Glide(float[] into, float at, float seconds, float fromHz, float toHz, float glideSeconds,
        SynthEnvelope envelope, float gain, SynthWaveform wave = SynthWaveform.Sine, float lowPassHz = 0f)
    {
        int start = (int)(at * SampleRate);
        var osc = new SynthOscillator(wave, fromHz, SampleRate);
        var lp = new SynthLowPass(lowPassHz > 0 ? lowPassHz : 1f, SampleRate);
        SynthEnvelopePlayer env = envelope.Start(seconds, SampleRate);
        float pitch = fromHz, k = MathF.Exp(-1f / (MathF.Max(glideSeconds, 1e-4f) * SampleRate));
        for (int i = start; i < into.Length && !env.Done; i++)
        {
            pitch = toHz + (pitch - toHz) * k;
            osc.SetFrequency(pitch, SampleRate);
            float s = osc.Next();
            if (lowPassHz > 0) s = lp.Process(s);
            into[i] += s * env.Next() * gain;
        }
    }

    // Filtered noise under an envelope; an open filter is 0. The low-pass is a two-pole one, falling to nothing at
    // the top of the band, so a breath of air does not hiss on to the top of hearing; <paramref name="poles"/> of 4
    // runs two of them in a row.
    static void Noise(float[] into, float at, float seconds, float lowPassHz, float highPassHz, SynthEnvelope envelope, float gain, uint seed,
        int poles = 2)
    {
        int start = (int)(at * SampleRate);
        var osc = new SynthOscillator(SynthWaveform.Noise, 0f, SampleRate, seed: seed);
        var lp = SynthBiquad.LowPass(lowPassHz > 0 ? lowPassHz : 1f, SampleRate);
        var lp2 = lp;
        var hp = new SynthLowPass(highPassHz > 0 ? highPassHz : 1f, SampleRate);
        SynthEnvelopePlayer env = envelope.Start(seconds, SampleRate);
        for (int i = start; i < into.Length && !env.Done; i++)
        {
            float s = osc.Next();
            if (lowPassHz > 0)
            {
                s = lp.Process(s);
                if (poles > 2) s = lp2.Process(s);
            }
            if (highPassHz > 0) s -= hp.Process(s);
            into[i] += s * env.Next() * gain;
        }
    }

    static void Bell(float[] into, float at, float hz, float gain, float ring = 0.5f)
    {
        var bell = new SynthInstrument
        {
            Partials =
            [
                new(SynthWaveform.Sine, 1f, 1f),
                new(SynthWaveform.Sine, 2.76f, 0.35f, ring * 0.3f),
                new(SynthWaveform.Sine, 5.4f, 0.12f, ring * 0.12f),
            ],
            Envelope = new(0.002f, ring, 0f, 0.05f),
        };
        float gate = ring;
        // Notes must end inside a cue: the instrument wraps whatever runs past the end.
        float room = into.Length / (float)SampleRate - at - 0.06f;
        if (room <= 0f) return;
        bell.Envelope = bell.Envelope with { Decay = MathF.Min(ring, room) };
        bell.Play(into, SampleRate, at, hz, MathF.Min(gate, room), gain);
    }

    /// <summary>A UI tick: a short, level blip with a breath of noise on the attack, neither rising nor falling, so it
    /// is not mistaken for the sweeps of the panels and the egg.</summary>
    static void ClickTick(float[] s)
    {
        Glide(s, 0, 0.02f, 1600f, 1600f, 1f, new(0.002f, 0.018f, 0.25f, 0.02f), 1f);
        Noise(s, 0, 0.006f, 6000f, 1500f, new(0.001f, 0.006f, 0f, 0.002f), 0.2f, 12345, poles: 2);
    }

    // Three quick rising bells and a shimmer: something put right.
    static void FixSparkle(float[] s)
    {
        Bell(s, 0.00f, SynthPitch.Hz(84), 0.5f, 0.35f);
        Bell(s, 0.07f, SynthPitch.Hz(88), 0.5f, 0.35f);
        Bell(s, 0.14f, SynthPitch.Hz(91), 0.55f, 0.45f);
        Bell(s, 0.24f, SynthPitch.Hz(96), 0.45f, 0.45f);
        Noise(s, 0.02f, 0.3f, 9000f, 6000f, new(0.05f, 0.25f, 0f, 0.1f), 0.12f, 99, poles: 2);
    }

    // A square wave that stutters between pitches as it falls: something going wrong on purpose. Square, not a
    // narrow pulse: a narrow one carries an offset.
    static void InjectGlitch(float[] s)
    {
        int[] steps = [79, 91, 74, 86, 70, 82, 66, 62];
        float at = 0f;
        for (int i = 0; i < steps.Length; i++)
        {
            Glide(s, at, 0.035f, SynthPitch.Hz(steps[i]), SynthPitch.Hz(steps[i]), 1f, new(0.001f, 0.01f, 0.8f, 0.008f), 0.5f,
                SynthWaveform.Pulse, 5000f);
            at += 0.042f;
        }
        Noise(s, 0f, 0.34f, 8000f, 2000f, new(0.002f, 0.05f, 0.35f, 0.05f), 0.18f, 4242, poles: 2);
        Glide(s, 0.2f, 0.12f, 440f, 140f, 0.05f, new(0.002f, 0.08f, 0.3f, 0.06f), 0.4f, SynthWaveform.Triangle);
    }

    // Two dull notes, the second lower: not now. Pitched where a laptop's speakers still play them.
    static void RefusedBonk(float[] s)
    {
        Glide(s, 0f, 0.07f, 466f, 440f, 0.02f, new(0.003f, 0.06f, 0.4f, 0.04f), 0.8f, SynthWaveform.Triangle, 2600f);
        Glide(s, 0.12f, 0.09f, 350f, 320f, 0.03f, new(0.003f, 0.07f, 0.4f, 0.06f), 0.8f, SynthWaveform.Triangle, 2600f);
    }

    // An egg settling into the straw: a soft wooden knock and a smaller one as it rocks still, on one pitch.
    static void EggSettles(float[] s)
    {
        Glide(s, 0f, 0.05f, 620f, 620f, 1f, new(0.006f, 0.05f, 0f, 0.03f), 0.8f, SynthWaveform.Sine);
        Noise(s, 0f, 0.02f, 2500f, 400f, new(0.002f, 0.02f, 0f, 0.01f), 0.3f, 31, poles: 2);
        Glide(s, 0.09f, 0.035f, 620f, 620f, 1f, new(0.006f, 0.035f, 0f, 0.025f), 0.35f, SynthWaveform.Sine);
        Noise(s, 0.09f, 0.012f, 2500f, 400f, new(0.002f, 0.012f, 0f, 0.008f), 0.12f, 32, poles: 2);
    }

    // Two soft cracks, then a chirp: something new is out. Each egg of a run chirps a step higher.
    static void HatchCrack(float[] s, int semitones)
    {
        float up = MathF.Pow(2f, semitones / 12f);
        Noise(s, 0f, 0.014f, 3500f, 900f, new(0.003f, 0.012f, 0f, 0.008f), 0.35f, 7, poles: 2);
        Noise(s, 0.07f, 0.018f, 3200f, 800f, new(0.003f, 0.015f, 0f, 0.01f), 0.4f, 8, poles: 2);
        Glide(s, 0.15f, 0.09f, 1400f * up, 2600f * up, 0.04f, new(0.004f, 0.06f, 0.5f, 0.05f), 0.5f);
        Glide(s, 0.28f, 0.08f, 1800f * up, 3000f * up, 0.03f, new(0.004f, 0.05f, 0.5f, 0.05f), 0.4f);
    }

    // A sole on packed earth: the grit of the scuff where small speakers play it, over a soft heel.
    static void FootstepScuff(float[] s, (float pitch, double db, uint seed) v)
    {
        Noise(s, 0f, 0.035f, 4500f * v.pitch, 1800f * v.pitch, new(0.004f, 0.03f, 0.15f, 0.03f), 1f, v.seed, poles: 2);
        Glide(s, 0f, 0.025f, 150f * v.pitch, 90f * v.pitch, 0.02f, new(0.002f, 0.025f, 0f, 0.025f), 0.12f);
    }

    // A breath of air with a tone sliding under it: paper coming up or going away. The air stops well short of the
    // top of hearing.
    static void Swish(float[] s, float fromHz, float toHz, bool rising)
    {
        Glide(s, 0f, 0.07f, fromHz, toHz, 0.04f, new(0.01f, 0.05f, 0.4f, 0.06f), rising ? 0.6f : 0.35f, SynthWaveform.Sine);
        Noise(s, 0f, 0.08f, rising ? 5000f : 3500f, rising ? 1800f : 1200f, new(0.03f, 0.05f, 0.2f, 0.05f), rising ? 0.35f : 0.5f, 202, poles: 4);
    }

    // Paper: a run of tiny noise bursts rising and falling.
    static void PageRustle(float[] s)
    {
        for (int i = 0; i < 7; i++)
        {
            float at = 0.02f + i * 0.026f;
            float loud = MathF.Sin((i + 0.5f) / 7f * MathF.PI);
            Noise(s, at, 0.02f, 5000f, 1500f + i * 200f, new(0.004f, 0.02f, 0.2f, 0.02f), 0.6f * loud, (uint)(300 + i), poles: 4);
        }
    }

    // Falling bells over a darkening chord.
    static void NightfallChime(float[] s)
    {
        int[] bells = [79, 76, 72, 69];
        for (int i = 0; i < bells.Length; i++) Bell(s, i * 0.26f, SynthPitch.Hz(bells[i]), 0.4f, 1.1f);
        var pad = new SynthInstrument
        {
            Partials = [new(SynthWaveform.Sine, 1f, 1f), new(SynthWaveform.Triangle, 2f, 0.15f)],
            Envelope = new(0.5f, 0.5f, 0.7f, 0.8f),
        };
        pad.PlayChord(s, SampleRate, 0.1f, [SynthPitch.Hz(45), SynthPitch.Hz(57), SynthPitch.Hz(60), SynthPitch.Hz(64)], 1.3f, 0.12f);
    }

    // A low hit, a rumble and a grinding tritone: the night went badly. The tritone sits in the middle, where a
    // laptop still plays it, and a rasp of noise rides on the hit.
    static void DisasterSting(float[] s)
    {
        Glide(s, 0f, 0.15f, 110f, 40f, 0.1f, new(0.002f, 0.2f, 0.3f, 0.3f), 0.7f);
        Noise(s, 0f, 1.0f, 260f, 0f, new(0.01f, 0.4f, 0.5f, 0.6f), 0.6f, 666);
        Noise(s, 0f, 0.35f, 2500f, 500f, new(0.003f, 0.25f, 0.1f, 0.15f), 0.35f, 667, poles: 2);
        foreach (int note in new[] { 59, 65, 71 })
            Glide(s, 0.05f, 0.9f, SynthPitch.Hz(note) * 1.03f, SynthPitch.Hz(note), 0.3f, new(0.03f, 0.3f, 0.6f, 0.6f), 0.2f,
                SynthWaveform.Pulse, 2400f);
    }

    // A rising harp and a chord that opens out: the story's end, in its own key. The happy ending rises through
    // F major and opens on its chord; the sad one climbs D minor more slowly and settles low.
    static void EndingRevealSwell(float[] s, bool happy)
    {
        int[] harp = happy ? [53, 57, 60, 65, 69, 72, 77] : [50, 53, 57, 62, 65, 69, 74];
        float spacing = happy ? 0.09f : 0.13f;
        for (int i = 0; i < harp.Length; i++) Bell(s, i * spacing, SynthPitch.Hz(harp[i]), 0.32f, 1.4f);
        var swell = new SynthInstrument
        {
            Partials = [new(SynthWaveform.Sine, 1f, 1f), new(SynthWaveform.Triangle, 1f, 0.3f), new(SynthWaveform.Sine, 2f, 0.2f)],
            Envelope = new(0.9f, 0.6f, 0.7f, 1.0f),
            LowPassHz = happy ? 2500f : 1600f,
        };
        int[] chord = happy ? [53, 60, 65, 69] : [50, 57, 62, 65];
        swell.PlayChord(s, SampleRate, 0.5f, Array.ConvertAll(chord, SynthPitch.Hz), 1.4f, 0.12f);
    }

    /// <summary>The street by day: air moving between the houses and, now and then, a bird. A loop of 16 s.</summary>
    static float[] StreetBed()
    {
        int length = 16 * SampleRate, fade = SampleRate / 2;
        var s = new float[length + fade];
        // Wind: low noise whose level drifts slowly.
        var osc = new SynthOscillator(SynthWaveform.Noise, 0f, SampleRate, seed: 2024);
        var lp1 = new SynthLowPass(500f, SampleRate);
        var lp2 = new SynthLowPass(900f, SampleRate);
        var hp = new SynthLowPass(120f, SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float swell = 0.6f + 0.25f * MathF.Sin(t * 0.39f * MathF.Tau) + 0.15f * MathF.Sin(t * 0.13f * MathF.Tau + 1f);
            float x = lp2.Process(lp1.Process(osc.Next()));
            x -= hp.Process(x);
            s[i] = x * swell;
        }
        // Birds: pairs of short chirps at unhurried, uneven times.
        (float at, float hz)[] birds = [(1.3f, 3200f), (4.9f, 2800f), (7.2f, 3600f), (11.6f, 3000f), (14.1f, 3400f)];
        foreach (var (at, hz) in birds)
            for (int k = 0; k < 2; k++)
                Glide(s, at + k * 0.14f, 0.05f, hz, hz * 1.25f, 0.02f, new(0.004f, 0.04f, 0.3f, 0.03f), 0.06f - k * 0.015f);
        return Loop(s, length, fade);
    }

    /// <summary>The smithy: a hammer on an anvil, a run of blows and a rest, a loop of 6 s. The anvil rings with the
    /// uneven overtones of a struck bar.</summary>
    static float[] SmithyHammer()
    {
        int length = 6 * SampleRate;
        var s = new float[length];
        var anvil = new SynthInstrument
        {
            Partials =
            [
                new(SynthWaveform.Sine, 1f, 1f, 0.35f),
                new(SynthWaveform.Sine, 2.71f, 0.6f, 0.2f),
                new(SynthWaveform.Sine, 5.2f, 0.35f, 0.1f),
                new(SynthWaveform.Sine, 8.6f, 0.15f, 0.05f),
            ],
            Envelope = new(0.001f, 0.6f, 0f, 0.05f),
        };
        // Heavy blows, with a light one between as the smith turns the work.
        (float at, float loud)[] blows = [(0f, 1f), (0.55f, 0.9f), (1.1f, 1f), (1.4f, 0.35f), (1.65f, 0.95f), (3.2f, 1f), (3.75f, 0.85f), (4.05f, 0.3f), (4.3f, 0.9f)];
        foreach (var (at, loud) in blows)
        {
            anvil.Play(s, SampleRate, at, 880f, 0.6f, 0.25f * loud);
            var thump = new float[SampleRate / 10];
            Noise(thump, 0f, 0.012f, 1800f, 200f, new(0.0008f, 0.012f, 0f, 0.01f), 0.5f * loud, (uint)(900 + (int)(at * 100)));
            SynthMix.AddLooped(s, (int)(at * SampleRate), thump, 1f);
        }
        return s;
    }

    // The first <paramref name="length"/> samples, the overhang cross-faded into the start so the loop has no seam.
    static float[] Loop(float[] longer, int length, int fade)
    {
        var loop = longer[..length];
        for (int i = 0; i < fade && length + i < longer.Length; i++)
        {
            float w = i / (float)fade;
            loop[i] = loop[i] * MathF.Sqrt(w) + longer[length + i] * MathF.Sqrt(1f - w);
        }
        return loop;
    }
}

/// <summary>Plays a <see cref="TuneScore"/> into one looping buffer: whatever rings past the end wraps to the start,
/// so the piece joins itself without a seam.</summary>
static class TuneRenderer
{
    public static PcmClip Render(TuneScore score, int sampleRate, double loudness)
    {
        float beat = score.BeatSeconds;
        var melody = score.MelodyNotes(out int bars);
        var fill = score.FillNotes(bars);
        var chords = score.ChordList(bars);
        int length = (int)Math.Round(bars * TuneScore.BeatsPerBar * beat * sampleRate);
        var mix = new float[length];
        var lead = new float[length];

        float Section(float atBeat) => score.SectionLevels is { Length: > 0 } levels
            ? levels[(int)(atBeat / (SoundScores.TownSectionBars * TuneScore.BeatsPerBar)) % levels.Length] : 1f;
        foreach (var n in melody)
            Instruments.MusicBox.Play(lead, sampleRate, n.Beat * beat, SynthPitch.Hz(n.Pitch), n.Beats * beat, score.LeadGain * n.Velocity * Section(n.Beat));
        foreach (var n in fill)
            Instruments.MusicBox.Play(lead, sampleRate, n.Beat * beat, SynthPitch.Hz(n.Pitch), n.Beats * beat, score.LeadGain * 0.5f * n.Velocity * Section(n.Beat));
        SynthMix.Add(mix, lead, 1f);
        // A soft dotted-eighth echo warms the music box without muddying the chords.
        SynthMix.AddEcho(mix, lead, (int)Math.Round(0.75f * beat * sampleRate), 0.28f, 3);

        for (int half = 0; half < bars * 2; half++)
        {
            var chord = chords[half];
            bool changed = half % 2 == 0 || chords[half - 1].Root != chord.Root;
            float at = half * 2 * beat;
            if (score.WalkingBass || half % 2 == 0)
            {
                int bass = changed ? chord.Root : chord.Fifth;
                float hold = score.WalkingBass ? 1.6f * beat : 3.4f * beat;
                Instruments.Bass.Play(mix, sampleRate, at, SynthPitch.Hz(bass), hold, half % 2 == 0 ? 0.16f : 0.14f);
            }
            Instruments.Pad.PlayChord(mix, sampleRate, at, chord.Hz, 2f * beat, score.PadGain);
            if (score.Keys) Instruments.Keys.PlayChord(mix, sampleRate, at + beat, chord.Hz, 0.45f * beat, 0.12f);
            if (half / 2 >= score.CounterFrom)
                Instruments.Flute.Play(mix, sampleRate, at, SynthPitch.Hz(chord.Voicing[^1] + 12), 1.8f * beat, score.CounterGain);
        }

        if (score.Shaker)
            for (int eighth = 0; eighth < bars * TuneScore.BeatsPerBar * 2; eighth++)
            {
                float accent = eighth % 2 == 1 ? 1f : 0.55f;
                Instruments.Shaker.Play(mix, sampleRate, eighth * 0.5f * beat, 1f, 0.02f, 0.2f * accent);
            }

        // Levelled by loudness, then the few loudest attacks held down so a cue over them keeps its headroom, and
        // levelled again for what that took.
        SoundBank.ScaleToLoudness(mix, Loudness.Integrated(mix, sampleRate, looped: true), loudness);
        SynthMix.LimitLooped(mix, SoundBank.MusicCeiling, sampleRate / 200);
        SoundBank.ScaleToLoudness(mix, Loudness.Integrated(mix, sampleRate, looped: true), loudness);
        return new PcmClip(sampleRate, mix);
    }

    static class Instruments
    {
        // Bright octave and twelfth fade fast, like a struck tine; the body rings on.
        public static readonly SynthInstrument MusicBox = new()
        {
            Partials =
            [
                new(SynthWaveform.Sine, 1f, 1f),
                new(SynthWaveform.Triangle, 1f, 0.25f, 0.5f),
                new(SynthWaveform.Sine, 2f, 0.35f, 0.35f),
                new(SynthWaveform.Sine, 3f, 0.12f, 0.18f),
                new(SynthWaveform.Sine, 5.4f, 0.06f, 0.05f),
            ],
            Envelope = new(0.003f, 1.4f, 0.1f, 0.35f),
        };

        public static readonly SynthInstrument Bass = new()
        {
            Partials =
            [
                new(SynthWaveform.Sine, 1f, 1f),
                new(SynthWaveform.Triangle, 1f, 0.35f),
                new(SynthWaveform.Sine, 2f, 0.25f, 0.3f),
            ],
            Envelope = new(0.012f, 0.5f, 0.55f, 0.18f),
            LowPassHz = 900f,
        };

        public static readonly SynthInstrument Keys = new()
        {
            Partials =
            [
                new(SynthWaveform.Triangle, 1f, 0.7f),
                new(SynthWaveform.Pulse, 1f, 0.25f, 0.15f),
                new(SynthWaveform.Sine, 2f, 0.2f, 0.2f),
            ],
            Envelope = new(0.008f, 0.35f, 0.2f, 0.22f),
            LowPassHz = 1800f,
            PulseWidth = 0.35f,
            EdgeSoftness = 0.08f,
        };

        public static readonly SynthInstrument Pad = new()
        {
            Partials =
            [
                new(SynthWaveform.Sine, 1f, 1f),
                new(SynthWaveform.Triangle, 2f, 0.2f),
            ],
            Envelope = new(0.35f, 0.4f, 0.8f, 0.6f),
        };

        // A breathy second voice: a soft triangle swelling in and out.
        public static readonly SynthInstrument Flute = new()
        {
            Partials =
            [
                new(SynthWaveform.Triangle, 1f, 1f),
                new(SynthWaveform.Sine, 2f, 0.15f),
            ],
            Envelope = new(0.12f, 0.3f, 0.7f, 0.3f),
            LowPassHz = 2400f,
        };

        public static readonly SynthInstrument Shaker = new()
        {
            Partials = [new(SynthWaveform.Noise, 1f, 1f)],
            Envelope = new(0.002f, 0.05f, 0f, 0.03f),
            LowPassHz = 7000f,
            HighPassHz = 3000f,
            NoiseSeed = 77,
        };
    }
}
