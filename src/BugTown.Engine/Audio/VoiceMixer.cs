namespace BugTown.Engine.Audio;

/// <summary>
/// Mixes the scene's sound sources into one mono signal. Every play of a source starts a voice of its own, so a cue
/// played again before it ended sounds twice, each whole (five eggs hatching a moment apart are five hatches). A
/// voice follows its source's gain (its volume and its mixer group's slider) and stops with it; a looping source
/// loops its voice. After the sliders the sum goes through a soft limiter, so it never leaves -1..1 however many
/// voices pile up. <see cref="Update"/> runs on the game's thread once a frame; <see cref="Mix"/> on the
/// device's, whenever it wants more.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>The most voices at once; a play beyond them takes the place of the oldest one-shot.</summary>
    public const int MaxVoices = 32;
    /// <summary>Below this the sum passes untouched; above it, it bends smoothly towards full scale.</summary>
    public const float LimitFrom = 0.7f;

    struct Voice
    {
        public short[] Samples;
        public int Position;
        public bool Loop;
        public AudioSource Source;
        public int Play;
        public float Gain, Target;
        public long Started;
    }

    readonly Dictionary<string, short[]> clips = new(StringComparer.Ordinal);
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
            float v = a + (b - a) * (float)(at - i0);
            samples[i] = (short)Math.Clamp(MathF.Round(v * 32767f), -32767, 32767);
        }
        lock (gate) clips[name] = samples;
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
                if (src.Clip is not null && src.IsPlaying && clips.TryGetValue(src.Clip, out var samples)) Start(src, samples);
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

    void Start(AudioSource src, short[] samples)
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
        voices[voiceCount++] = new Voice { Samples = samples, Loop = src.Loop, Source = src, Play = src.PlayCount, Gain = gain, Target = gain, Started = ++starts };
    }

    void Remove(int v)
    {
        voices[v] = voices[--voiceCount];
        voices[voiceCount] = default;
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
                var samples = voice.Samples;
                float gain = voice.Gain, step = (voice.Target - voice.Gain) / Math.Max(1, output.Length);
                int at = voice.Position;
                bool ended = false;
                for (int i = 0; i < output.Length; i++)
                {
                    if (at >= samples.Length)
                    {
                        if (!voice.Loop || samples.Length == 0) { ended = true; break; }
                        at = 0;
                    }
                    output[i] += samples[at++] * (1f / 32767f) * gain;
                    gain += step;
                }
                voice.Position = at;
                voice.Gain = voice.Target;
                if (ended) Remove(v);
            }
        }
        for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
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
