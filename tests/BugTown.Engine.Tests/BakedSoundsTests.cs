using BugTown.Engine.Audio;

namespace BugTown.Engine.Tests;

/// <summary>The baked sound bank's file, and the mixer playing its music from it.</summary>
public sealed class BakedSoundsTests : IDisposable
{
    const int Rate = 8000;
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("bugtown-sounds-");

    public void Dispose() => dir.Delete(recursive: true);

    string PathOf(string name) => Path.Combine(dir.FullName, name);

    // Noise at a level that puts a few voices together over the limiter's knee, and a ramp whose every sample differs
    // from its neighbours, so a sample read from the wrong place shows.
    static PcmClip Noise(int samples, float level, int seed)
    {
        var random = new Random(seed);
        return new(Rate, Enumerable.Range(0, samples).Select(_ => level * (random.NextSingle() * 2 - 1)).ToArray());
    }

    static PcmClip Ramp(int samples) => new(Rate, Enumerable.Range(0, samples).Select(i => (i % 20011) / 20011f - 0.5f).ToArray());

    // Loops shorter than a window, longer than one and not a whole number of windows, and the cues held whole.
    static readonly (string name, PcmClip clip, bool streamed)[] Clips =
    [
        ("cue.short", Noise(900, 0.7f, 1), false),
        ("cue.empty", new PcmClip(Rate, []), false),
        ("music.long", Noise(VoiceMixer.StreamWindow * 3 + 123, 0.4f, 2), true),
        ("music.short", Noise(VoiceMixer.StreamWindow / 3, 0.3f, 3), true),
        ("ramp", Ramp(VoiceMixer.StreamWindow * 2 + 7), true),
    ];

    string Baked()
    {
        string path = PathOf(BakedSounds.FileName);
        if (!File.Exists(path)) BakedSounds.Write(path, Rate, Clips);
        return path;
    }

    [Fact]
    public void A_bank_reads_back_every_clip_as_the_mixer_plays_it_the_long_ones_from_any_place()
    {
        using var bank = BakedSounds.Open(Baked(), out string? why);
        Assert.True(bank is not null, why);
        Assert.Equal(Rate, bank.SampleRate);
        Assert.Equal(["cue.empty", "cue.short"], bank.Held.Keys.Order());
        Assert.Equal(["music.long", "music.short", "ramp"], bank.Streamed.Keys.Order());
        foreach (var (name, clip, streamed) in Clips)
        {
            var pcm = clip.To16Bit();
            if (!streamed)
            {
                Assert.Equal(pcm, bank.Held[name]);
                continue;
            }
            var stream = bank.Streamed[name];
            Assert.Equal(pcm.Length, stream.Length);
            foreach (int from in new[] { 0, 1, pcm.Length / 2, pcm.Length - 5 })
            {
                var into = new short[10];
                int n = stream.Read(from, into);
                Assert.Equal(Math.Min(10, pcm.Length - from), n);
                Assert.Equal(pcm.AsSpan(from, n).ToArray(), into[..n]);
            }
        }
        // Closed under a voice that still plays: silence, not an exception on the device's thread.
        var ramp = bank.Streamed["ramp"];
        bank.Dispose();
        var after = new short[8];
        Array.Fill(after, (short)99);
        Assert.Equal(8, ramp.Read(100, after));
        Assert.All(after, s => Assert.Equal(0, s));
    }

    // Damage of each kind the file could meet: none opens, each says what is wrong.
    public static TheoryData<string, string> Damage => new()
    {
        { "missing", "is missing" },
        { "empty", "is not a baked sound bank" },
        { "another file", "is not a baked sound bank" },
        { "another version", "another version" },
        { "cut short", "not of the length it gives" },
        { "cut short, its length mended", "damaged" },
        { "run on", "not of the length it gives" },
        { "a name changed", "checksum" },
        { "a clip's place beyond the end", "impossible table" },
        { "a cue's sample changed", "checksum" },
        { "a folder", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bank_is_refused_with_its_reason(string damage, string said)
    {
        var bytes = File.ReadAllBytes(Baked());
        string path = PathOf("damaged.bake");
        // The table's first clip: its one-byte name length, the name, the flag, the samples, the place.
        int nameLength = bytes[BakedSounds.HeadBytes];
        int placeAt = BakedSounds.HeadBytes + 1 + nameLength + 1 + 4;
        void Length(byte[] b) => BitConverter.TryWriteBytes(b.AsSpan(24), (long)b.Length);
        switch (damage)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "another file": File.WriteAllBytes(path, "RIFF....WAVEfmt "u8.ToArray().Concat(new byte[100]).ToArray()); break;
            case "another version": bytes[8]++; File.WriteAllBytes(path, bytes); break;
            case "cut short": File.WriteAllBytes(path, bytes[..^1]); break;
            case "cut short, its length mended":
                var shorter = bytes[..^10000];
                Length(shorter);
                File.WriteAllBytes(path, shorter);
                break;
            case "run on": File.WriteAllBytes(path, [.. bytes, 0, 0]); break;
            case "a name changed": bytes[BakedSounds.HeadBytes + 2] ^= 1; File.WriteAllBytes(path, bytes); break;
            case "a clip's place beyond the end": BitConverter.TryWriteBytes(bytes.AsSpan(placeAt), (long)bytes.Length); File.WriteAllBytes(path, bytes); break;
            case "a cue's sample changed":
                int table = BitConverter.ToInt32(bytes, 20);
                bytes[BakedSounds.HeadBytes + table + 3] ^= 4;
                File.WriteAllBytes(path, bytes);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        Assert.Null(BakedSounds.Open(path, out string? why));
        Assert.Contains(said, why);
    }

    static (Scene scene, VoiceMixer mixer) Town(BakedSounds? bank)
    {
        var scene = new Scene();
        scene.Mixer.AddParameter("SoundEffectVolume");
        scene.Mixer.AddParameter("BGMVolume");
        var mixer = new VoiceMixer(Rate);
        foreach (var (name, clip, _) in Clips)
            if (bank?.Streamed.GetValueOrDefault(name) is { } streamed) mixer.Add(name, streamed);
            else mixer.Add(name, clip.To16Bit());
        return (scene, mixer);
    }

    // A stretch of play through everything the mixer does: two loops and a cue played over and over, a loop restarted,
    // the music slider moved, down to nothing and back (a silent stream moves on unread), both sliders high enough for
    // the limiter, a loop stopped; the device asking for uneven amounts, smaller and larger than a window.
    static float[] Play(BakedSounds? bank)
    {
        var (scene, mixer) = Town(bank);
        AudioSource Source(string clip, string group, bool loop) =>
            scene.CreateEntity(clip).Add(new AudioSource { Clip = clip, Group = group, Loop = loop });
        var longLoop = Source("music.long", "BGMVolume", loop: true);
        var shortLoop = Source("music.short", "BGMVolume", loop: true);
        var ramp = Source("ramp", "SoundEffectVolume", loop: true);
        var cue = Source("cue.short", "SoundEffectVolume", loop: false);
        scene.Begin();
        longLoop.Play();
        shortLoop.Play();
        ramp.Play();
        int[] asks = [1, 37, 256, VoiceMixer.StreamWindow + 3, 1000, 5, VoiceMixer.StreamWindow * 2];
        var output = new List<float>();
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame % 7 == 0) cue.Play();
            if (frame == 40) shortLoop.Play();
            if (frame == 60) scene.Mixer.SetFloat("BGMVolume", -9);
            if (frame == 90) scene.Mixer.SetFloat("BGMVolume", AudioMixer.SilentDb);
            if (frame == 130) { scene.Mixer.SetFloat("BGMVolume", 12); scene.Mixer.SetFloat("SoundEffectVolume", 12); }
            if (frame == 200) longLoop.Stop();
            mixer.Update(scene.Audio.Sources);
            var buffer = new float[asks[frame % asks.Length]];
            mixer.Mix(buffer);
            output.AddRange(buffer);
        }
        return output.ToArray();
    }

    [Fact]
    public void Music_streamed_from_the_bank_sounds_exactly_as_the_whole_clip_would_seams_sliders_limiter_and_all()
    {
        using var bank = BakedSounds.Open(Baked(), out string? why);
        Assert.True(bank is not null, why);
        var whole = Play(null);
        var streamed = Play(bank);
        // The stretch does what it says: the loops came round several times and the limiter had work to do.
        Assert.True(whole.Length > Clips.First(c => c.name == "music.long").clip.Samples.Length * 5);
        Assert.True(whole.Max(MathF.Abs) > VoiceMixer.LimitFrom);
        Assert.Equal(whole.Length, streamed.Length);
        for (int i = 0; i < whole.Length; i++)
            if (whole[i] != streamed[i]) Assert.Fail($"sample {i} differs: {streamed[i]} streamed, {whole[i]} whole");
    }
}
