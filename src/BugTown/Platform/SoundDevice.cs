using System.Runtime.InteropServices;
using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Platform;
using SDL;
using static SDL.SDL3;

namespace BugTown.Platform;

/// <summary>
/// Plays the scene's sound sources: the game's own mixer (<see cref="VoiceMixer"/>) fills an SDL audio stream on
/// the default playback device whenever it asks for more. Without a device the game runs silently: every call
/// becomes a no-op.
/// </summary>
public sealed unsafe class SoundDevice : IDisposable
{
    readonly VoiceMixer mixer;
    readonly BakedSounds bank;
    SDL_AudioStream* stream;
    GCHandle self;
    float[] buffer = new float[4096];

    /// <summary>Sample frames in the device's buffer.</summary>
    public const int DeviceFrames = 2048;

    public bool Ready => stream != null;

    /// <param name="bank">The baked sounds: its cues held by the mixer, its music read from its file as it plays. The
    /// device owns it from here on and closes it after the stream.</param>
    /// <param name="log">Where a missing device is said.</param>
    public SoundDevice(BakedSounds bank, Log log)
    {
        this.bank = bank;
        int sampleRate = bank.SampleRate;
        mixer = new VoiceMixer(sampleRate);
        // Made only once MayExist has said a device may be there: the sounds were not read otherwise.
        if (!Sdl.InitAudio())
        {
            log.Write($"no audio device: the game runs silently ({SDL_GetError()})");
            bank.Dispose();
            return;
        }
        foreach (var (name, samples) in bank.Held) mixer.Add(name, samples);
        foreach (var (name, clip) in bank.Streamed) mixer.Add(name, clip);
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = sampleRate };
        // The device's buffer: the sound system wakes the device's threads a few times for each one, and each wake-up
        // costs far more than mixing what it asks for, so a buffer twice SDL's own (46 ms at 44.1 kHz) halves the
        // cost of playing; a sound then starts at most that long after the frame that plays it.
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        self = GCHandle.Alloc(this);
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, &More, GCHandle.ToIntPtr(self));
        if (stream == null)
        {
            log.Write($"no audio device: the game runs silently ({SDL_GetError()})");
            self.Free();
            Sdl.QuitAudio();
            bank.Dispose();
            return;
        }
        SDL_ResumeAudioStreamDevice(stream);
    }

    /// <summary>False when there is surely no device to play on: a Linux machine with no sound card and no sound
    /// server, where asking for one only fills the terminal with ALSA's complaints. The program then neither asks
    /// nor reads the sounds.</summary>
    public static bool MayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Update(Scene scene)
    {
        if (Ready) mixer.Update(scene.Audio.Sources);
    }

    // On the device's thread: as many samples as it wants, straight from the mixer.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void More(nint userdata, SDL_AudioStream* stream, int additional, int total)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not SoundDevice device) return;
        int samples = additional / sizeof(float);
        while (samples > 0)
        {
            int n = Math.Min(samples, device.buffer.Length);
            var span = device.buffer.AsSpan(0, n);
            device.mixer.Mix(span);
            fixed (float* p = span) SDL_PutAudioStreamData(stream, (nint)p, n * sizeof(float));
            samples -= n;
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        // The stream first: its callback reads the bank's file until it is gone.
        SDL_DestroyAudioStream(stream);
        stream = null;
        self.Free();
        Sdl.QuitAudio();
        bank.Dispose();
    }
}
