using System.Globalization;

namespace BugTown.Game.Content;

/// <summary>
/// A written piece of music: a melody with broken-chord fills over two chords a bar, played by a small band.
/// Notes are "name+octave/beats" ("bb4/.5" is a B-flat eighth, "c#5/1" a C-sharp crotchet), "r" a rest; '|' ends a bar.
/// A section marked <see cref="CounterFrom"/> on adds a soft second voice on the chords' top notes, so a return of
/// a tune is not a plain repeat.
/// </summary>
public sealed class TuneScore
{
    public required string Name;
    public required float Bpm;
    public required string Melody;
    public string? Fill;
    public required string Chords;
    public float LeadGain = 0.34f;
    public bool Shaker;
    public bool Keys = true;
    /// <summary>Bass on every half bar; false plays it on the bar only, for the slow pieces.</summary>
    public bool WalkingBass = true;
    public float PadGain = 0.045f;
    /// <summary>First bar of the counter voice; past the end for none.</summary>
    public int CounterFrom = int.MaxValue;
    /// <summary>Level of the counter voice: loud enough to be heard as a voice of its own, under the melody.</summary>
    public float CounterGain = 0.14f;
    /// <summary>The melody's level in each section of <see cref="SoundScores.TownSectionBars"/> bars, so a piece
    /// breathes rather than holding one level throughout; none for an even level.</summary>
    public float[]? SectionLevels;

    public const int BeatsPerBar = 4;
    public float BeatSeconds => 60f / Bpm;
    public float BarSeconds => BeatsPerBar * BeatSeconds;

    internal readonly record struct Note(float Beat, float Beats, int Pitch, float Velocity);

    internal readonly record struct Chord(int Root, int Fifth, int[] Voicing)
    {
        public float[] Hz { get; } = Array.ConvertAll(Voicing, SynthPitch.Hz);
    }

    internal Note[] MelodyNotes(out int bars) => ParseMelody(Melody, out bars);

    internal Note[] FillNotes(int bars)
    {
        if (Fill is null) return [];
        var notes = ParseMelody(Fill, out int fillBars);
        if (fillBars != bars) throw new FormatException($"{Name}: the fill has {fillBars} bars, the melody {bars}");
        return notes;
    }

    internal Chord[] ChordList(int bars)
    {
        string[] names = Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length != bars * 2) throw new FormatException($"{Name}: {names.Length} chords for {bars} bars");
        return Array.ConvertAll(names, ChordNamed);
    }

    static Chord ChordNamed(string name) => name switch
    {
        "F" => new(41, 48, [57, 60, 65]),
        "Dm" => new(50, 45, [57, 62, 65]),
        "Gm" => new(43, 50, [58, 62, 67]),
        "C" => new(48, 43, [55, 60, 64]),
        "C7" => new(48, 43, [55, 58, 64]),
        "Am" => new(45, 52, [57, 60, 64]),
        "A" => new(45, 52, [57, 61, 64]),
        "Bb" => new(46, 53, [58, 62, 65]),
        "Eb" => new(51, 46, [58, 63, 67]),
        "Gm7" => new(43, 50, [58, 62, 65]),
        _ => throw new FormatException($"unknown chord {name}"),
    };

    static Note[] ParseMelody(string text, out int bars)
    {
        var notes = new List<Note>();
        float beat = 0f;
        bars = 0;
        foreach (string bar in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            if (bar.Trim().Length == 0) continue;
            float barStart = bars * BeatsPerBar;
            foreach (string token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int slash = token.IndexOf('/');
                string name = token[..slash];
                float beats = float.Parse(token[(slash + 1)..], CultureInfo.InvariantCulture);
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
            'c' => 0,
            'd' => 2,
            'e' => 4,
            'f' => 5,
            'g' => 7,
            'a' => 9,
            'b' => 11,
            _ => throw new FormatException($"bad note {name}"),
        };
        int i = 1;
        if (name[i] == 'b') { semitone--; i++; }
        else if (name[i] == '#') { semitone++; i++; }
        int octave = name[i] - '0';
        return 12 * (octave + 1) + semitone;
    }
}

/// <summary>The game's pieces: the menu's, the town's by day, the night's and the two colours of an ending.</summary>
public static class SoundScores
{
    // The town tune's four sections of eight bars, 20 s each at 96 bpm.
    const string TownA =
        "c5/1 a4/.5 c5/.5 f5/1.5 e5/.5 | d5/1 c5/.5 a4/.5 d5/2 | bb4/1 d5/.5 bb4/.5 g4/1 a4/.5 bb4/.5 | c5/1.5 bb4/.5 a4/1 g4/1 |" +
        "c5/1 a4/.5 c5/.5 f5/1.5 g5/.5 | a5/1 g5/.5 f5/.5 e5/2 | d5/1 f5/1 e5/1 g5/.5 e5/.5 | f5/3 r/1 |";
    // Climbs away from home, then turns back towards the top.
    const string TownB =
        "d5/1.5 f5/.5 d5/1 bb4/1 | c5/1.5 e5/.5 g5/2 | a5/1.5 g5/.5 e5/1 c5/1 | d5/3 a4/1 |" +
        "bb4/1 d5/1 f5/1 d5/1 | e5/1 g5/1 c6/1.5 bb5/.5 | a5/1 g5/1 f5/1 d5/1 | e5/2 g5/1 bb4/1 |";
    // A again, lifted: the melody answers itself higher, and its close turns towards the C section.
    const string TownA2 =
        "c5/1 a4/.5 c5/.5 f5/1.5 e5/.5 | d5/1 c5/.5 a4/.5 d5/1 f5/1 | g5/1 f5/.5 d5/.5 bb4/1 c5/.5 d5/.5 | c5/1.5 bb4/.5 a4/1 g4/1 |" +
        "c5/1 f5/.5 a5/.5 c6/1.5 bb5/.5 | a5/1 g5/.5 f5/.5 e5/2 | d5/1 f5/1 e5/1 g5/.5 e5/.5 | f5/1 c5/1 a4/1 c5/1 |";
    // Lower and longer-breathed, then home to the top of the tune.
    const string TownC =
        "f4/1.5 g4/.5 a4/1 bb4/1 | c5/2 a4/1 e4/1 | g4/1.5 a4/.5 bb4/1 d5/1 | c5/3 r/1 |" +
        "d5/1 f5/1 e5/1 d5/1 | d5/1.5 c5/.5 bb4/2 | a4/1 bb4/1 c5/1 e5/1 | f5/2 e5/1 g4/1 |";

    /// <summary>Bars in each section of the town tune; the game brings it in and lets it rest on their edges.</summary>
    public const int TownSectionBars = 8;

    /// <summary>F major, 96 bpm: A, B, A again lifted and with a second voice, and a quieter C that leads home, 80 s.</summary>
    public static readonly TuneScore Town = new()
    {
        Name = "town",
        Bpm = 96,
        Shaker = true,
        CounterFrom = 16,
        CounterGain = 0.16f,
        SectionLevels = [1f, 0.95f, 1.08f, 0.78f],
        Melody = TownA + TownB + TownA2 + TownC,
        // Broken chords under the long melody notes, so the tune never thins to one dying tone.
        Fill =
            "r/4 | r/2 a4/.5 d4/.5 f4/.5 a4/.5 | r/4 | r/4 |" +
            "r/4 | r/2 c5/.5 a4/.5 e4/.5 a4/.5 | r/4 | r/1 c5/.5 a4/.5 f4/.5 a4/.5 c5/.5 e5/.5 |" +
            "r/4 | r/2 e5/.5 c5/.5 g4/.5 c5/.5 | r/4 | r/1 a4/.5 f4/.5 d4/.5 f4/.5 r/1 |" +
            "r/4 | r/4 | r/4 | r/1 c5/.5 g4/.5 r/2 |" +
            "r/4 | r/4 | r/4 | r/4 |" +
            "r/4 | r/2 c5/.5 a4/.5 e4/.5 a4/.5 | r/4 | r/4 |" +
            "r/4 | r/2 c5/.5 e5/.5 a4/.5 c5/.5 | r/4 | r/1 e4/.5 g4/.5 c5/.5 e5/.5 g5/.5 e5/.5 |" +
            "r/4 | r/2 f4/.5 bb4/.5 d5/.5 f5/.5 | r/4 | r/4 |",
        // Two chords a bar, one per half.
        Chords =
            "F F Dm Dm Gm Gm C C F F Am Am Bb C F F " +
            "Bb Bb C C Am Am Dm Dm Bb Bb C C Gm Gm C7 C7 " +
            "F F Dm Dm Gm Gm C C F F Am Am Bb C F F " +
            "Bb Bb Am Am Gm Gm C C Dm Dm Bb Bb Gm C F C7",
    };

    /// <summary>The last day: the town's A and C sections slower, without the shaker, the second voice throughout and
    /// the harmony leaning towards the minor, 48 s.</summary>
    public static readonly TuneScore TownLastDay = new()
    {
        Name = "town.last-day",
        Bpm = 80,
        CounterFrom = 0,
        CounterGain = 0.13f,
        WalkingBass = false,
        PadGain = 0.06f,
        Melody = TownA + TownC,
        Chords =
            "F F Dm Dm Gm Gm C C Dm Dm Am Am Bb C F F " +
            "Bb Bb Am Am Gm Gm Eb C Dm Dm Bb Bb Gm7 C F C7",
    };

    /// <summary>The menu: an invitation in F of its own, slow, on the music box over a pad, about 27 s.</summary>
    public static readonly TuneScore Menu = new()
    {
        Name = "menu",
        Bpm = 72,
        Keys = false,
        WalkingBass = false,
        PadGain = 0.06f,
        LeadGain = 0.36f,
        Melody =
            "f5/2 e5/1 c5/1 | d5/3 a4/1 | bb4/2 c5/1 d5/1 | c5/4 |" +
            "a4/1 bb4/1 c5/1 f5/1 | e5/2 d5/1 c5/1 | d5/1.5 e5/.5 g5/1 e5/1 | f5/3 r/1 |",
        Fill =
            "r/4 | r/2 f4/.5 bb4/.5 d5/.5 bb4/.5 | r/4 | r/2 g4/.5 c5/.5 e5/.5 c5/.5 |" +
            "r/4 | r/4 | r/4 | r/2 a4/.5 c5/.5 f5/.5 c5/.5 |",
        Chords = "F F Bb Bb Gm Gm C C F F C C Bb C F F",
    };

    /// <summary>Night: a lullaby in D, rocking between D minor and C at 66, bells and soft keys over a low pad, the
    /// keys answering on the off-beats, about 29 s.</summary>
    public static readonly TuneScore Night = new()
    {
        Name = "night",
        Bpm = 66,
        WalkingBass = false,
        PadGain = 0.06f,
        LeadGain = 0.3f,
        Melody =
            "a5/1.5 g5/.5 f5/1 e5/1 | d5/2 e5/1 c5/1 | d5/1.5 c5/.5 bb4/1 a4/1 | c5/3 r/1 |" +
            "a5/1.5 g5/.5 f5/1 a5/1 | g5/2 e5/1 c5/1 | d5/1 f5/1 e5/1 c#5/1 | d5/3 r/1 |",
        Fill =
            "r/4 | r/2 a4/.5 d5/.5 e5/.5 r/.5 | r/4 | r/2 e4/.5 g4/.5 c5/.5 r/.5 |" +
            "r/4 | r/2 c5/.5 e5/.5 g5/.5 r/.5 | r/4 | r/2 a4/.5 d5/.5 r/1 |",
        Chords = "Dm Dm C C Bb Bb C C Dm Dm C C Bb A Dm Dm",
    };

    /// <summary>A happy ending: F major, warm and unhurried, about 25 s.</summary>
    public static readonly TuneScore EndingHappy = new()
    {
        Name = "ending.happy",
        Bpm = 76,
        WalkingBass = false,
        PadGain = 0.06f,
        CounterFrom = 4,
        Melody =
            "a4/1 c5/1 f5/1.5 e5/.5 | e5/1 d5/1 c5/2 | d5/1 f5/1 a5/1.5 g5/.5 | f5/2 d5/2 |" +
            "c5/1 a4/1 f5/1.5 g5/.5 | e5/2 c5/2 | d5/1 bb4/1 c5/1 e5/1 | f5/3 r/1 |",
        Fill =
            "r/4 | r/2 g4/.5 c5/.5 e5/.5 c5/.5 | r/4 | r/2 a4/.5 d5/.5 f5/.5 d5/.5 |" +
            "r/4 | r/2 g4/.5 c5/.5 e5/.5 g5/.5 | r/4 | r/2 a4/.5 c5/.5 f5/.5 c5/.5 |",
        Chords = "F F C C Dm Dm Bb Bb F F C C Bb C F F",
    };

    /// <summary>A sad ending: D minor, slow, a lament with a second voice under it from the fifth bar, the harmony
    /// sinking through F and Eb before the dominant, the melody falling to the leading note before it rests, about 37 s.</summary>
    public static readonly TuneScore EndingSad = new()
    {
        Name = "ending.sad",
        Bpm = 52,
        Keys = false,
        WalkingBass = false,
        PadGain = 0.075f,
        LeadGain = 0.32f,
        CounterFrom = 4,
        CounterGain = 0.12f,
        Melody =
            "d5/2 e5/1 f5/1 | g5/2 f5/2 | f5/1 e5/1 d5/1 c5/1 | c#5/4 |" +
            "d5/2 a4/2 | bb4/2 g4/2 | f4/1 g4/1 a4/1 c#5/1 | d5/3 r/1 |",
        Chords = "Dm Dm Gm Gm F F A A Dm Dm Eb Eb Gm A Dm Dm",
    };
}
