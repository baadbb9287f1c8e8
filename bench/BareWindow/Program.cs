using System.Diagnostics;
using System.Numerics;
using BugTown.Bench;
using SDL;
using static SDL.SDL3;

// The floor the game is measured against: an SDL3 window (its renderer, as the game's) of the game's size presenting cleared frames.
//   BareWindow [--frames N] [--unlimited] [--measure N] [--texture W H]... [--indexed W H]... [--target W H]... [--present W H] [--audio]
// --frames N stops after N frames (default 1); --measure N times N frames after a short warm-up and
// prints one "frames ..." line (see FrameSamples.Summary).
// --texture W H uploads an RGBA texture of that size and --target W H makes a render target of that size, and
// every frame draws a quad from each (a target first drawn into): "bare with the same textures" holds the GPU
// memory the game holds and makes the driver compile the same shaders, which a window that only clears never does.
// --indexed W H is a texture of that size of a byte a texel with a palette of 256 colours, as the game's atlas pages
// are where their colours fit one.
// --present W H draws a picture into a target of that size once, then every frame copies it over the whole window
// without blending, in place of the clear: the part of the game's frame no game can skip, showing its canvas.
// --audio opens the default playback device after the first frame, as the game does once its sounds are ready, and
// feeds it silence: the floor of a game that plays sound.
// After the first frame is presented it prints "first frame" on stdout, then "presented at T": the monotonic clock
// (Stopwatch.GetTimestamp) read as the present returned, before anything was written, as the game reads it.
int frames = 1, measure = 0;
bool unlimited = false, audio = false;
var textures = new List<(int w, int h)>();
var indexed = new List<(int w, int h)>();
var targets = new List<(int w, int h)>();
(int w, int h)? present = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--measure": measure = int.Parse(args[++i]); break;
        case "--unlimited": unlimited = true; break;
        case "--audio": audio = true; break;
        case "--texture": textures.Add((int.Parse(args[++i]), int.Parse(args[++i]))); break;
        case "--indexed": indexed.Add((int.Parse(args[++i]), int.Parse(args[++i]))); break;
        case "--target": targets.Add((int.Parse(args[++i]), int.Parse(args[++i]))); break;
        case "--present": present = (int.Parse(args[++i]), int.Parse(args[++i])); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

unsafe
{
    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) { Console.Error.WriteLine($"no display: {SDL_GetError()}"); return 3; }
    var window = SDL_CreateWindow("bare", 1280, 720, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
    if (window == null) { Console.Error.WriteLine("no window"); return 3; }
    var renderer = SDL_CreateRenderer(window, (byte*)null);
    if (renderer == null) { Console.Error.WriteLine("no renderer"); return 3; }
    SDL_SetRenderVSync(renderer, unlimited ? 0 : 1);

    SDL_Texture* Make(int w, int h, SDL_TextureAccess access)
    {
        var t = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, access, w, h);
        SDL_SetTextureScaleMode(t, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        return t;
    }

    var loaded = new List<nint>();
    foreach (var (w, h) in textures)
    {
        var pixels = new uint[w * h];
        Array.Fill(pixels, 0xFF3C78C8u); // 200, 120, 60, opaque
        var t = Make(w, h, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC);
        fixed (uint* p = pixels) SDL_UpdateTexture(t, null, (nint)p, w * 4);
        loaded.Add((nint)t);
    }
    if (indexed.Count > 0)
    {
        var palette = SDL_CreatePalette(256);
        var colours = new SDL_Color[256];
        colours[1] = new SDL_Color { r = 200, g = 120, b = 60, a = 255 };
        fixed (SDL_Color* c = colours) SDL_SetPaletteColors(palette, c, 0, colours.Length);
        foreach (var (w, h) in indexed)
        {
            var texels = new byte[w * h];
            Array.Fill(texels, (byte)1);
            var t = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_INDEX8, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
            SDL_SetTextureScaleMode(t, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
            SDL_SetTexturePalette(t, palette);
            fixed (byte* p = texels) SDL_UpdateTexture(t, null, (nint)p, w);
            loaded.Add((nint)t);
        }
        SDL_DestroyPalette(palette);
    }
    var made = targets.Select(t => (nint)Make(t.w, t.h, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET)).ToList();
    SDL_Texture* shown = null;
    if (present is { } size)
    {
        shown = Make(size.w, size.h, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
        SDL_SetTextureBlendMode(shown, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderTarget(renderer, shown);
        SDL_SetRenderDrawColor(renderer, 140, 200, 240, 255);
        SDL_RenderClear(renderer);
        var block = new SDL_FRect { x = size.w / 4, y = size.h / 4, w = size.w / 2, h = size.h / 2 };
        SDL_SetRenderDrawColor(renderer, 200, 120, 60, 255);
        SDL_RenderFillRect(renderer, &block);
        SDL_SetRenderTarget(renderer, null);
    }

    const int WarmUp = 60;
    var samples = new FrameSamples(Math.Max(measure, 1));
    int total = measure > 0 ? WarmUp + measure : frames;
    double lastCpu = 0, lastWall = 0, lastProcess = 0;
    long lastBytes = 0;
    var wall = Stopwatch.StartNew();
    var corner = new SDL_FRect { x = 0, y = 0, w = 8, h = 8 };
    var next = new SDL_FRect { x = 8, y = 0, w = 8, h = 8 };
    bool closed = false;
    double nextFrame = 0;
    for (int n = 0; n < total && !closed; n++)
    {
        if (n >= WarmUp && measure > 0) Sample();
        lastCpu = CpuClock.ThreadSeconds();
        lastProcess = CpuClock.ProcessSeconds();
        lastWall = wall.Elapsed.TotalSeconds;
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        SDL_Event e;
        while (SDL_PollEvent(&e)) closed |= e.type == (uint)SDL_EventType.SDL_EVENT_QUIT;
        foreach (var target in made)
        {
            SDL_SetRenderTarget(renderer, (SDL_Texture*)target);
            SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
            SDL_RenderClear(renderer);
            foreach (var t in loaded) SDL_RenderTexture(renderer, (SDL_Texture*)t, &corner, &corner);
        }
        SDL_SetRenderTarget(renderer, null);
        if (shown != null) SDL_RenderTexture(renderer, shown, null, null);
        else
        {
            SDL_SetRenderDrawColor(renderer, 18, 14, 22, 255);
            SDL_RenderClear(renderer);
        }
        foreach (var t in loaded) SDL_RenderTexture(renderer, (SDL_Texture*)t, &corner, &corner);
        foreach (var target in made) SDL_RenderTexture(renderer, (SDL_Texture*)target, &corner, &next);
        SDL_RenderPresent(renderer);
        if (n == 0)
        {
            long stamp = Stopwatch.GetTimestamp();
            Console.WriteLine("first frame");
            Console.WriteLine($"presented at {stamp}");
            Console.Out.Flush();
            if (audio) Silence.Open();
        }
        // Sixty frames a second, as the game keeps, where the display does not hold frames back itself.
        if (!unlimited)
        {
            nextFrame = Math.Max(nextFrame + 1.0 / 60, wall.Elapsed.TotalSeconds - 0.05);
            double wait = nextFrame - wall.Elapsed.TotalSeconds;
            if (wait > 0) SDL_DelayPrecise((ulong)(wait * 1e9));
        }
    }
    if (measure > 0)
    {
        // The last frame ends where the loop does.
        Sample();
        Console.WriteLine(samples.Summary());
    }
    foreach (var t in made) SDL_DestroyTexture((SDL_Texture*)t);
    if (shown != null) SDL_DestroyTexture(shown);
    foreach (var t in loaded) SDL_DestroyTexture((SDL_Texture*)t);
    Silence.Close();
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
    return 0;

    void Sample() => samples.Add(CpuClock.ThreadSeconds() - lastCpu, wall.Elapsed.TotalSeconds - lastWall,
        GC.GetAllocatedBytesForCurrentThread() - lastBytes, CpuClock.ProcessSeconds() - lastProcess);
}

/// <summary>The default playback device, fed silence by SDL's callback as the game's mixer feeds it sound.</summary>
static unsafe class Silence
{
    static SDL_AudioStream* stream;
    static readonly float[] zeros = new float[4096];

    public static void Open()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) { Console.Error.WriteLine($"no audio: {SDL_GetError()}"); return; }
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = 44100 };
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, &More, 0);
        if (stream == null) { Console.Error.WriteLine($"no audio device: {SDL_GetError()}"); return; }
        SDL_ResumeAudioStreamDevice(stream);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void More(nint userdata, SDL_AudioStream* s, int additional, int total)
    {
        int bytes = additional;
        fixed (float* p = zeros)
            while (bytes > 0)
            {
                int n = Math.Min(bytes, zeros.Length * sizeof(float));
                SDL_PutAudioStreamData(s, (nint)p, n);
                bytes -= n;
            }
    }

    public static void Close()
    {
        if (stream != null) SDL_DestroyAudioStream(stream);
        stream = null;
    }
}
