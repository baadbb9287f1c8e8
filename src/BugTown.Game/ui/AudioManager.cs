using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>
/// The holder of the game's sound sources: the button click, one source for each cue and one for each piece of
/// music. The music follows the game: whoever moves the game into a new part asks for its piece, and the old piece
/// cross-fades into the new one.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance => Singleton<AudioManager>.Instance;
    /// <summary>One source a cue, indexed by <see cref="SoundCue"/>.</summary>
    public AudioSource?[] cues = new AudioSource?[SoundBank.Cues.Length];
    /// <summary>One source a piece, indexed by <see cref="MusicTheme"/>.</summary>
    public AudioSource?[] music = new AudioSource?[SoundBank.Themes.Length];
    /// <summary>Seconds for one piece to fade out while the next fades in.</summary>
    public float crossFadeTime = 1.5f;

    MusicTheme? wanted;
    readonly float[] fade = new float[SoundBank.Themes.Length];

    /// <summary>The piece asked for last; null once the music was stopped.</summary>
    public MusicTheme? Theme => wanted;

    protected override void Awake() => Singleton<AudioManager>.Claim(this);

    protected override void OnDestroy() => Singleton<AudioManager>.Release(this);

    public void Play(SoundCue cue) => cues[(int)cue]?.Play();

    public void PlayMusic(MusicTheme theme) => wanted = theme;

    public void StopMusic() => wanted = null;

    // Unscaled: the music keeps moving while the game's time is stopped.
    protected override void Update()
    {
        float step = crossFadeTime > 0f ? Time.UnscaledDeltaTime / crossFadeTime : 1f;
        for (int i = 0; i < music.Length; i++)
        {
            var source = music[i];
            if (source is null) continue;
            bool on = wanted == (MusicTheme)i;
            if (on && !source.IsPlaying)
            {
                // A piece comes back from its start, silent at first.
                fade[i] = 0f;
                source.Play();
            }
            fade[i] = Math.Clamp(fade[i] + (on ? step : -step), 0f, 1f);
            // Equal power: halfway through a cross-fade both pieces sit at -3 dB, so the sum does not dip.
            source.Volume = MathF.Sin(fade[i] * MathF.PI * 0.5f);
            if (!on && fade[i] <= 0f && source.IsPlaying) source.Stop();
        }
    }
}
