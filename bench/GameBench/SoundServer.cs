using System.Diagnostics;

namespace BugTown.Bench;

/// <summary>
/// A sound device for the runs that have one: a private PulseAudio server with a null sink (it plays into nothing,
/// at a sound card's pace), reached by the children it is given to and by no other. The silent runs are told of no
/// server, as on a machine without sound.
/// </summary>
public sealed partial class SoundServer : IDisposable
{
    readonly Process server;
    readonly string dir;

    /// <summary>What a child with sound is given.</summary>
    public IDictionary<string, string?> On { get; }

    /// <summary>What a silent child is given: no server to find, not even the machine's own.</summary>
    public static IDictionary<string, string?> Off { get; } = new Dictionary<string, string?> { ["PULSE_SERVER"] = null, ["XDG_RUNTIME_DIR"] = null };

    public string Description { get; }

    SoundServer(Process server, string dir, string socket)
    {
        this.server = server;
        this.dir = dir;
        On = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + socket };
        Description = "PulseAudio with a null sink";
    }

    /// <summary>Starts the server; null, with the reason, where there is no PulseAudio (apt-get install pulseaudio).</summary>
    public static SoundServer? Start(out string? why)
    {
        why = null;
        string dir = Directory.CreateTempSubdirectory("bugtown-bench-pulse-").FullName;
        string socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--daemonize=no", "--exit-idle-time=-1", "--system=false", "-n",
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1", "--load=module-null-sink sink_name=bench", "--load=module-always-sink" })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        psi.Environment["HOME"] = dir;
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Directory.Delete(dir, true);
            why = "no PulseAudio here (apt-get install pulseaudio pulseaudio-utils)";
            return null;
        }
        _ = server.StandardOutput.ReadToEndAsync();
        var errors = server.StandardError.ReadToEndAsync();
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket) && !server.HasExited && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
        if (!File.Exists(socket))
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            why = "PulseAudio did not start: " + errors.Result.Trim().Split('\n')[^1];
            return null;
        }
        return new SoundServer(server, dir, socket);
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
