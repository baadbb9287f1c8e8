namespace BugTown.Game.Content;

/// <summary>The short sounds of the game, one for each thing that happens.</summary>
public enum SoundCue { Click, Fix, Inject, Refused, EggLaid, Hatch, Footstep, PanelOpen, PanelClose, PageTurn, Nightfall, Disaster, EndingReveal }

/// <summary>The pieces of music, one for each part of the game.</summary>
public enum MusicTheme { Menu, Town, Night, EndingSad, EndingHappy }

/// <summary>The game's music and sounds, synthesised rather than shipped as samples. Every one renders on its own,
/// so they can be made in parallel, off the main thread, and only when something will play them.</summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    public static readonly SoundCue[] Cues = Enum.GetValues<SoundCue>();
    public static readonly MusicTheme[] Themes = Enum.GetValues<MusicTheme>();

    public static string ClipName(SoundCue cue) => cueNames[(int)cue];
    public static string ClipName(MusicTheme theme) => themeNames[(int)theme];

    static readonly string[] cueNames = Array.ConvertAll(Cues, c => "sound." + Kebab(c.ToString()));
    static readonly string[] themeNames = Array.ConvertAll(Themes, t => "music." + Kebab(t.ToString()));

    static string Kebab(string name) =>
        string.Concat(name.Select((ch, i) => char.IsUpper(ch) ? (i > 0 ? "-" : "") + char.ToLowerInvariant(ch) : ch.ToString()));

    /// <summary>Every clip the game plays: its name, how to make it, and whether it is music (streamed and looped).</summary>
    public static IEnumerable<(string name, Func<PcmClip> render, bool music)> All()
    {
        foreach (var theme in Themes) yield return (ClipName(theme), () => Render(theme), true);
        foreach (var cue in Cues) yield return (ClipName(cue), () => Render(cue), false);
    }

    public static TuneScore Score(MusicTheme theme) => theme switch
    {
        MusicTheme.Menu => SoundScores.Menu,
        MusicTheme.Town => SoundScores.Town,
        MusicTheme.Night => SoundScores.Night,
        MusicTheme.EndingSad => SoundScores.EndingSad,
        _ => SoundScores.EndingHappy,
    };

    public static PcmClip Render(MusicTheme theme) => TuneRenderer.Render(Score(theme), SampleRate);

    public static PcmClip Render(SoundCue cue) => cue switch
    {
        SoundCue.Click => Cue(0.05f, 0.6f, ClickPop),
        SoundCue.Fix => Cue(0.75f, 0.62f, FixSparkle),
        SoundCue.Inject => Cue(0.45f, 0.55f, InjectGlitch),
        SoundCue.Refused => Cue(0.3f, 0.55f, RefusedBonk),
        SoundCue.EggLaid => Cue(0.25f, 0.55f, EggPlop),
        SoundCue.Hatch => Cue(0.5f, 0.55f, HatchCrack),
        SoundCue.Footstep => Cue(0.09f, 0.3f, FootstepThud),
        SoundCue.PanelOpen => Cue(0.16f, 0.38f, s => Swish(s, 380f, 880f)),
        SoundCue.PanelClose => Cue(0.16f, 0.34f, s => Swish(s, 880f, 380f)),
        SoundCue.PageTurn => Cue(0.26f, 0.4f, PageRustle),
        SoundCue.Nightfall => Cue(2.4f, 0.6f, NightfallChime),
        SoundCue.Disaster => Cue(1.8f, 0.7f, DisasterSting),
        _ => Cue(3.2f, 0.65f, EndingRevealSwell),
    };

    static PcmClip Cue(float seconds, float peak, Action<float[]> draw)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        draw(samples);
        // The last few milliseconds fade out, so no cue can stop on a step whatever its voices leave.
        int tail = Math.Min(samples.Length, SampleRate / 200);
        for (int i = 0; i < tail; i++) samples[^(i + 1)] *= i / (float)tail;
        SynthMix.ScaleToPeak(samples, peak);
        return new PcmClip(SampleRate, samples);
    }

    // A sine (or other shape) gliding exponentially from one pitch to another, under an envelope.
    static void Glide(float[] into, float at, float seconds, float fromHz, float toHz, float glideSeconds,
        SynthEnvelope envelope, float gain, SynthWaveform wave = SynthWaveform.Sine, float lowPassHz = 0f)
    {
        int start = (int)(at * SampleRate);
        var osc = new SynthOscillator(wave, fromHz, SampleRate) { PulseWidth = 0.3f };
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

    // Filtered noise under an envelope; an open filter is 0.
    static void Noise(float[] into, float at, float seconds, float lowPassHz, float highPassHz, SynthEnvelope envelope, float gain, uint seed)
    {
        int start = (int)(at * SampleRate);
        var osc = new SynthOscillator(SynthWaveform.Noise, 0f, SampleRate, seed: seed);
        var lp = new SynthLowPass(lowPassHz > 0 ? lowPassHz : 1f, SampleRate);
        var hp = new SynthLowPass(highPassHz > 0 ? highPassHz : 1f, SampleRate);
        SynthEnvelopePlayer env = envelope.Start(seconds, SampleRate);
        for (int i = start; i < into.Length && !env.Done; i++)
        {
            float s = osc.Next();
            if (lowPassHz > 0) s = lp.Process(s);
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

    /// <summary>A soft UI pop: a short sine falling in pitch with a faint breath of noise on the attack.</summary>
    static void ClickPop(float[] s)
    {
        Glide(s, 0, 0.022f, 1300f, 520f, 0.008f, new(0.0015f, 0.02f, 0.25f, 0.026f), 1f);
        Noise(s, 0, 0.006f, 3500f, 0f, new(0.0005f, 0.006f, 0f, 0.001f), 0.25f, 12345);
    }

    // Three quick rising bells and a shimmer: something put right.
    static void FixSparkle(float[] s)
    {
        Bell(s, 0.00f, SynthPitch.Hz(84), 0.5f, 0.35f);
        Bell(s, 0.07f, SynthPitch.Hz(88), 0.5f, 0.35f);
        Bell(s, 0.14f, SynthPitch.Hz(91), 0.55f, 0.45f);
        Bell(s, 0.24f, SynthPitch.Hz(96), 0.45f, 0.45f);
        Noise(s, 0.02f, 0.3f, 0f, 6000f, new(0.05f, 0.25f, 0f, 0.1f), 0.12f, 99);
    }

    // A pulse that stutters between pitches as it falls: something going wrong on purpose.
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
        Noise(s, 0f, 0.34f, 9000f, 2000f, new(0.002f, 0.05f, 0.35f, 0.05f), 0.18f, 4242);
        Glide(s, 0.2f, 0.12f, 220f, 70f, 0.05f, new(0.002f, 0.08f, 0.3f, 0.06f), 0.4f, SynthWaveform.Triangle);
    }

    // Two dull notes, the second lower: not now.
    static void RefusedBonk(float[] s)
    {
        Glide(s, 0f, 0.07f, 233f, 220f, 0.02f, new(0.003f, 0.06f, 0.4f, 0.04f), 0.8f, SynthWaveform.Triangle, 1500f);
        Glide(s, 0.12f, 0.09f, 175f, 160f, 0.03f, new(0.003f, 0.07f, 0.4f, 0.06f), 0.8f, SynthWaveform.Triangle, 1500f);
    }

    // A round drop in pitch and a tiny tick as it settles.
    static void EggPlop(float[] s)
    {
        Glide(s, 0f, 0.08f, 820f, 240f, 0.03f, new(0.002f, 0.07f, 0.2f, 0.08f), 0.9f);
        Noise(s, 0.11f, 0.01f, 4000f, 800f, new(0.001f, 0.01f, 0f, 0.005f), 0.25f, 31);
    }

    // Two little cracks, then a chirp: something new is out.
    static void HatchCrack(float[] s)
    {
        Noise(s, 0f, 0.012f, 7000f, 1200f, new(0.0005f, 0.012f, 0f, 0.006f), 0.7f, 7);
        Noise(s, 0.07f, 0.016f, 6000f, 900f, new(0.0005f, 0.016f, 0f, 0.008f), 0.8f, 8);
        Glide(s, 0.15f, 0.09f, 1400f, 2600f, 0.04f, new(0.004f, 0.06f, 0.5f, 0.05f), 0.5f);
        Glide(s, 0.28f, 0.08f, 1800f, 3000f, 0.03f, new(0.004f, 0.05f, 0.5f, 0.05f), 0.4f);
    }

    // A soft heel on packed earth.
    static void FootstepThud(float[] s)
    {
        Noise(s, 0f, 0.03f, 900f, 120f, new(0.002f, 0.03f, 0.1f, 0.04f), 1f, 555);
        Glide(s, 0f, 0.03f, 140f, 80f, 0.02f, new(0.002f, 0.03f, 0f, 0.03f), 0.5f);
    }

    // A breath of air with a tone sliding under it: paper coming up or going away.
    static void Swish(float[] s, float fromHz, float toHz)
    {
        Glide(s, 0f, 0.07f, fromHz, toHz, 0.04f, new(0.01f, 0.05f, 0.4f, 0.06f), 0.6f, SynthWaveform.Sine);
        Noise(s, 0f, 0.08f, 7000f, 2500f, new(0.03f, 0.05f, 0.2f, 0.05f), 0.35f, 202);
    }

    // Paper: a run of tiny noise bursts rising and falling.
    static void PageRustle(float[] s)
    {
        for (int i = 0; i < 7; i++)
        {
            float at = 0.02f + i * 0.026f;
            float loud = MathF.Sin((i + 0.5f) / 7f * MathF.PI);
            Noise(s, at, 0.02f, 6500f, 1500f + i * 200f, new(0.004f, 0.02f, 0.2f, 0.02f), 0.6f * loud, (uint)(300 + i));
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

    // A low hit, a rumble and a grinding tritone: the night went badly.
    static void DisasterSting(float[] s)
    {
        Glide(s, 0f, 0.15f, 110f, 40f, 0.1f, new(0.002f, 0.2f, 0.3f, 0.3f), 0.9f);
        Noise(s, 0f, 1.0f, 260f, 0f, new(0.01f, 0.4f, 0.5f, 0.6f), 0.9f, 666);
        foreach (int note in new[] { 47, 53, 59 })
            Glide(s, 0.05f, 0.9f, SynthPitch.Hz(note) * 1.03f, SynthPitch.Hz(note), 0.3f, new(0.03f, 0.3f, 0.6f, 0.6f), 0.22f,
                SynthWaveform.Pulse, 1400f);
    }

    // A rising harp and a chord that opens out: the story's end.
    static void EndingRevealSwell(float[] s)
    {
        int[] harp = [53, 57, 60, 65, 69, 72, 77];
        for (int i = 0; i < harp.Length; i++) Bell(s, i * 0.09f, SynthPitch.Hz(harp[i]), 0.32f, 1.4f);
        var swell = new SynthInstrument
        {
            Partials = [new(SynthWaveform.Sine, 1f, 1f), new(SynthWaveform.Triangle, 1f, 0.3f), new(SynthWaveform.Sine, 2f, 0.2f)],
            Envelope = new(0.9f, 0.6f, 0.7f, 1.0f),
            LowPassHz = 2500f,
        };
        swell.PlayChord(s, SampleRate, 0.5f, [SynthPitch.Hz(53), SynthPitch.Hz(60), SynthPitch.Hz(65), SynthPitch.Hz(69)], 1.4f, 0.12f);
    }
}

/// <summary>Plays a <see cref="TuneScore"/> into one looping buffer: whatever rings past the end wraps to the start,
/// so the piece joins itself without a seam.</summary>
static class TuneRenderer
{
    public static PcmClip Render(TuneScore score, int sampleRate)
    {
        float beat = score.BeatSeconds;
        var melody = score.MelodyNotes(out int bars);
        var fill = score.FillNotes(bars);
        var chords = score.ChordList(bars);
        int length = (int)Math.Round(bars * TuneScore.BeatsPerBar * beat * sampleRate);
        var mix = new float[length];
        var lead = new float[length];

        foreach (var n in melody)
            Instruments.MusicBox.Play(lead, sampleRate, n.Beat * beat, SynthPitch.Hz(n.Pitch), n.Beats * beat, score.LeadGain * n.Velocity);
        foreach (var n in fill)
            Instruments.MusicBox.Play(lead, sampleRate, n.Beat * beat, SynthPitch.Hz(n.Pitch), n.Beats * beat, score.LeadGain * 0.5f * n.Velocity);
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
                Instruments.Flute.Play(mix, sampleRate, at, SynthPitch.Hz(chord.Voicing[^1] + 12), 1.8f * beat, 0.05f);
        }

        if (score.Shaker)
            for (int eighth = 0; eighth < bars * TuneScore.BeatsPerBar * 2; eighth++)
            {
                float accent = eighth % 2 == 1 ? 1f : 0.55f;
                Instruments.Shaker.Play(mix, sampleRate, eighth * 0.5f * beat, 1f, 0.02f, 0.2f * accent);
            }

        SynthMix.ScaleToPeak(mix, score.Peak);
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
