using System.Diagnostics;
using System.Numerics;
using BugTown.Bench;
using Raylib_cs;

// The floor the game is measured against: a Raylib-cs window of the game's size presenting cleared frames.
//   BareWindow [--frames N] [--unlimited] [--measure N] [--texture W H]... [--target W H]... [--present W H]
// --frames N stops after N frames (default 1); --measure N times N frames after a short warm-up and
// prints one "frames ..." line (see FrameSamples.Summary).
// --texture W H uploads an RGBA texture of that size and --target W H makes a render target of that size, and
// every frame draws a quad from each (a target first drawn into): "bare with the same textures" holds the GPU
// memory the game holds and makes the driver compile the same shaders, which a window that only clears never does.
// --present W H draws a picture into a target of that size once, then every frame copies it over the whole window
// without blending, in place of the clear: the part of the game's frame no game can skip, showing its canvas.
// After the first frame is presented it prints "first frame" on stdout.
int frames = 1, measure = 0;
bool unlimited = false;
var textures = new List<(int w, int h)>();
var targets = new List<(int w, int h)>();
(int w, int h)? present = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--measure": measure = int.Parse(args[++i]); break;
        case "--unlimited": unlimited = true; break;
        case "--texture": textures.Add((int.Parse(args[++i]), int.Parse(args[++i]))); break;
        case "--target": targets.Add((int.Parse(args[++i]), int.Parse(args[++i]))); break;
        case "--present": present = (int.Parse(args[++i]), int.Parse(args[++i])); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow;
if (!unlimited) flags |= ConfigFlags.VSyncHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(1280, 720, "bare");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 3; }
Raylib.SetTargetFPS(unlimited ? 0 : 60);

var loaded = new List<Texture2D>();
foreach (var (w, h) in textures)
{
    var image = Raylib.GenImageColor(w, h, new Color(200, 120, 60, 255));
    loaded.Add(Raylib.LoadTextureFromImage(image));
    Raylib.UnloadImage(image);
}
var made = targets.Select(t => Raylib.LoadRenderTexture(t.w, t.h)).ToList();
RenderTexture2D? shown = null;
if (present is { } size)
{
    var canvas = Raylib.LoadRenderTexture(size.w, size.h);
    Raylib.BeginTextureMode(canvas);
    Raylib.ClearBackground(new Color(140, 200, 240, 255));
    Raylib.DrawRectangle(size.w / 4, size.h / 4, size.w / 2, size.h / 2, new Color(200, 120, 60, 255));
    Raylib.EndTextureMode();
    shown = canvas;
}

const int WarmUp = 60;
var samples = new FrameSamples(Math.Max(measure, 1));
int total = measure > 0 ? WarmUp + measure : frames;
double lastCpu = 0, lastWall = 0, lastProcess = 0;
long lastBytes = 0;
var wall = Stopwatch.StartNew();
for (int n = 0; n < total && !Raylib.WindowShouldClose(); n++)
{
    if (n >= WarmUp && measure > 0) Sample();
    lastCpu = CpuClock.ThreadSeconds();
    lastProcess = CpuClock.ProcessSeconds();
    lastWall = wall.Elapsed.TotalSeconds;
    lastBytes = GC.GetAllocatedBytesForCurrentThread();
    foreach (var target in made)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        foreach (var t in loaded) Raylib.DrawTextureRec(t, new Rectangle(0, 0, 8, 8), Vector2.Zero, Color.White);
        Raylib.EndTextureMode();
    }
    Raylib.BeginDrawing();
    if (shown is { } canvas)
    {
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, canvas.Texture.Width, -canvas.Texture.Height),
            new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
    else Raylib.ClearBackground(new Color(18, 14, 22, 255));
    foreach (var t in loaded) Raylib.DrawTextureRec(t, new Rectangle(0, 0, 8, 8), Vector2.Zero, Color.White);
    foreach (var target in made) Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, 8, -8), new Vector2(8, 0), Color.White);
    Raylib.EndDrawing();
    if (n == 0)
    {
        Console.WriteLine("first frame");
        Console.Out.Flush();
    }
}
if (measure > 0)
{
    // The last frame ends where the loop does.
    Sample();
    Console.WriteLine(samples.Summary());
}
foreach (var t in made) Raylib.UnloadRenderTexture(t);
if (shown is { } picture) Raylib.UnloadRenderTexture(picture);
foreach (var t in loaded) Raylib.UnloadTexture(t);
Raylib.CloseWindow();
return 0;

void Sample() => samples.Add(CpuClock.ThreadSeconds() - lastCpu, wall.Elapsed.TotalSeconds - lastWall,
    GC.GetAllocatedBytesForCurrentThread() - lastBytes, CpuClock.ProcessSeconds() - lastProcess);
