namespace BugTown.Engine.Audio;

/// <summary>Named decibel parameters, one per mixer group; the only place decibels become linear gain.</summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public void AddParameter(string name, float db = 0f) => parameters[name] = db;
    public IEnumerable<string> Parameters => parameters.Keys;

    /// <summary>Sets a parameter; false when the mixer has no parameter of that name.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!parameters.ContainsKey(name)) return false;
        parameters[name] = db;
        return true;
    }

    public bool GetFloat(string name, out float db) => parameters.TryGetValue(name, out db);

    /// <summary>Linear gain of a group: 0 at or below -80 dB, 1 at 0 dB.</summary>
    public float Gain(string? group)
    {
        if (group is null || !parameters.TryGetValue(group, out float db)) return 1f;
        if (float.IsNaN(db) || db <= SilentDb) return 0f;
        return MathF.Min(MathF.Pow(10f, db / 20f), 4f);
    }
}

/// <summary>A sound source routed into a mixer group. The desktop's sound device plays it.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Name of the sound in the host's sound bank.</summary>
    public string? Clip;
    /// <summary>The mixer parameter whose level this source follows.</summary>
    public string? Group;
    public bool Loop;
    public bool PlayOnAwake;
    public float Volume = 1f;

    /// <summary>Bumped at every Play, so the device can tell a new play from one still running.</summary>
    public int PlayCount { get; private set; }
    public bool IsPlaying { get; private set; }

    protected internal override void Awake()
    {
        Scene.Audio.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDestroy() => Scene.Audio.Remove(this);

    public void Play()
    {
        PlayCount++;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>The device reports that a one-shot play has finished.</summary>
    public void MarkFinished() => IsPlaying = false;

    public float EffectiveGain => Volume * Scene.Mixer.Gain(Group);
}

/// <summary>The sources that exist, for the host's sound device to play.</summary>
public sealed class AudioRegistry
{
    readonly List<AudioSource> sources = new();
    public IReadOnlyList<AudioSource> Sources => sources;
    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);
}
