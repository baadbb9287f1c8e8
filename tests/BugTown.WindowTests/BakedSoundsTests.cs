using BugTown.Engine.Audio;
using BugTown.Platform;

namespace BugTown.WindowTests;

/// <summary>The baked sound bank the build ships beside the program, against what the synthesiser makes.</summary>
public sealed class BakedSoundsTests
{
    // Exactly, at the mixer's precision: every sample of every clip is the synthesised one rounded to 16 bits, which
    // is what the mixer would have made of the synthesised clip itself.
    [Fact]
    public void The_shipped_bank_holds_exactly_what_the_synthesiser_makes()
    {
        using var bank = BakedSounds.Open(GameStart.BakedSoundsPath, out string? why);
        Assert.True(bank is not null, $"the shipped bank {why}");
        var made = GameStart.RenderSounds();
        Assert.Equal(made.Where(c => !c.streamed).Select(c => c.name).Order(), bank.Held.Keys.Order());
        Assert.Equal(made.Where(c => c.streamed).Select(c => c.name).Order(), bank.Streamed.Keys.Order());
        var read = new short[VoiceMixer.StreamWindow];
        foreach (var (name, clip, streamed) in made)
        {
            Assert.Equal(BugTown.Game.Content.SoundBank.SampleRate, clip.SampleRate);
            var pcm = clip.To16Bit();
            var stream = streamed ? bank.Streamed[name] : bank.Held[name];
            Assert.Equal(pcm.Length, stream.Length);
            for (int at = 0; at < pcm.Length; at += read.Length)
            {
                int n = stream.Read(at, read);
                Assert.True(pcm.AsSpan(at, n).SequenceEqual(read.AsSpan(0, n)), $"{name} differs from sample {at} on");
            }
        }
    }

    // The program itself, told a sound server is there, with its bank missing or damaged: it opens its window and
    // plays, silently, and its log says why in one line, about the bank and nothing else.
    [Theory]
    [InlineData("missing", "is missing")]
    [InlineData("cut short", "is damaged (not of the length it gives)")]
    [InlineData("a FIFO", "not a regular file")]
    public void A_program_whose_sound_bank_is_missing_or_damaged_plays_silently_and_says_so_once(string damage, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        var copy = Directory.CreateTempSubdirectory("bugtown-program-");
        try
        {
            foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(copy.FullName, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                if (Path.GetFileName(file) != BakedSounds.FileName) File.Copy(file, to);
            }
            string bank = Path.Combine(copy.FullName, "assets", BakedSounds.FileName), data = Path.Combine(copy.FullName, "data");
            switch (damage)
            {
                case "cut short":
                    using (var from = File.OpenRead(GameStart.BakedSoundsPath))
                    using (var to = File.Create(bank))
                    {
                        var half = new byte[from.Length / 2];
                        from.ReadExactly(half);
                        to.Write(half);
                    }
                    break;
                case "a FIFO": System.Diagnostics.Process.Start("mkfifo", [bank])!.WaitForExit(); break;
            }
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(copy.FullName, "BugTown.dll"), "--data-dir", data, "--frames", "90" }) psi.ArgumentList.Add(a);
            // A server said to be there, so the program goes to read its sounds; none answers.
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(copy.FullName, "no-server");
            using var p = System.Diagnostics.Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            bool ended = p.WaitForExit(90_000);
            if (!ended) p.Kill(entireProcessTree: true);
            Assert.True(ended, "the program hung on its sound bank");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
            var lines = File.ReadAllLines(Path.Combine(data, "bugtown.log")).Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio")).ToList();
            var line = Assert.Single(lines);
            Assert.Contains("the baked sounds", line);
            Assert.Contains(said, line);
            Assert.EndsWith("the game runs silently", line);
        }
        finally { copy.Delete(recursive: true); }
    }
}
