using System.Runtime.InteropServices;
using System.Text;
using BugTown.Game.Content;
using SDL;
using static SDL.SDL3;

namespace BugTown.Platform;

/// <summary>
/// A start-up failure is one line on stderr. Where no terminal shows stderr (the Windows and macOS builds opened from
/// the desktop, the Linux desktop entry), the line would be lost: there it is also shown in a message box, in the
/// game's words, with the line beneath. The exit code stays the same.
/// </summary>
public static class StartFailure
{
    /// <summary>Runs the program, keeping what it says on stderr, and shows a box for a failure no one would see.
    /// A second copy asks the running one to bring its window forward.</summary>
    public static int Run(string[] args, Func<int> program)
    {
        var said = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(new Tee(stderr, said));
        int code;
        try { code = program(); }
        finally { Console.SetError(stderr); }
        string? line = said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .FirstOrDefault(l => !l.StartsWith("usage:", StringComparison.Ordinal));
        bool raised = code == Program.AlreadyRunning && AskToComeForward(args);
        if (Words(code, raised) is { } words && line is not null && !TerminalAttached()) Show(words, line);
        return code;
    }

    /// <summary>The file a second copy leaves in the data folder; the running copy's window comes forward when it
    /// sees it, and removes it.</summary>
    public const string ComeForward = "bugtown.come-forward";

    // Only where a program may bring its window forward by itself: Wayland lets none.
    static bool AskToComeForward(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        var options = Options.Parse(args, out string? error);
        if (error is not null || options.Headless) return false;
        try
        {
            File.WriteAllBytes(Path.Combine(BugTown.Engine.Platform.DataDirectory.Resolve(options.DataDir), ComeForward), []);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>What the box says first, by exit code; null for an end that is no failure at start-up.</summary>
    public static string? Words(int code, bool raised = false) => code switch
    {
        Program.AlreadyRunning when raised => UiTexts.AlreadyRunningRaised,
        Program.BadCommandLine => UiTexts.BadCommandLine,
        Program.NoDisplay => UiTexts.NoDisplay,
        Program.DataFolderUnusable => UiTexts.DataFolderUnusable,
        Program.AlreadyRunning => UiTexts.AlreadyRunning,
        Program.Crashed => UiTexts.Crashed,
        _ => null,
    };

    static unsafe void Show(string words, string line)
    {
        // The box needs the window system; without one there is nothing to show it on.
        if (!Sdl.InitVideo(out _)) return;
        SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, (string)UiTexts.GameTitle, $"{words}\n\n{line}", null);
    }

    /// <summary>Whether stderr reaches a person: a terminal, or a pipe or file someone reads (a test, a log).
    /// Nothing (a GUI program on Windows), /dev/null and the session's journal do not.</summary>
    public static bool TerminalAttached()
    {
        if (OperatingSystem.IsWindows()) return GetConsoleWindow() != 0;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                string? target = new FileInfo("/proc/self/fd/2").LinkTarget;
                return target is not null && !target.StartsWith("socket:", StringComparison.Ordinal) && target != "/dev/null";
            }
            catch (IOException) { return true; }
        }
        // macOS: opened from the Finder, stderr goes nowhere and no terminal names itself.
        return !Console.IsErrorRedirected || Environment.GetEnvironmentVariable("TERM") is { Length: > 0 };
    }

    [DllImport("kernel32.dll")]
    static extern nint GetConsoleWindow();

    sealed class Tee(TextWriter first, TextWriter second) : TextWriter
    {
        public override Encoding Encoding => first.Encoding;
        public override void Write(char value) { first.Write(value); second.Write(value); }
        public override void Write(string? value) { first.Write(value); second.Write(value); }
        public override void WriteLine(string? value) { first.WriteLine(value); second.WriteLine(value); }
        public override void Flush() { first.Flush(); second.Flush(); }
    }
}
