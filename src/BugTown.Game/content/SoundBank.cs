using BugTown.Engine.Audio;

namespace BugTown.Game.Content;

/// <summary>The game's music and sounds, synthesised at start-up rather than shipped as samples.</summary>
public static class SoundBank
{
    public const int SampleRate = 22050;
    public const float ThemeBpm = 96f;
    public const int BeatsPerBar = 4;

    public static float BarSeconds => BeatsPerBar * 60f / ThemeBpm;

    /// <summary>The town tune: F major, an eight-bar A section and an eight-bar B section, looping seamlessly.</summary>
    public static PcmClip TownTheme()
    {
        float beat = 60f / ThemeBpm;
        int length = (int)Math.Round(Score.Bars * BeatsPerBar * beat * SampleRate);
        var mix = new float[length];
        var lead = new float[length];

        foreach (Note n in Score.Melody)
            Instruments.MusicBox.Play(lead, SampleRate, n.Beat * beat, SynthPitch.Hz(n.Pitch), n.Beats * beat, 0.34f * n.Velocity);
        foreach (Note n in Score.Fill)
            Instruments.MusicBox.Play(lead, SampleRate, n.Beat * beat, SynthPitch.Hz(n.Pitch), n.Beats * beat, 0.17f * n.Velocity);
        SynthMix.Add(mix, lead, 1f);
        // A soft dotted-eighth echo warms the music box without muddying the chords.
        SynthMix.AddEcho(mix, lead, (int)Math.Round(0.75f * beat * SampleRate), 0.28f, 3);

        for (int half = 0; half < Score.Bars * 2; half++)
        {
            Chord chord = Score.Chords[half];
            bool changed = half % 2 == 0 || Score.Chords[half - 1].Root != chord.Root;
            float at = half * 2 * beat;

            int bass = changed ? chord.Root : chord.Fifth;
            Instruments.Bass.Play(mix, SampleRate, at, SynthPitch.Hz(bass), 1.6f * beat, half % 2 == 0 ? 0.16f : 0.14f);

            Instruments.Pad.PlayChord(mix, SampleRate, at, chord.Hz, 2f * beat, 0.045f);
            Instruments.Keys.PlayChord(mix, SampleRate, at + beat, chord.Hz, 0.45f * beat, 0.12f);
        }

        for (int eighth = 0; eighth < Score.Bars * BeatsPerBar * 2; eighth++)
        {
            float accent = eighth % 2 == 1 ? 1f : 0.55f;
            Instruments.Shaker.Play(mix, SampleRate, eighth * 0.5f * beat, 1f, 0.02f, 0.2f * accent);
        }

        SynthMix.ScaleToPeak(mix, 0.72f);
        return new PcmClip(SampleRate, mix);
    }

    /// <summary>A soft UI pop: a short sine falling in pitch with a faint breath of noise on the attack.</summary>
    public static PcmClip Click()
    {
        const float seconds = 0.05f;
        int length = (int)(seconds * SampleRate);
        var samples = new float[length];

        var tone = new SynthOscillator(SynthWaveform.Sine, 1300f, SampleRate);
        var noise = new SynthOscillator(SynthWaveform.Noise, 0f, SampleRate, seed: 12345);
        var noiseFilter = new SynthLowPass(3500f, SampleRate);
        SynthEnvelopePlayer body = new SynthEnvelope(0.0015f, 0.02f, 0.25f, 0.026f).Start(0.022f, SampleRate);
        SynthEnvelopePlayer breath = new SynthEnvelope(0.0005f, 0.006f, 0f, 0.001f).Start(0.006f, SampleRate);

        // Exponential glide from 1300 Hz towards 520 Hz, stepped by a constant factor.
        float pitch = 1300f, floor = 520f;
        float glide = MathF.Exp(-1f / (0.008f * SampleRate));
        for (int i = 0; i < length; i++)
        {
            pitch = floor + (pitch - floor) * glide;
            tone.SetFrequency(pitch, SampleRate);
            float s = tone.Next() * body.Next() + 0.25f * noiseFilter.Process(noise.Next()) * breath.Next();
            samples[i] = s;
        }
        SynthMix.ScaleToPeak(samples, 0.6f);
        return new PcmClip(SampleRate, samples);
    }

    readonly record struct Note(float Beat, float Beats, int Pitch, float Velocity);

    readonly record struct Chord(int Root, int Fifth, int[] Voicing)
    {
        public float[] Hz { get; } = Array.ConvertAll(Voicing, SynthPitch.Hz);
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

        public static readonly SynthInstrument Shaker = new()
        {
            Partials = [new(SynthWaveform.Noise, 1f, 1f)],
            Envelope = new(0.002f, 0.05f, 0f, 0.03f),
            LowPassHz = 7000f,
            HighPassHz = 3000f,
            NoiseSeed = 77,
        };
    }

    /// <summary>The written tune. Notes are "name+octave/beats" ("bb4/.5" is a B-flat eighth), "r" a rest; '|' ends a bar.</summary>
    static class Score
    {
        const string MelodyText =
            // A: statement, answer, home
            "c5/1 a4/.5 c5/.5 f5/1.5 e5/.5 | d5/1 c5/.5 a4/.5 d5/2 | bb4/1 d5/.5 bb4/.5 g4/1 a4/.5 bb4/.5 | c5/1.5 bb4/.5 a4/1 g4/1 |" +
            "c5/1 a4/.5 c5/.5 f5/1.5 g5/.5 | a5/1 g5/.5 f5/.5 e5/2 | d5/1 f5/1 e5/1 g5/.5 e5/.5 | f5/3 r/1 |" +
            // B: climbs away from home, then turns back towards the top
            "d5/1.5 f5/.5 d5/1 bb4/1 | c5/1.5 e5/.5 g5/2 | a5/1.5 g5/.5 e5/1 c5/1 | d5/3 a4/1 |" +
            "bb4/1 d5/1 f5/1 d5/1 | e5/1 g5/1 c6/1.5 bb5/.5 | a5/1 g5/1 f5/1 d5/1 | e5/2 g5/1 bb4/1 |";

        // Broken chords under the long melody notes, so the tune never thins to one dying tone.
        const string FillText =
            "r/4 | r/2 a4/.5 d4/.5 f4/.5 a4/.5 | r/4 | r/4 |" +
            "r/4 | r/2 c5/.5 a4/.5 e4/.5 a4/.5 | r/4 | r/1 c5/.5 a4/.5 f4/.5 a4/.5 c5/.5 e5/.5 |" +
            "r/4 | r/2 e5/.5 c5/.5 g4/.5 c5/.5 | r/4 | r/1 a4/.5 f4/.5 d4/.5 f4/.5 r/1 |" +
            "r/4 | r/4 | r/4 | r/1 c5/.5 g4/.5 r/2 |";

        // Two chords a bar, one per half.
        const string ChordText =
            "F F Dm Dm Gm Gm C C F F Am Am Bb C F F " +
            "Bb Bb C C Am Am Dm Dm Bb Bb C C Gm Gm C7 C7";

        public static readonly Note[] Melody, Fill;
        public static readonly Chord[] Chords;
        public static readonly int Bars;

        static Score()
        {
            Melody = ParseMelody(MelodyText, out Bars);
            Fill = ParseMelody(FillText, out int fillBars);
            Chords = ParseChords(ChordText);
            if (fillBars != Bars || Chords.Length != Bars * 2) throw new FormatException("the parts of the score differ in length");
        }

        static Chord ChordNamed(string name) => name switch
        {
            "F" => new(41, 48, [57, 60, 65]),
            "Dm" => new(50, 45, [57, 62, 65]),
            "Gm" => new(43, 50, [58, 62, 67]),
            "C" => new(48, 43, [55, 60, 64]),
            "C7" => new(48, 43, [55, 58, 64]),
            "Am" => new(45, 52, [57, 60, 64]),
            "Bb" => new(46, 53, [58, 62, 65]),
            _ => throw new FormatException($"unknown chord {name}"),
        };

        static Chord[] ParseChords(string text)
        {
            string[] names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var chords = new Chord[names.Length];
            for (int i = 0; i < names.Length; i++) chords[i] = ChordNamed(names[i]);
            return chords;
        }

        static Note[] ParseMelody(string text, out int bars)
        {
            var notes = new List<Note>();
            float beat = 0f;
            bars = 0;
            foreach (string bar in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                float barStart = bars * BeatsPerBar;
                foreach (string token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    int slash = token.IndexOf('/');
                    string name = token[..slash];
                    float beats = float.Parse(token[(slash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                    if (name != "r")
                    {
                        // Downbeats lean a little; the rest vary slightly so repeats don't sound stamped.
                        float velocity = beat == barStart ? 1f : 0.86f + 0.06f * (notes.Count * 7 % 3);
                        notes.Add(new Note(beat, beats, PitchOf(name), velocity));
                    }
                    beat += beats;
                }
                bars++;
                if (beat != bars * BeatsPerBar) throw new FormatException($"bar {bars} has {beat - barStart} beats");
            }
            return notes.ToArray();
        }

        static int PitchOf(string name)
        {
            int semitone = char.ToLowerInvariant(name[0]) switch
            {
                'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11,
                _ => throw new FormatException($"bad note {name}"),
            };
            int i = 1;
            if (name[i] == 'b') { semitone--; i++; }
            else if (name[i] == '#') { semitone++; i++; }
            int octave = name[i] - '0';
            return 12 * (octave + 1) + semitone;
        }
    }
}
