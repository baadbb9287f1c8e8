using System.Diagnostics;
using BugTown.Engine.Audio;
using BugTown.Game.Content;

// Times the theme's generation, which runs at every start. Run in Release:
//   dotnet run -c Release --project bench/SoundBench [-- --write <folder>]
// With --write it also saves theme.wav and click.wav for listening.
const int Runs = 20;

if (args.Length == 2 && args[0] == "--write")
{
    Directory.CreateDirectory(args[1]);
    File.WriteAllBytes(Path.Combine(args[1], "theme.wav"), WavEncoder.Encode(SoundBank.TownTheme()));
    File.WriteAllBytes(Path.Combine(args[1], "click.wav"), WavEncoder.Encode(SoundBank.Click()));
    Console.WriteLine($"wrote theme.wav and click.wav to {args[1]}");
}

// The first call pays for the JIT and static tables; report it apart from the steady figure.
var watch = Stopwatch.StartNew();
PcmClip theme = SoundBank.TownTheme();
double first = watch.Elapsed.TotalMilliseconds;

var times = new double[Runs];
for (int i = 0; i < Runs; i++)
{
    watch.Restart();
    theme = SoundBank.TownTheme();
    times[i] = watch.Elapsed.TotalMilliseconds;
}
Array.Sort(times);
double median = (times[Runs / 2 - 1] + times[Runs / 2]) / 2;

watch.Restart();
for (int i = 0; i < Runs; i++) SoundBank.Click();
double click = watch.Elapsed.TotalMilliseconds / Runs;

Console.WriteLine($"TownTheme: {theme.Seconds:0.0} s of audio, median {median:0.0} ms over {Runs} runs (min {times[0]:0.0}, max {times[^1]:0.0}, first call {first:0.0})");
Console.WriteLine($"Click: {click:0.000} ms");
