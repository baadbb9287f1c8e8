using System.Diagnostics;
using BugTown.Engine.Audio;
using BugTown.Game.Content;

// Times the making of every piece and cue of the sound bank, which the game does off the main thread at start.
// Run in Release:
//   dotnet run -c Release --project bench/SoundBench [-- --write <folder>]
// With --write it also saves each clip as NAME.wav for listening.
const int Runs = 10;

var clips = SoundBank.All().ToArray();

if (args.Length == 2 && args[0] == "--write")
{
    Directory.CreateDirectory(args[1]);
    foreach (var (name, render, _) in clips)
        File.WriteAllBytes(Path.Combine(args[1], name + ".wav"), WavEncoder.Encode(render()));
    Console.WriteLine($"wrote {clips.Length} clips to {args[1]}");
}

// The first call pays for the JIT and static tables; report it apart from the steady figure.
Console.WriteLine($"{"clip",-22} {"seconds",8} {"peak",6} {"rms",6} {"median ms",10} {"first ms",9}");
double total = 0;
foreach (var (name, render, _) in clips)
{
    var watch = Stopwatch.StartNew();
    PcmClip clip = render();
    double first = watch.Elapsed.TotalMilliseconds;
    var times = new double[Runs];
    for (int i = 0; i < Runs; i++)
    {
        watch.Restart();
        clip = render();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    double median = (times[Runs / 2 - 1] + times[Runs / 2]) / 2;
    total += median;
    Console.WriteLine($"{name,-22} {clip.Seconds,8:0.00} {SynthMix.Peak(clip.Samples),6:0.00} {SynthMix.Rms(clip.Samples),6:0.000} {median,10:0.0} {first,9:0.0}");
}

// What start-up waits for before the first sound can play: the whole bank, made side by side.
var all = Stopwatch.StartNew();
var each = new double[clips.Length];
Parallel.For(0, clips.Length, i => { var w = Stopwatch.StartNew(); clips[i].render(); each[i] = w.Elapsed.TotalMilliseconds; });
Console.WriteLine($"in parallel, the slowest clip took {each.Max():0} ms");
Console.WriteLine($"one after another {total:0} ms; the whole bank in parallel {all.Elapsed.TotalMilliseconds:0} ms on {Environment.ProcessorCount} processors");
