using System.Diagnostics;

namespace BugTown.WindowTests;

/// <summary>Runs the real game in a window (under Xvfb in the test script) with a script, and reads its screenshots.</summary>
public sealed class GameWindow : IDisposable
{
    readonly string? executable;

    /// <param name="executable">A published build's executable; by default the JIT build beside the tests.</param>
    public GameWindow(string? executable = null) => this.executable = executable;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "bugtown-window-" + Guid.NewGuid().ToString("N"));
    public string Shots => Path.Combine(DataDir, "shots");

    public (int code, string stderr) Play(string script, int timeoutSeconds = 240,
        Action<IDictionary<string, string?>>? environment = null, bool fullscreen = false)
    {
        Directory.CreateDirectory(DataDir);
        string file = Path.Combine(DataDir, "script.txt");
        File.WriteAllText(file, script);
        List<string> args = ["--unlimited", "--data-dir", DataDir, "--screenshots", Shots, "--script", file];
        if (fullscreen) args.Add("--fullscreen");
        return Run(args, timeoutSeconds, environment);
    }

    /// <summary>Runs the game's program with these arguments; <paramref name="environment"/> may change its environment.</summary>
    public (int code, string stderr) Run(IEnumerable<string> args, int timeoutSeconds = 240, Action<IDictionary<string, string?>>? environment = null)
    {
        var psi = new ProcessStartInfo(executable ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (executable is null) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BugTown.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + err.Result);
        }
        return (p.ExitCode, err.Result);
    }

    public Shot Load(string name) => Shot.Load(Path.Combine(Shots, name + ".png"));

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A screenshot's pixels, with the statistics the tests check.</summary>
public sealed class Shot
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    Shot(int w, int h, byte[] data)
    {
        Width = w;
        Height = h;
        rgba = data;
    }

    public static Shot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot {path}");
        var image = BugTown.Rendering.Gpu.LoadPng(path);
        Assert.True(image is not null, $"the screenshot {path} cannot be read");
        var (data, w, h) = image.Value;
        return new Shot(w, h, data);
    }

    /// <summary>Pixel at canvas coordinates with y measured up from the bottom, as the game places things.</summary>
    public (byte r, byte g, byte b) At(int x, int yUp)
    {
        int y = Height - 1 - yUp;
        int o = (y * Width + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    public byte AlphaAt(int x, int yUp) => rgba[((Height - 1 - yUp) * Width + x) * 4 + 3];

    /// <summary>How many pixels differ at all from another shot of the same size.</summary>
    public int CountDifferent(Shot other)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] != other.rgba[i] || rgba[i + 1] != other.rgba[i + 1] || rgba[i + 2] != other.rgba[i + 2]) n++;
        return n;
    }

    public int Count(Func<(byte r, byte g, byte b), bool> match, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        if (x1 < 0) x1 = Width;
        if (y1 < 0) y1 = Height;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>How many distinct colours (quantised to 4 bits a channel) the region holds.</summary>
    public int Colours(int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        if (x1 < 0) x1 = Width;
        if (y1 < 0) y1 = Height;
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                seen.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        return seen.Count;
    }

    /// <summary>Fraction of pixels that differ noticeably between two shots in a region.</summary>
    public double Difference(Shot other, int x0, int y0, int x1, int y1)
    {
        int diff = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var a = At(x, y);
                var b = other.At(x, y);
                total++;
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 60) diff++;
            }
        return total == 0 ? 0 : diff / (double)total;
    }
}
