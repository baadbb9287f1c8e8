/*
 * Turns a text script into steps that feed the scene's input frame by frame. Load reads the file
 * and Parse checks every line before anything is played; then BeforeFrame begins one command at a
 * time and asks its step whether it is done, must wait a frame or has failed. Steps act by writing
 * to scene.Input and judge the result through GameView. Finish records the outcome once, and from
 * then on BeforeFrame returns false.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Core;
using BugTown.Platform;

namespace BugTown.Script;

/// <summary>
/// Plays a script of inputs through the same keys, mouse and buttons a player uses. One command a line;
/// '#' starts a comment. Exit code 0 at the end, 1 at the first failure ("line N: …" on stderr).
/// </summary>
public sealed class ScriptRunner : IFrameDriver
{
    /// <summary>
    /// Each command keeps its line number from the file, because blank and comment lines are
    /// dropped and the index alone could not name the failing line.
    /// </summary>
    readonly List<(int line, string[] words)> commands;
    readonly bool headless;
    readonly TextWriter errors;
    /// <summary>
    /// Moves on only after a step is done, so while a step runs it still points at that step's
    /// command, which is the line Fail reports.
    /// </summary>
    int index;
    /// <summary>
    /// Null between commands: the next pass of BeforeFrame then begins the command at index.
    /// </summary>
    Step? current;
    string? screenshot;

    /// <summary>
    /// Reads 0 until Finish runs, so it means success only once Finished is true.
    /// </summary>
    public int ExitCode { get; private set; }
    public string? Failure { get; private set; }
    public bool Finished { get; private set; }

    ScriptRunner(List<(int, string[])> commands, bool headless, TextWriter errors)
    {
        this.commands = commands;
        this.headless = headless;
        this.errors = errors;
    }

    /// <summary>
    /// Returns null with error set when the file cannot be read, is too large, is not text or holds
    /// a bad command. Exceptions outside the listed kinds pass through to the caller.
    /// </summary>
    public static ScriptRunner? Load(string path, bool headless, out string? error, TextWriter? errors = null)
    {
        string text;
        try
        {
            // A pipe is fine (a script can come from another program); only the size is bounded.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var read = RealFileSystem.ReadLimited(stream, MaxScriptBytes);
            if (read.Status == ReadStatus.TooLarge)
            {
                // The limit is 4 << 20 bytes, so dividing by 1 << 20 shows it as 4 MB.
                error = $"cannot read script {path}: larger than {MaxScriptBytes / (1 << 20)} MB";
                return null;
            }
            // A zero byte is valid UTF-8, so the strict decoder would let it through; it has to be
            // looked for separately.
            if (Array.IndexOf(read.Bytes!, (byte)0) >= 0) throw new InvalidDataException("not a text file");
            text = StrictUtf8.GetString(FileReader.WithoutBom(read.Bytes!));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            // DecoderFallbackException derives from ArgumentException, which is how the filter
            // above catches it. Its own message is about byte values, so a plainer one is shown.
            error = $"cannot read script {path}: {(e is DecoderFallbackException ? "not a text file" : e.Message)}";
            return null;
        }
        return Parse(text, headless, out error, errors);
    }

    /// <summary>Far above any script a person writes.</summary>
    public const long MaxScriptBytes = 4 << 20;

    /// <summary>
    /// Throws on malformed bytes instead of quietly putting U+FFFD in their place, so a binary file
    /// is refused rather than parsed as odd words.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A word of the script as it may be shown on a terminal: printable, and short.</summary>
    public static string Excerpt(string word)
    {
        string shown = Printable(word);
        return shown.Length > 32 ? shown[..32] + "…" : shown;
    }

    /// <summary>
    /// Swaps control characters, the zero-width space, line separators and text-direction marks for
    /// "?". Line breaks are control characters too, so a message stays on one line. EnumerateRunes
    /// yields U+FFFD for a lone surrogate, which also becomes "?".
    /// </summary>
    static string Printable(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            sb.Append(Rune.IsControl(rune) || rune.Value is 0xFFFD or 0x200B or (>= 0x2028 and <= 0x202E) or (>= 0x2066 and <= 0x2069) ? "?" : rune.ToString());
        return sb.ToString();
    }

    /// <summary>
    /// Stops at the first bad line, so a mistake on the last line is reported before any input is
    /// played. A script with no commands is valid and finishes with code 0 on the first
    /// BeforeFrame.
    /// </summary>
    public static ScriptRunner? Parse(string text, bool headless, out string? error, TextWriter? errors = null)
    {
        var list = new List<(int, string[])>();
        string[] lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            // The comment is cut before the words are split, so '#' ends the command wherever it
            // stands, even inside a word.
            if (hash >= 0) line = line[..hash];
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string? problem = Check(words);
            if (problem is not null)
            {
                error = $"line {i + 1}: {problem}";
                return null;
            }
            list.Add((i + 1, words));
        }
        error = null;
        return new ScriptRunner(list, headless, errors ?? Console.Error);
    }

    /// <summary>
    /// Returns null for a good command, otherwise what is wrong with it. Begin parses the same
    /// words without testing them again, so a command added or loosened here must be matched there.
    /// </summary>
    static string? Check(string[] w)
    {
        int n = w.Length - 1;
        // The invariant culture makes "1.5" mean the same on every machine. NaN fails v >= 0, and
        // infinity fails IsFinite; either would upset the time comparisons in the steps.
        bool Number(int i) => i < w.Length && float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0 && float.IsFinite(v);
        switch (w[0])
        {
            case "new" or "continue" or "settings" or "history" or "interact" or "fix" or "inject" or "close" or "nextday" or "advance" or "quit":
                return n == 0 ? null : $"{w[0]} takes nothing";
            case "await":
                if (n < 1 || n > 2 || !GameView.States.Contains(w[1])) return $"await needs a state ({string.Join(", ", GameView.States)})";
                return n == 2 && !Number(2) ? "await's time must be seconds" : null;
            case "walkto":
                return n == 1 && int.TryParse(w[1], out int id) && id is >= 1 and <= 29 ? null : "walkto needs an object id 1..29";
            case "press":
                return n == 1 && ParseKeys(w[1]) is not null ? null : "press needs a key (or a chord such as alt+enter)";
            case "hold":
                return n == 2 && ParseKeys(w[1]) is not null && Number(2) ? null : "hold needs a key and seconds";
            case "wait":
                return n == 1 && Number(1) ? null : "wait needs seconds";
            case "click" or "tap":
                return n == 2 && Number(1) && Number(2) ? null : $"{w[0]} needs x and y";
            case "expect":
                // Only the word count is checked here; the name is checked by Expect when the
                // command runs, so an unknown one fails during play.
                return n is 2 or 3 ? null : "expect needs a name and a value";
            case "screenshot":
                return n == 1 ? null : "screenshot needs a name";
            default:
                return $"unknown command '{Excerpt(w[0])}'";
        }
    }

    // "enter", or a chord "alt+enter": the keys go down together and up together.
    static Key[]? ParseKeys(string word)
    {
        // One unknown part rejects the whole chord, so a result that is not null has a known key
        // in every place.
        var parts = word.Split('+');
        var keys = new Key[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!InputState.TryParseKey(parts[i], out keys[i])) return null;
        return keys;
    }

    /// <summary>
    /// Hands the pending name over and clears it, so each request is served once.
    /// </summary>
    public string? TakeScreenshotRequest()
    {
        var s = screenshot;
        screenshot = null;
        return s;
    }

    /// <summary>
    /// Returns true while a step needs a frame to pass and false once the script is over. Steps
    /// that are done at once do not cost a frame: several expect commands in a row are all judged
    /// against the same moment.
    /// </summary>
    public bool BeforeFrame(Scene scene)
    {
        if (Finished) return false;
        try
        {
            while (true)
            {
                if (current is null)
                {
                    if (index >= commands.Count) { Finish(0, null); return false; }
                    current = Begin(scene, commands[index].words);
                    // Begin may end the script itself, by quit or by a failed lookup. It then
                    // returns the Done step merely to have something to return, so Finished is
                    // what tells.
                    if (Finished) return false;
                }
                var status = current.Before(scene);
                if (status == StepStatus.Waiting) return true;
                // A step that returns Failed has already called Fail, so the message and exit code
                // are set by now.
                if (status == StepStatus.Failed) return false;
                current = null;
                index++;
                if (Finished) return false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception thrown while a command begins or runs becomes an ordinary failure with
            // that command's line number.
            Fail(e.Message);
            return false;
        }
    }

    public void AfterFrame(Scene scene) => current?.After(scene);

    /// <summary>
    /// The first outcome stands: a later call changes neither the exit code nor the message and
    /// prints nothing.
    /// </summary>
    void Finish(int code, string? failure)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = code;
        Failure = failure;
        if (failure is not null) errors.WriteLine(failure);
    }

    internal void Fail(string what)
    {
        // With index past the end the last command's line is named, and 0 if there are no
        // commands.
        int line = index < commands.Count ? commands[index].line : (commands.Count > 0 ? commands[^1].line : 0);
        // The words came from the script: what reaches the terminal is printable.
        Finish(1, $"line {line}: {Printable(what)}");
    }

    /// <summary>
    /// Also reads click and tap coordinates. Check has already accepted the text, so the parse is
    /// not expected to throw.
    /// </summary>
    static float Seconds(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks at the scene as it is when the command's turn comes, not when the script was loaded. A
    /// button's centre is taken once here, so the click does not follow a button that moves
    /// afterwards.
    /// </summary>
    Step Begin(Scene scene, string[] w)
    {
        switch (w[0])
        {
            case "new" or "continue" or "settings" or "history":
            {
                var b = GameView.MenuButton(scene, w[0]);
                if (b is null || !b.IsLive) return Failed($"the menu's {w[0]} button is not on screen");
                return new ClickStep(b.Rect!.Centre);
            }
            case "fix" or "inject":
            {
                var panel = GameView.OpenDescriptionPanel();
                var b = w[0] == "fix" ? panel?.fixBugButton : panel?.injectBugButton;
                if (b is null || !b.IsLive) return Failed("no description panel is open");
                return new ClickStep(b.Rect!.Centre);
            }
            case "nextday":
            {
                var b = Game.UI.InGameUI.Instance?.nextDayButton;
                if (b is null || !b.IsLive) return Failed("the next-day button is not on screen");
                return new ClickStep(b.Rect!.Centre);
            }
            case "interact": return new PressStep([Key.E], 0);
            case "close": return new PressStep([Key.Escape], 0);
            case "advance": return new PressStep([Key.Enter], 0);
            case "press": return new PressStep(ParseKeys(w[1])!, 0);
            case "hold": return new PressStep(ParseKeys(w[1])!, Seconds(w[2]));
            case "wait": return new WaitStep(Seconds(w[1]));
            case "click": return new ClickStep(new Vector2(Seconds(w[1]), Seconds(w[2])));
            case "tap": return new TapStep(new Vector2(Seconds(w[1]), Seconds(w[2])));
            // Without a time of its own, await gives up after 30 seconds.
            case "await": return new AwaitStep(this, w[1], w.Length > 2 ? Seconds(w[2]) : 30f);
            case "walkto": return new WalkStep(this, int.Parse(w[1], CultureInfo.InvariantCulture));
            case "expect": return Expect(scene, w);
            case "screenshot":
                // Headless, the command does nothing and does not use up a frame.
                return headless ? Done.Instance : new ScreenshotStep(this, w[1]);
            case "quit":
                // Ends the script with code 0 even if more commands follow.
                Finish(0, null);
                return Done.Instance;
        }
        return Failed($"unknown command '{w[0]}'");
    }

    /// <summary>
    /// Records the failure, then returns a step so that Begin and Expect can fail in one
    /// expression.
    /// </summary>
    Step Failed(string what)
    {
        Fail(what);
        return Done.Instance;
    }

    /// <summary>
    /// Compares as text, so "expect day 01" does not match a day of 1. For "expect bug 5 1" the id
    /// is w[2] and the wanted value is the last word: TownObject(5) is asked, and a bug there gives
    /// "1".
    /// </summary>
    Step Expect(Scene scene, string[] w)
    {
        string name = w[1];
        string want = w[^1];
        string? got = name switch
        {
            "day" => MainGameManager.Instance?.currentDay.ToString(CultureInfo.InvariantCulture),
            "nest" => MainGameManager.Instance?.availableNest.ToString(CultureInfo.InvariantCulture),
            "tokens" => MainGameManager.Instance?.availableInjects.ToString(CultureInfo.InvariantCulture),
            "eggs" => MainGameManager.Instance?.nextRoundBugs.ToString(CultureInfo.InvariantCulture),
            "actions" => MainGameManager.Instance?.actions.ToString(CultureInfo.InvariantCulture),
            "disaster" => MainGameManager.Instance?.disaster.ToString(CultureInfo.InvariantCulture),
            "highlighted" => GameView.Highlighted(scene)?.ToString(CultureInfo.InvariantCulture) ?? "none",
            "screen" => GameView.State(scene),
            "bug" when w.Length == 4 && int.TryParse(w[2], out int id) => GameView.TownObject(id) is { } o ? (o.hasBug ? "1" : "0") : null,
            _ => null,
        };
        if (name is "bug" && w.Length != 4) return Failed("expect bug needs an id and 0 or 1");
        if (name is not ("day" or "nest" or "tokens" or "eggs" or "actions" or "disaster" or "highlighted" or "screen" or "bug"))
            return Failed($"cannot expect '{name}'");
        // Highlighted gives "none" when there is no object, so 0 is accepted as another way to
        // write it.
        if (name == "highlighted" && want == "0") want = "none";
        if (got != want) return Failed($"expected {string.Join(' ', w[1..])}, but {name} is {got ?? "not shown"}");
        return Done.Instance;
    }

    /// <summary>
    /// Waiting lets a frame pass and asks the same step again; Done goes on to the next command
    /// within the same frame; Failed ends the script.
    /// </summary>
    enum StepStatus { Waiting, Done, Failed }

    /// <summary>
    /// Begin makes a new step for each command that takes time, so a step may keep its progress in
    /// fields. Done has no state and is shared.
    /// </summary>
    abstract class Step
    {
        public abstract StepStatus Before(Scene scene);
        public virtual void After(Scene scene) { }
    }

    sealed class Done : Step
    {
        public static readonly Done Instance = new();
        public override StepStatus Before(Scene scene) => StepStatus.Done;
    }

    // Down for at least one frame (or for the time held), then up for one frame, so the next press is a new one.
    sealed class PressStep(Key[] keys, float seconds) : Step
    {
        /// <summary>
        /// NaN marks a step that has not started: the clock runs from the first Before call.
        /// </summary>
        double until = double.NaN;
        bool released;
        public override StepStatus Before(Scene scene)
        {
            if (released) return StepStatus.Done;
            if (double.IsNaN(until))
            {
                until = scene.Time.Now + seconds;
                Set(scene, true);
                return StepStatus.Waiting;
            }
            // The small margin absorbs rounding, so a frame that lands a hair short of the time
            // still counts. With 0 seconds the keys go down in the first frame, up in the second,
            // and the step is done on the third call.
            if (scene.Time.Now + 1e-6 < until) { Set(scene, true); return StepStatus.Waiting; }
            Set(scene, false);
            released = true;
            return StepStatus.Waiting;
        }

        void Set(Scene scene, bool down)
        {
            foreach (var key in keys) scene.Input.SetKey(key, down);
        }
    }

    // A click whose press and release arrive between two frames, as a touchpad tap does.
    sealed class TapStep(Vector2 at) : Step
    {
        int phase;
        public override StepStatus Before(Scene scene)
        {
            scene.Input.MousePosition = at;
            switch (phase++)
            {
                // The pointer gets a frame at the new place before the tap arrives, and the tap
                // gets a frame before the next command.
                case 0: scene.Input.MouseMoved = true; return StepStatus.Waiting;
                case 1: scene.Input.TapMouse(); return StepStatus.Waiting;
                default: return StepStatus.Done;
            }
        }
    }

    // Asks for the frame about to be drawn and lets that frame pass before the next command.
    sealed class ScreenshotStep(ScriptRunner runner, string name) : Step
    {
        bool asked;
        public override StepStatus Before(Scene scene)
        {
            if (asked) return StepStatus.Done;
            asked = true;
            // Left in the runner until TakeScreenshotRequest collects it.
            runner.screenshot = name;
            return StepStatus.Waiting;
        }
    }

    sealed class WaitStep(float seconds) : Step
    {
        double until = double.NaN;
        public override StepStatus Before(Scene scene)
        {
            // "wait 0" is done on this same call, without letting a frame pass.
            if (double.IsNaN(until)) until = scene.Time.Now + seconds;
            return scene.Time.Now + 1e-6 < until ? StepStatus.Waiting : StepStatus.Done;
        }
    }

    sealed class ClickStep(Vector2 at) : Step
    {
        int phase;
        public override StepStatus Before(Scene scene)
        {
            scene.Input.MousePosition = at;
            // Three frames pass: move with the button up, press, release. The third call leaves
            // phase at 3 and waits, so the release gets its own frame; the fourth makes it 4 and
            // is done. The position is set again on each call, so the pointer stays put
            // throughout.
            switch (phase++)
            {
                case 0: scene.Input.MouseMoved = true; scene.Input.SetMouseButton(false); return StepStatus.Waiting;
                case 1: scene.Input.SetMouseButton(true); return StepStatus.Waiting;
                default: scene.Input.SetMouseButton(false); return phase > 3 ? StepStatus.Done : StepStatus.Waiting;
            }
        }
    }

    sealed class AwaitStep(ScriptRunner runner, string state, float seconds) : Step
    {
        double deadline = double.NaN;
        public override StepStatus Before(Scene scene)
        {
            if (double.IsNaN(deadline)) deadline = scene.Time.Now + seconds;
            // Tested before the deadline, so a state reached in a late frame still counts as
            // success.
            if (GameView.State(scene) == state) return StepStatus.Done;
            if (scene.Time.Now > deadline)
            {
                runner.Fail($"still not {state} after {seconds} s (the screen is {GameView.State(scene)})");
                return StepStatus.Failed;
            }
            return StepStatus.Waiting;
        }
    }

    /// <summary>
    /// Holds left or right until the game itself highlights the wanted object. Being highlighted is
    /// the goal, not standing at an exact position, since that is what CurrentInteractable reports.
    /// </summary>
    sealed class WalkStep(ScriptRunner runner, int id) : Step
    {
        double deadline = double.NaN;
        /// <summary>
        /// The key this step has down, or None. It must be let go before the step turns round or
        /// ends by success or timeout, or the character would go on walking into the next command.
        /// </summary>
        Key held = Key.None;

        public override StepStatus Before(Scene scene)
        {
            if (double.IsNaN(deadline)) deadline = scene.Time.Now + 30;
            if (GameView.Highlighted(scene) == id)
            {
                Release(scene);
                return StepStatus.Done;
            }
            if (scene.Time.Now > deadline)
            {
                Release(scene);
                runner.Fail($"could not reach object {id} in 30 s (highlighted: {GameView.Highlighted(scene)?.ToString() ?? "none"})");
                return StepStatus.Failed;
            }
            var target = GameView.TownObject(id);
            var character = GameView.Character(scene);
            if (target is null || character is null)
            {
                runner.Fail($"object {id} is not in the town");
                return StepStatus.Failed;
            }
            // Worked out again on each frame, so walking past the object turns the character back.
            // With the object at 3 and the character at 5, dx is -2 and Left is held; a dx of 0
            // counts as right.
            float dx = target.Entity.Position.X - character.Entity.Position.X;
            var want = dx < 0 ? Key.Left : Key.Right;
            // Lets go of the old key before the other goes down, so the two are not held together.
            // On the first call nothing is held and Release does nothing.
            if (held != want) Release(scene);
            held = want;
            scene.Input.SetKey(want, true);
            return StepStatus.Waiting;
        }

        void Release(Scene scene)
        {
            if (held != Key.None) scene.Input.SetKey(held, false);
            held = Key.None;
        }
    }
}
