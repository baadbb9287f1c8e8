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

    // Loops shorter than a window, longer than one and not a whole number of windows, and the cues kept in memory:
    // shorter than a block, empty, and over a block.
    static readonly (string name, PcmClip clip, bool streamed)[] Clips =
    [
        ("cue.short", Noise(900, 0.7f, 1), false),
        ("cue.empty", new PcmClip(Rate, []), false),
        ("cue.long", Noise(SampleCoder.BlockSamples + 500, 0.5f, 4), false),
        ("music.long", Noise(VoiceMixer.StreamWindow * 3 + 123, 0.4f, 2), true),
        ("music.short", Noise(VoiceMixer.StreamWindow / 3, 0.3f, 3), true),
        ("ramp", Ramp(VoiceMixer.StreamWindow * 2 + 7), true),
    ];

    string Baked()
    {
        string path = PathOf(BakedSounds.FileName);
        if (!File.Exists(path)) BakedSounds.Write(new BugTown.Engine.Platform.Host().Files, path, Rate, Clips);
        return path;
    }

    // Blocks of every shape the coder meets: silence, one sample, fewer samples than its highest order, full-scale
    // jumps (the escape), full-scale noise, a slow tone; each unpacks exactly, and damage to one never reads past it.
    public static TheoryData<string> Signals => new() { "silence", "one", "three", "jumps", "noise", "tone" };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_block_unpacks_to_exactly_its_samples(string signal)
    {
        var random = new Random(9);
        short[] samples = signal switch
        {
            "silence" => new short[SampleCoder.BlockSamples],
            "one" => [-32767],
            "three" => [32767, -32767, 5],
            "jumps" => Enumerable.Range(0, SampleCoder.BlockSamples).Select(i => (short)(i % 3 == 0 ? 32767 : -32767)).ToArray(),
            "noise" => Enumerable.Range(0, SampleCoder.BlockSamples).Select(_ => (short)random.Next(-32767, 32768)).ToArray(),
            _ => Enumerable.Range(0, 1234).Select(i => (short)(9000 * Math.Sin(i * 0.01))).ToArray(),
        };
        var packed = new MemoryStream();
        SampleCoder.Encode(samples, packed);
        Assert.InRange(packed.Length, 2, SampleCoder.MaxBlockBytes);
        var back = new short[samples.Length];
        Assert.True(SampleCoder.Decode(packed.ToArray(), back));
        Assert.Equal(samples, back);
        // Cut short, it says so and leaves silence where it could not read.
        if (packed.Length > 4)
        {
            Assert.False(SampleCoder.Decode(packed.ToArray()[..^3], back) && back.SequenceEqual(samples));
        }
    }

    [Fact]
    public void A_bank_reads_back_every_clip_as_the_mixer_plays_it_the_long_ones_from_any_place()
    {
        using var bank = BakedSounds.Open(Baked(), out string? why);
        Assert.True(bank is not null, why);
        Assert.Equal(Rate, bank.SampleRate);
        Assert.Equal(["cue.empty", "cue.long", "cue.short"], bank.Held.Keys.Order());
        Assert.Equal(["music.long", "music.short", "ramp"], bank.Streamed.Keys.Order());
        foreach (var (name, clip, streamed) in Clips)
        {
            var pcm = clip.To16Bit();
            var stream = streamed ? bank.Streamed[name] : bank.Held[name];
            Assert.Equal(pcm.Length, stream.Length);
            if (pcm.Length == 0)
            {
                Assert.Equal(0, stream.Read(0, new short[4]));
                continue;
            }
            foreach (int from in new[] { 0, 1, pcm.Length / 2, pcm.Length - 5 })
            {
                var into = new short[10];
                int n = stream.Read(from, into);
                Assert.Equal(Math.Min(10, pcm.Length - from), n);
                Assert.Equal(pcm.AsSpan(from, n).ToArray(), into[..n]);
            }
        }
        // Closed under a voice that still plays: silence from the file, not an exception on the device's thread; a cue
        // in memory plays on.
        var ramp = bank.Streamed["ramp"];
        var cue = bank.Held["cue.long"];
        bank.Dispose();
        var after = new short[8];
        Array.Fill(after, (short)99);
        Assert.Equal(8, ramp.Read(100, after));
        Assert.All(after, s => Assert.Equal(0, s));
        Assert.Equal(8, cue.Read(SampleCoder.BlockSamples - 4, after));
        Assert.Equal(Clips.First(c => c.name == "cue.long").clip.To16Bit().AsSpan(SampleCoder.BlockSamples - 4, 8).ToArray(), after);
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
        { "a block index out of order", "impossible block index" },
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
                // Past the first cue's index of one block (two offsets), in its block.
                bytes[BakedSounds.HeadBytes + table + 8 + 20] ^= 4;
                File.WriteAllBytes(path, bytes);
                break;
            case "a block index out of order":
                int after = BitConverter.ToInt32(bytes, 20);
                bytes[BakedSounds.HeadBytes + after + 7] ^= 0x80;
                File.WriteAllBytes(path, bytes);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        Assert.Null(BakedSounds.Open(path, out string? why));
        Assert.Contains(said, why);
    }

    // The music's blocks are not checked when the bank opens (that would read the whole file): garbage in them, or the
    // file cut short under a playing voice, must only ever sound wrong or fall silent, never stop the device's thread.
    [Fact]
    public void Damaged_or_vanished_music_blocks_play_as_noise_or_silence_without_failing()
    {
        var bytes = File.ReadAllBytes(Baked());
        string path = PathOf("garbled.bake");
        var (from, length) = DataOf(bytes, "music.long");
        int blocks = (VoiceMixer.StreamWindow * 3 + 123 + VoiceMixer.StreamWindow - 1) / VoiceMixer.StreamWindow;
        // Every byte of its blocks (after the index, which is checked) garbled.
        var random = new Random(5);
        for (long i = from + (blocks + 1) * 4; i < from + length; i++) bytes[i] = (byte)random.Next(256);
        File.WriteAllBytes(path, bytes);
        using var bank = BakedSounds.Open(path, out string? why);
        Assert.True(bank is not null, why);
        var music = bank.Streamed["music.long"];
        var whole = Clips.First(c => c.name == "music.long").clip.To16Bit();
        var read = new short[music.Length];
        for (int at = 0; at < read.Length; at += 1000) music.Read(at, read.AsSpan(at, Math.Min(1000, read.Length - at)));
        Assert.NotEqual(whole, read);

        using (var cut = new FileStream(path, FileMode.Open, FileAccess.Write)) cut.SetLength(bytes.Length / 2);
        var tail = new short[100];
        Array.Fill(tail, (short)7);
        Assert.Equal(100, bank.Streamed["music.long"].Read(bank.Streamed["music.long"].Length - 100, tail));
        Assert.All(tail, v => Assert.Equal(0, v));
    }

    // Where a clip's data lies in the file, from its table: each entry a name (its length in a byte), a flag, the
    // samples, the place after the table and the length.
    static (long from, long length) DataOf(byte[] file, string name)
    {
        int table = BitConverter.ToInt32(file, 20), pos = BakedSounds.HeadBytes;
        while (pos < BakedSounds.HeadBytes + table)
        {
            int n = file[pos];
            string found = System.Text.Encoding.UTF8.GetString(file, pos + 1, n);
            pos += 1 + n + 1 + 4;
            long place = BitConverter.ToInt64(file, pos), length = BitConverter.ToInt64(file, pos + 8);
            pos += 16;
            if (found == name) return (BakedSounds.HeadBytes + table + place, length);
        }
        throw new InvalidOperationException($"no clip {name}");
    }

    static (Scene scene, VoiceMixer mixer) Town(BakedSounds? bank)
    {
        var scene = new Scene();
        scene.Mixer.AddParameter("SoundEffectVolume");
        scene.Mixer.AddParameter("BGMVolume");
        var mixer = new VoiceMixer(Rate);
        foreach (var (name, clip, _) in Clips)
            if ((bank?.Streamed.GetValueOrDefault(name) ?? bank?.Held.GetValueOrDefault(name)) is { } streamed) mixer.Add(name, streamed);
            else mixer.Add(name, clip.To16Bit());
        return (scene, mixer);
    }

    // A stretch of play through everything the mixer does: two loops and two cues played over and over (so voices of
    // one cue overlap, each reading its own place in it), a loop restarted,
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
        var longCue = Source("cue.long", "SoundEffectVolume", loop: false);
        scene.Begin();
        longLoop.Play();
        shortLoop.Play();
        ramp.Play();
        int[] asks = [1, 37, 256, VoiceMixer.StreamWindow + 3, 1000, 5, VoiceMixer.StreamWindow * 2];
        var output = new List<float>();
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame % 7 == 0) cue.Play();
            if (frame % 3 == 0) longCue.Play();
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
    public void Clips_played_from_the_bank_sound_exactly_as_the_whole_clips_would_seams_sliders_limiter_and_all()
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
