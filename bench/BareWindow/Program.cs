using System.Diagnostics;
using BugTown.Bench;
using Raylib_cs;

// The floor the game is measured against: a Raylib-cs window of the game's size presenting cleared frames.
//   BareWindow [--frames N] [--unlimited] [--measure N]
// --frames N stops after N frames (default 1); --measure N times N frames after a short warm-up and
// prints one "frames ..." line (see FrameSamples.Summary).
int frames = 1, measure = 0;
bool unlimited = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--measure": measure = int.Parse(args[++i]); break;
        case "--unlimited": unlimited = true; break;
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

const int WarmUp = 60;
var samples = new FrameSamples(Math.Max(measure, 1));
int total = measure > 0 ? WarmUp + measure : frames;
double lastCpu = 0, lastWall = 0;
long lastBytes = 0;
var wall = Stopwatch.StartNew();
for (int n = 0; n < total && !Raylib.WindowShouldClose(); n++)
{
    if (n >= WarmUp && measure > 0)
        samples.Add(CpuClock.ThreadSeconds() - lastCpu, wall.Elapsed.TotalSeconds - lastWall, GC.GetAllocatedBytesForCurrentThread() - lastBytes);
    lastCpu = CpuClock.ThreadSeconds();
    lastWall = wall.Elapsed.TotalSeconds;
    lastBytes = GC.GetAllocatedBytesForCurrentThread();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 14, 22, 255));
    Raylib.EndDrawing();
}
if (measure > 0)
{
    // The last frame ends where the loop does.
    samples.Add(CpuClock.ThreadSeconds() - lastCpu, wall.Elapsed.TotalSeconds - lastWall, GC.GetAllocatedBytesForCurrentThread() - lastBytes);
    Console.WriteLine(samples.Summary());
}
Raylib.CloseWindow();
return 0;
