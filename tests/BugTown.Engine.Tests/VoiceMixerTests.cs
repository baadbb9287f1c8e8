/*
 * Runs the voice mixer without a sound device and measures the samples it writes. Town builds a
 * scene and a mixer with named clips, Source adds an entity that plays one of them, and Play
 * alternates the mixer's Update and Mix as a running game would. Tests call scene.Begin before
 * they start a source. A later Play call on the same mixer carries on with the voices left from
 * the earlier one, though its own clock starts again at zero.
 */
using BugTown.Engine.Audio;

namespace BugTown.Engine.Tests;

public class VoiceMixerTests
{
    const int Rate = 8000;

    // A cue of steady noise (two plays of it add up in power, never cancel), loud enough that a few at once would
    // pass full scale unless limited.
    static PcmClip Tone(float seconds, float level = 0.6f)
    {
        // The fixed seed makes each run produce the same noise. Clips of different lengths also
        // share their opening samples, so they add in step when started together.
        var random = new Random(7);
        return new(Rate, Enumerable.Range(0, (int)(seconds * Rate)).Select(_ => level * (random.NextSingle() * 2 - 1)).ToArray());
    }

    static (Scene scene, VoiceMixer mixer) Town(params (string name, PcmClip clip)[] clips)
    {
        var scene = new Scene();
        // The two parameter names must match the Group strings given to Source, for they are what
        // the tests turn up and down.
        scene.Mixer.AddParameter("SoundEffectVolume");
        scene.Mixer.AddParameter("BGMVolume");
        var mixer = new VoiceMixer(Rate);
        foreach (var (name, clip) in clips) mixer.Add(name, clip);
        return (scene, mixer);
    }

    static AudioSource Source(Scene scene, string clip, string group = "SoundEffectVolume", bool loop = false) =>
        scene.CreateEntity(clip).Add(new AudioSource { Clip = clip, Group = group, Loop = loop });

    // The device's view: the game's frames of 1/60 s, and between them the samples the device asked for.
    static float[] Play(Scene scene, VoiceMixer mixer, float seconds, Action<float>? at = null)
    {
        // Integer division gives 133 samples a frame, so 60 frames yield 7980 samples and not
        // 8000. Windows measured by Rate drift by 2.5 ms a second, which the margins in the tests
        // absorb.
        int frames = (int)(seconds * 60), perFrame = Rate / 60;
        var output = new float[frames * perFrame];
        for (int f = 0; f < frames; f++)
        {
            // Called before Update, so a source started here is already among those Update sees
            // for this frame.
            at?.Invoke(f / 60f);
            mixer.Update(scene.Audio.Sources);
            mixer.Mix(output.AsSpan(f * perFrame, perFrame));
        }
        return output;
    }

    static float Loudness(float[] s, float from, float to)
    {
        // Only the end is clamped to the buffer. An empty window sums nothing, and the Max below
        // keeps it from dividing by zero.
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        // Root mean square: steady noise of level L, spread evenly over -L to L, measures about L
        // / √3.
        return (float)Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Fact]
    public void Five_plays_of_one_cue_a_moment_apart_are_each_heard_whole()
    {
        var (scene, mixer) = Town(("hatch", Tone(1.0f, 0.15f)));
        var hatch = Source(scene, "hatch");
        scene.Begin();
        int played = 0;
        var output = Play(scene, mixer, 2.6f, t =>
        {
            // The counter lets each play happen once, on the first frame at or after 0, 0.3, 0.6,
            // 0.9 and 1.2 s.
            if (played < 5 && t >= played * 0.3f) { hatch.Play(); played++; }
        });
        // Each play adds a voice to those still sounding, and each lasts its whole second: the last, begun at
        // 1.2 s, sounds until 2.2 s; after it, silence.
        float one = Loudness(output, 0.05f, 0.25f);
        // Two unrelated noises add in power, giving about √2 = 1.41 times the loudness of one, so
        // 1.3 can only be reached with both sounding.
        Assert.True(Loudness(output, 0.35f, 0.55f) > one * 1.3f, "a second play did not add a voice");
        Assert.True(Loudness(output, 1.25f, 1.95f) > one * 0.5f, "the last play was cut short");
        Assert.True(Loudness(output, 2.3f, 2.6f) < one * 0.01f, "something still sounds after the last play ended");
        Assert.False(hatch.IsPlaying);
    }

    [Fact]
    public void The_sum_after_the_sliders_never_leaves_full_scale()
    {
        var (scene, mixer) = Town(("loud", Tone(0.5f, 1f)), ("music", Tone(0.25f, 1f)));
        var sources = Enumerable.Range(0, 12).Select(_ => Source(scene, "loud")).ToList();
        var music = Source(scene, "music", "BGMVolume", loop: true);
        // Both sliders at their top, which is 4× (12 dB) over the clip's own level.
        scene.Mixer.SetFloat("SoundEffectVolume", 12);
        scene.Mixer.SetFloat("BGMVolume", 12);
        scene.Begin();
        music.Play();
        // Twelve copies start in the same frame with the same samples, so they add directly: 12 ×
        // 4 is about 48 times full scale before limiting, with the music on top.
        foreach (var s in sources) s.Play();
        var output = Play(scene, mixer, 0.5f);
        Assert.All(output, v => Assert.InRange(v, -0.9999f, 0.9999f));
        // Rules out a limiter that keeps within range simply by turning everything far down.
        Assert.True(output.Max(MathF.Abs) > 0.9f, "the limiter took more than it needed");
        // Quiet passes untouched.
        Assert.Equal(0.5f, VoiceMixer.Limit(0.5f));
        Assert.Equal(-0.25f, VoiceMixer.Limit(-0.25f));
        // Between the untouched range and full scale the curve bends: 0.8 comes out lower, but
        // still above 0.7.
        Assert.True(VoiceMixer.Limit(0.8f) is > 0.7f and < 0.8f);
    }

    [Fact]
    public void Music_loops_until_stopped_and_follows_its_slider()
    {
        var (scene, mixer) = Town(("theme", Tone(0.2f, 0.3f)));
        var theme = Source(scene, "theme", "BGMVolume", loop: true);
        scene.Begin();
        theme.Play();
        var loud = Play(scene, mixer, 1f);
        // The clip lasts 0.2 s, so sound in this window has to come from its fifth time round.
        Assert.True(Loudness(loud, 0.8f, 1f) > 0.1f, "the loop did not come round again");
        Assert.True(theme.IsPlaying);

        scene.Mixer.SetFloat("BGMVolume", -6);
        var softer = Play(scene, mixer, 0.5f);
        // -6 dB is a factor of 10^(-6/20), about 0.501, hence a ratio near one half.
        Assert.InRange(Loudness(softer, 0.2f, 0.5f) / Loudness(loud, 0.2f, 0.5f), 0.45f, 0.55f);

        scene.Mixer.SetFloat("BGMVolume", AudioMixer.SilentDb);
        Assert.True(Loudness(Play(scene, mixer, 0.3f), 0.1f, 0.3f) < 1e-4f, "a slider at the bottom still sounds");

        // The volume goes back up before the stop, so the silence that follows can only come from
        // Stop and not from the slider.
        scene.Mixer.SetFloat("BGMVolume", 0);
        theme.Stop();
        Assert.True(Loudness(Play(scene, mixer, 0.3f), 0.05f, 0.3f) < 1e-4f, "a stopped loop still sounds");
        // A stopped voice must leave the mixer's count, not just play on unheard.
        Assert.Equal(0, mixer.Voices);
    }

    [Fact]
    public void A_cue_at_another_rate_lasts_as_long_and_an_unknown_one_is_silence()
    {
        var (scene, mixer) = Town();
        // 4000 samples at 4000 Hz. Copied one for one into the 8000 Hz output they would end after
        // half a second, and the check at 0.9 s would find silence.
        mixer.Add("slow", new PcmClip(Rate / 2, Enumerable.Repeat(0.5f, Rate / 2).ToArray())); // one second
        var slow = Source(scene, "slow");
        // No clip was added under this name, so playing it must neither throw nor add sound to the
        // output measured below.
        var none = Source(scene, "nothing by that name");
        scene.Begin();
        slow.Play();
        none.Play();
        var output = Play(scene, mixer, 1.5f);
        Assert.True(Loudness(output, 0.9f, 0.98f) > 0.4f);
        Assert.True(Loudness(output, 1.05f, 1.5f) < 1e-4f);
    }
}
