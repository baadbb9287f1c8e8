/*
 * Runs the game fullscreen on a virtual X screen of a known size and checks that its screenshots
 * divide into square blocks of a single colour. PrivateDisplay.Start launches Xvfb and waits for
 * its display number, which the test hands to the game through DISPLAY. The game then plays
 * Script, and the test loads the two screenshots back by name for BlendedPixels to measure.
 */
using System.Diagnostics;

namespace BugTown.WindowTests;

/// <summary>The window shows the pixel canvas scaled by whole numbers: every canvas pixel is a block of one colour.</summary>
[Collection(OneWindow.Name)]
public sealed class PixelGridTests : IDisposable
{
    readonly GameWindow game = new();
    public void Dispose() => game.Dispose();

    const string Script = """
        await menu 10
        wait 1.2
        screenshot menu
        new
        await opening 10
        close
        await help 10
        close
        await playing 10
        walkto 8
        interact
        wait 0.4
        screenshot panel
        quit
        """;

    /// <summary>Window pixels in a block whose colour differs from the block's top-left pixel.</summary>
    static (int blended, string first) BlendedPixels(Shot shot, int scale)
    {
        // Edge strips narrower than a block are not visited, so the caller checks the picture's
        // size first. With scale 3, a 1920 by 1080 picture gives 640 by 360 blocks.
        int blended = 0;
        string first = "";
        for (int by = 0; by + scale <= shot.Height; by += scale)
            for (int bx = 0; bx + scale <= shot.Width; bx += scale)
            {
                var c = shot.At(bx, by);
                for (int y = by; y < by + scale; y++)
                    for (int x = bx; x < bx + scale; x++)
                        if (shot.At(x, y) != c)
                        {
                            // Only the first mismatch is described: the count is still zero here
                            // because it is raised afterwards.
                            if (blended == 0) first = $"({x}, {y}) is {shot.At(x, y)}, its block {c}";
                            blended++;
                        }
            }
        return (blended, first);
    }

    [Theory]
    [InlineData(1280, 720, 2)]
    [InlineData(1920, 1080, 3)]
    public void The_window_is_the_canvas_scaled_by_a_whole_number(int width, int height, int scale)
    {
        using var display = PrivateDisplay.Start(width, height);
        var (code, stderr) = game.Play(Script, environment: env => env["DISPLAY"] = display.Name, fullscreen: true);
        Assert.True(code == 0, $"script failed ({code}): {stderr}");
        foreach (string name in new[] { "menu", "panel" })
        {
            var shot = game.Load(name);
            Assert.Equal((width, height), (shot.Width, shot.Height));
            var (blended, first) = BlendedPixels(shot, scale);
            Assert.True(blended == 0, $"{name}: {blended} window pixels blend canvas pixels, first {first}");
            // A picture of one flat colour would have no blended pixels either, so the colour
            // count rules that out.
            Assert.True(shot.Colours() > 24, $"{name} is nearly blank");
        }
    }
}

/// <summary>An Xvfb screen of its own size, on a display number the server picks.</summary>
public sealed class PrivateDisplay : IDisposable
{
    readonly Process server;
    public string Name { get; }

    PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public static PrivateDisplay Start(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        // Reading stderr in the background keeps the server from blocking on a full pipe.
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        // The server writes its number to descriptor 1 once it is ready, so 7 becomes the name :7.
        // If it exits first, the line is null, parsing fails and the assertion reports it.
        Assert.True(line.Wait(15_000) && int.TryParse(line.Result, out _), "Xvfb did not start");
        return new PrivateDisplay(server, ":" + line.Result!.Trim());
    }

    public void Dispose()
    {
        // Politely, so the server removes its lock and socket.
        try { Process.Start("kill", ["-TERM", server.Id.ToString()])?.WaitForExit(5000); } catch (Exception) { }
        if (!server.WaitForExit(5000)) server.Kill();
        server.Dispose();
    }
}
