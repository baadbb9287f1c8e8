using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>
/// The holder of the game's sound sources: the button click, one source for each clip of each cue, one for each piece
/// of music and one for each sound of the street. The music follows the game: whoever moves the game into a new part
/// asks for its piece, and the old piece cross-fades into the new one.
/// <para>The town's tune comes and goes on the edges of its sections: two sections heard, one left to the street, so
/// each pass begins where the last one left off and the sections take turns. It runs on silently through the night
/// and comes back in at the next section's edge, so a new day resumes it rather than starting it over; the last day
/// has a piece of its own.</para>
/// <para>One press, one cue: a click or a panel closing is left out when something in the same frame already
/// answered with a cue of its own.</para>
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance => Singleton<AudioManager>.Instance;
    /// <summary>The sources of each cue, indexed by <see cref="SoundCue"/>, then by variant.</summary>
    public AudioSource?[][] cues = Array.ConvertAll(SoundBank.Cues, c => new AudioSource?[SoundBank.Variants(c)]);
    /// <summary>One source a piece, indexed by <see cref="MusicTheme"/>.</summary>
    public AudioSource?[] music = new AudioSource?[SoundBank.Themes.Length];
    /// <summary>One source for each sound of the street, indexed by <see cref="Content.Ambience"/>.</summary>
    public AudioSource?[] ambience = new AudioSource?[SoundBank.Ambiences.Length];
    /// <summary>Seconds for one piece to fade out while the next fades in.</summary>
    public float crossFadeTime = 1.5f;
    /// <summary>Seconds the town's tune takes to fade before a rest, and to come in again after one.</summary>
    public float restFadeOut = 2.5f, restFadeIn = 0.3f;
    /// <summary>Seconds a sound of the street takes to follow a new level.</summary>
    public float ambienceFadeTime = 1f;

    /// <summary>Of every three sections of the town's tune, the first two are heard.</summary>
    public const int SectionsPerPass = 2, SectionsPerCycle = 3;

    MusicTheme? wanted, playing;
    readonly float[] fade = new float[SoundBank.Themes.Length];
    readonly double[] clock = new double[SoundBank.Themes.Length];
    readonly long[] passFrom = new long[SoundBank.Themes.Length];
    readonly float[] ambienceWanted = new float[SoundBank.Ambiences.Length];
    readonly float[] ambienceLevel = new float[SoundBank.Ambiences.Length];
    readonly int[] nextVariant = new int[SoundBank.Cues.Length];
    long answeredFrame = -1;

    /// <summary>The piece asked for last; null once the music was stopped.</summary>
    public MusicTheme? Theme => wanted;

    /// <summary>The piece sounding now: the town's on the last day is its own.</summary>
    public MusicTheme? Playing => playing;

    protected override void Awake() => Singleton<AudioManager>.Claim(this);

    protected override void OnDestroy() => Singleton<AudioManager>.Release(this);

    /// <summary>Plays a cue; a cue with several clips takes them in turn.</summary>
    public void Play(SoundCue cue)
    {
        int variants = cues[(int)cue].Length;
        int variant = variants > 1 ? nextVariant[(int)cue]++ % variants : 0;
        Play(cue, variant);
    }

    /// <summary>Plays one clip of a cue (past the last, the last).</summary>
    public void Play(SoundCue cue, int variant)
    {
        if (cue is SoundCue.Click or SoundCue.PanelClose && answeredFrame == Time.Frame) return;
        if (cue != SoundCue.Footstep) answeredFrame = Time.Frame;
        var sources = cues[(int)cue];
        if (sources.Length == 0) return;
        sources[Math.Clamp(variant, 0, sources.Length - 1)]?.Play();
    }

    /// <summary>How many times a cue has been played, over all its clips.</summary>
    public int Plays(SoundCue cue)
    {
        int n = 0;
        foreach (var s in cues[(int)cue]) n += s?.PlayCount ?? 0;
        return n;
    }

    public void PlayMusic(MusicTheme theme) => wanted = theme;

    public void StopMusic() => wanted = null;

    /// <summary>How loud a sound of the street should be, 0 to 1; it follows over <see cref="ambienceFadeTime"/>,
    /// and only while the town's piece is on.</summary>
    public void SetAmbience(Ambience sound, float level) => ambienceWanted[(int)sound] = Math.Clamp(level, 0f, 1f);

    static bool IsTownPiece(int theme) => theme is (int)MusicTheme.Town or (int)MusicTheme.TownLastDay;

    MusicTheme? Resolve(MusicTheme? theme) =>
        theme == MusicTheme.Town && MainGameManager.Instance is { } game && game.currentDay >= TownRules.LastDay ? MusicTheme.TownLastDay : theme;

    /// <summary>Seconds in one section of a town piece.</summary>
    public static double SectionSeconds(MusicTheme theme) => SoundScores.TownSectionBars * SoundBank.Score(theme).BarSeconds;

    // Unscaled: the music keeps moving while the game's time is stopped.
    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        float step = crossFadeTime > 0f ? dt / crossFadeTime : 1f;
        var target = Resolve(wanted);
        float town = 0f;
        for (int i = 0; i < music.Length; i++)
        {
            var source = music[i];
            if (source is null) continue;
            bool on = target == (MusicTheme)i;
            if (source.IsPlaying) clock[i] += dt;
            if (on && !source.IsPlaying)
            {
                // A piece comes back from its start, silent at first.
                fade[i] = 0f;
                clock[i] = 0;
                passFrom[i] = 0;
                source.Play();
            }
            else if (on && playing != target && IsTownPiece(i))
                // Back after the night: the tune waits for the next section's edge.
                passFrom[i] = (long)Math.Floor(clock[i] / SectionSeconds((MusicTheme)i)) + 1;
            fade[i] = Math.Clamp(fade[i] + (on ? step : -step), 0f, 1f);
            // Equal power: halfway through a cross-fade both pieces sit at -3 dB, so the sum does not dip.
            float level = MathF.Sin(fade[i] * MathF.PI * 0.5f);
            if (IsTownPiece(i))
            {
                town = MathF.Max(town, level);
                level *= PassLevel((MusicTheme)i);
            }
            source.Volume = level;
            // The town's tune keeps its place through the night, silent.
            bool holds = IsTownPiece(i) && wanted == MusicTheme.Night;
            if (!on && fade[i] <= 0f && source.IsPlaying && !holds) source.Stop();
        }
        playing = target;

        float ambienceStep = ambienceFadeTime > 0f ? dt / ambienceFadeTime : 1f;
        for (int i = 0; i < ambience.Length; i++)
        {
            float goal = ambienceWanted[i];
            ambienceLevel[i] = goal > ambienceLevel[i] ? MathF.Min(goal, ambienceLevel[i] + ambienceStep) : MathF.Max(goal, ambienceLevel[i] - ambienceStep);
            var source = ambience[i];
            if (source is null) continue;
            float level = ambienceLevel[i] * town;
            if (level > 0f && !source.IsPlaying) source.Play();
            else if (level <= 0f && source.IsPlaying) source.Stop();
            source.Volume = level;
        }
    }

    /// <summary>The level the pass pattern gives a town piece now: 1 in a section heard, 0 in a rest, with the fades
    /// at their edges.</summary>
    float PassLevel(MusicTheme theme)
    {
        int i = (int)theme;
        double section = SectionSeconds(theme), c = clock[i];
        long n = (long)Math.Floor(c / section);
        double into = c - n * section;
        if (Heard(n))
            return !Heard(n + 1) && into > section - restFadeOut ? (float)((section - into) / restFadeOut) : 1f;
        return Heard(n + 1) && into > section - restFadeIn ? (float)((into - (section - restFadeIn)) / restFadeIn) : 0f;

        bool Heard(long k) => k >= passFrom[i] && (k - passFrom[i]) % SectionsPerCycle < SectionsPerPass;
    }
}
