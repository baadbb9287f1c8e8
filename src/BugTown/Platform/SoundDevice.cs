using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Platform;
using Raylib_cs;

namespace BugTown.Platform;

/// <summary>
/// Plays the scene's sound sources through raylib's audio device. Without a device the game runs silently:
/// every call becomes a no-op.
/// </summary>
public sealed class SoundDevice : IDisposable
{
    readonly Dictionary<string, Sound> effects = new(StringComparer.Ordinal);
    readonly Dictionary<string, Music> music = new(StringComparer.Ordinal);
    readonly Dictionary<AudioSource, int> seenPlays = new(ReferenceEqualityComparer.Instance);
    readonly List<nint> streamBuffers = new();

    public bool Ready { get; }

    /// <param name="sounds">WAV files by clip name.</param>
    public SoundDevice(IReadOnlyDictionary<string, byte[]> sounds, ISet<string> streamed)
    {
        // Made only once MayExist has said a device may be there: the sounds were not synthesised otherwise.
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Write("no audio device: the game runs silently");
            return;
        }
        foreach (var (name, wav) in sounds)
        {
            if (streamed.Contains(name))
            {
                var m = LoadStream(wav);
                if (Raylib.IsMusicValid(m)) music[name] = m;
            }
            else
            {
                var wave = Raylib.LoadWaveFromMemory(".wav", wav);
                var s = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
                if (Raylib.IsSoundValid(s)) effects[name] = s;
            }
        }
    }

    /// <summary>False when there is surely no device to play on: a Linux machine with no sound card and no sound
    /// server, where asking for one only fills the terminal with ALSA's complaints. The program then neither asks
    /// nor synthesises the sounds.</summary>
    public static bool MayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    // The stream decodes from its buffer for as long as it plays, so the buffer lives in native memory
    // (a managed array could move under it) until the device closes.
    unsafe Music LoadStream(byte[] wav)
    {
        var buffer = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(buffer, wav.Length));
        streamBuffers.Add((nint)buffer);
        fixed (byte* type = ".wav\0"u8)
            return Raylib.LoadMusicStreamFromMemory((sbyte*)type, buffer, wav.Length);
    }

    public void Update(Scene scene)
    {
        if (!Ready) return;
        var sources = scene.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.Clip is null) continue;
            seenPlays.TryGetValue(src, out int seen);
            bool newPlay = src.PlayCount != seen;
            seenPlays[src] = src.PlayCount;
            float gain = src.EffectiveGain;
            if (music.TryGetValue(src.Clip, out var m))
            {
                m.Looping = src.Loop;
                music[src.Clip] = m;
                if (newPlay) Raylib.PlayMusicStream(m);
                if (!src.IsPlaying && Raylib.IsMusicStreamPlaying(m)) Raylib.StopMusicStream(m);
                Raylib.SetMusicVolume(m, gain);
                Raylib.UpdateMusicStream(m);
            }
            else if (effects.TryGetValue(src.Clip, out var s))
            {
                Raylib.SetSoundVolume(s, gain);
                if (newPlay) Raylib.PlaySound(s);
                else if (src.IsPlaying && !src.Loop && !Raylib.IsSoundPlaying(s)) src.MarkFinished();
                else if (src.IsPlaying && src.Loop && !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
            }
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var s in effects.Values) Raylib.UnloadSound(s);
        foreach (var m in music.Values) Raylib.UnloadMusicStream(m);
        Raylib.CloseAudioDevice();
        unsafe
        {
            foreach (nint p in streamBuffers) System.Runtime.InteropServices.NativeMemory.Free((void*)p);
        }
        streamBuffers.Clear();
    }
}
