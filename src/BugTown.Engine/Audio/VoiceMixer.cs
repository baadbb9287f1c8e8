namespace BugTown.Engine.Audio;

/// <summary>
/// Mixes the scene's sound sources into one mono signal. Every play of a source starts a voice of its own, so a cue
/// played again before it ended sounds twice, each whole (five eggs hatching a moment apart are five hatches). A
/// voice follows its source's gain (its volume and its mixer group's slider) and stops with it; a looping source
/// loops its voice. After the sliders the sum goes through a soft limiter, so it never leaves -1..1 however many
/// voices pile up. A clip is held whole (a cue) or streamed from the baked bank's file (a piece of music), which a
/// voice reads a window at a time as it plays; both sound the same. <see cref="Update"/> runs on the game's thread once a frame; <see cref="Mix"/> on the
/// device's, whenever it wants more.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>The most voices at once; a play beyond them takes the place of the oldest one-shot.</summary>
    public const int MaxVoices = 32;
    /// <summary>Below this the sum passes untouched; above it, it bends smoothly towards full scale.</summary>
    public const float LimitFrom = 0.7f;

    /// <summary>How many samples a streamed voice reads from its file at a time (about 0.1 s at 44.1 kHz): a packed
    /// block of the bank, so each read unpacks one.</summary>
    public const int StreamWindow = SampleCoder.BlockSamples;

    // A clip is held whole (the cues) or read from its file as it plays (the music).
    readonly record struct Clip(short[]? Held, StreamedClip? Streamed)
    {
        public int Length => Held?.Length ?? Streamed!.Length;
    }

    struct Voice
    {
        public Clip Clip;
        public int Position;
        public bool Loop;
        public AudioSource Source;
        public int Play;
        public float Gain, Target;
        public long Started;
        // A streamed voice's samples from WindowFrom on, as last read; the array stays with the slot.
        public short[]? Window;
        public int WindowFrom, WindowCount;
    }

    readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    readonly Voice[] voices = new Voice[MaxVoices];
    int voiceCount;
    long starts;
    readonly Dictionary<AudioSource, int> seenPlays = new(ReferenceEqualityComparer.Instance);
    readonly object gate = new();

    public int SampleRate { get; }

    public VoiceMixer(int sampleRate) => SampleRate = sampleRate;

    /// <summary>How many voices are sounding.</summary>
    public int Voices
    {
        get { lock (gate) return voiceCount; }
    }

    /// <summary>Adds a clip by name, kept as 16-bit samples. A clip at another rate is resampled to the mixer's.</summary>
    public void Add(string name, PcmClip clip)
    {
        var source = clip.Samples;
        int length = clip.SampleRate == SampleRate || clip.SampleRate <= 0 ? source.Length : (int)((long)source.Length * SampleRate / clip.SampleRate);
        var samples = new short[length];
        double step = clip.SampleRate <= 0 ? 1 : clip.SampleRate / (double)SampleRate;
        for (int i = 0; i < length; i++)
        {
            double at = i * step;
            int i0 = (int)at;
            float a = i0 < source.Length ? source[i0] : 0, b = i0 + 1 < source.Length ? source[i0 + 1] : a;
            samples[i] = PcmClip.To16Bit(a + (b - a) * (float)(at - i0));
        }
        Add(name, samples);
    }

    /// <summary>Adds a clip already in 16-bit samples at the mixer's rate, held whole (the short cues).</summary>
    public void Add(string name, short[] samples)
    {
        lock (gate) clips[name] = new Clip(samples, null);
    }

    /// <summary>Adds a clip that stays in its file and is read as it plays, a window at a time (the music): the
    /// mixer holds <see cref="StreamWindow"/> samples of it per voice, never the whole.</summary>
    public void Add(string name, StreamedClip clip)
    {
        lock (gate)
        {
            // Each slot gets its window once, the first time anything streams, so a play never allocates.
            for (int v = 0; v < MaxVoices; v++) voices[v].Window ??= new short[StreamWindow];
            clips[name] = new Clip(null, clip);
        }
    }

    public bool Has(string name)
    {
        lock (gate) return clips.ContainsKey(name);
    }

    /// <summary>Starts a voice for every new play, follows the gains, stops the voices of stopped sources and tells
    /// a one-shot source when its last voice has ended.</summary>
    public void Update(IReadOnlyList<AudioSource> sources)
    {
        lock (gate)
        {
            for (int i = 0; i < sources.Count; i++)
            {
                var src = sources[i];
                seenPlays.TryGetValue(src, out int seen);
                if (src.PlayCount == seen) continue;
                seenPlays[src] = src.PlayCount;
                if (src.Clip is not null && src.IsPlaying && clips.TryGetValue(src.Clip, out var clip)) Start(src, clip);
            }
            for (int v = voiceCount - 1; v >= 0; v--)
            {
                ref var voice = ref voices[v];
                var src = voice.Source;
                // A stopped source silences what it had sounding; a one-shot of a source destroyed since plays to its end,
                // a loop ends with its source.
                if (!src.IsPlaying || (voice.Loop && (voice.Play != src.PlayCount || src.Entity is null || src.Entity.IsDestroyed))) Remove(v);
                else voice.Target = Math.Max(0, src.EffectiveGain);
            }
            for (int i = 0; i < sources.Count; i++)
            {
                var src = sources[i];
                if (!src.IsPlaying || src.Loop || src.Clip is null || !clips.ContainsKey(src.Clip)) continue;
                if (!Sounding(src)) src.MarkFinished();
            }
            if (seenPlays.Count > sources.Count + 64) Forget(sources);
        }
    }

    bool Sounding(AudioSource src)
    {
        for (int v = 0; v < voiceCount; v++)
            if (voices[v].Source == src) return true;
        return false;
    }

    void Start(AudioSource src, Clip clip)
    {
        if (src.Loop)
            for (int v = voiceCount - 1; v >= 0; v--)
                if (voices[v].Source == src) Remove(v);
        if (voiceCount == MaxVoices)
        {
            int oldest = -1;
            for (int v = 0; v < voiceCount; v++)
                if (!voices[v].Loop && (oldest < 0 || voices[v].Started < voices[oldest].Started)) oldest = v;
            if (oldest < 0) return;
            Remove(oldest);
        }
        float gain = Math.Max(0, src.EffectiveGain);
        ref var voice = ref voices[voiceCount++];
        voice = new Voice { Clip = clip, Loop = src.Loop, Source = src, Play = src.PlayCount, Gain = gain, Target = gain, Started = ++starts, Window = voice.Window };
    }

    // The last voice takes the place of the removed one; their windows change places, so none is lost.
    void Remove(int v)
    {
        int last = --voiceCount;
        var window = voices[v].Window;
        voices[v] = voices[last];
        voices[last] = new Voice { Window = window };
    }

    // Sources destroyed long ago are dropped from the plays seen.
    void Forget(IReadOnlyList<AudioSource> sources)
    {
        var live = new HashSet<AudioSource>(sources, ReferenceEqualityComparer.Instance);
        foreach (var src in seenPlays.Keys.ToList())
            if (!live.Contains(src)) seenPlays.Remove(src);
    }

    /// <summary>Fills the buffer with the next samples of every voice, summed and limited; a gain change glides over
    /// the buffer instead of stepping (a step clicks).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            for (int v = voiceCount - 1; v >= 0; v--)
            {
                ref var voice = ref voices[v];
                float gain = voice.Gain, step = (voice.Target - voice.Gain) / Math.Max(1, output.Length);
                int at = voice.Position, length = voice.Clip.Length;
                bool ended = false;
                for (int i = 0; i < output.Length;)
                {
                    if (at >= length)
                    {
                        if (!voice.Loop || length == 0) { ended = true; break; }
                        at = 0;
                    }
                    int n = Math.Min(output.Length - i, length - at);
                    ReadOnlySpan<short> samples;
                    if (voice.Clip.Held is { } held) samples = held.AsSpan(at, n);
                    // A stream turned all the way down moves on without reading.
                    else if (gain == 0 && step == 0) { i += n; at += n; continue; }
                    else samples = Window(ref voice, at, n);
                    var into = output.Slice(i, samples.Length);
                    for (int k = 0; k < into.Length; k++)
                    {
                        into[k] += samples[k] * (1f / 32767f) * gain;
                        gain += step;
                    }
                    i += samples.Length;
                    at += samples.Length;
                }
                voice.Position = at;
                voice.Gain = voice.Target;
                if (ended) Remove(v);
            }
        }
        for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
    }

    // Up to n samples of a streamed voice from at on: from its window, read again from the file when at has left it.
    static ReadOnlySpan<short> Window(ref Voice voice, int at, int n)
    {
        var window = voice.Window!;
        if (at < voice.WindowFrom || at >= voice.WindowFrom + voice.WindowCount)
        {
            voice.WindowFrom = at;
            voice.WindowCount = voice.Clip.Streamed!.Read(at, window);
        }
        int from = at - voice.WindowFrom;
        return window.AsSpan(from, Math.Min(n, voice.WindowCount - from));
    }

    /// <summary>The soft limiter: straight up to <see cref="LimitFrom"/>, then a smooth bend that never reaches full scale.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimitFrom) return x;
        const float room = 1f - LimitFrom;
        float bent = LimitFrom + room * MathF.Tanh((a - LimitFrom) / room);
        return MathF.CopySign(MathF.Min(bent, 0.999f), x);
    }
}
