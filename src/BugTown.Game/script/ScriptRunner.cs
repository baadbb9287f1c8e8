/*
 * Turns a text script into a run of the game. Load reads the file, Parse checks the form of each
 * line against the command table before anything runs, and BeforeFrame then starts the commands
 * one after another. Starting a command yields a Step, which is asked once a frame until it stops
 * waiting; a command that needs no frame lets the next one start in the same call. The fields
 * index and current hold where the run stands, and Finish settles its outcome once. The loop calls
 * BeforeFrame, plays the frame, then calls AfterFrame and TakeScreenshotRequest, and stops when
 * BeforeFrame returns false.
 */
using System.Globalization;
using System.Text;
using BugTown.Engine.Input;
using BugTown.Game.Content;

namespace BugTown.Game.Script;

/// <summary>
/// Plays a script of inputs through the player's hand: actions pressed through the map of controls, buttons
/// clicked. One command a line (a row of <see cref="Commands"/>); '#' starts a comment. Exit code 0 at the end,
/// 1 at the first failure ("line N: …" on stderr).
/// </summary>
public sealed class ScriptRunner : IFrameDriver
{
    /// <summary>Every command of the language: its name, the words it takes, what is wrong when they do not fit,
    /// and the step it runs, which asks the game what it needs through <see cref="GameView"/>.</summary>
    public static readonly IReadOnlyList<ScriptCommand> Commands =
    [
        ClickOn("new", s => GameView.MenuButton(s, "new"), "the menu's new button"),
        ClickOn("continue", s => GameView.MenuButton(s, "continue"), "the menu's continue button"),
        ClickOn("settings", s => GameView.MenuButton(s, "settings"), "the menu's settings button"),
        ClickOn("history", s => GameView.MenuButton(s, "history"), "the menu's history button"),
        new("await", "STATE [SECONDS]", $"needs a state ({string.Join(", ", GameView.States)})",
            (r, _, w) => new AwaitStep(r, w[1], w.Length > 2 ? Seconds(w[2]) : 30f)),
        new("walkto", "ID", $"needs an object id 1..{TownRules.ObjectCount}", (r, _, w) => new WalkStep(r, int.Parse(w[1], CultureInfo.InvariantCulture))),
        PressOf("interact", s => Controls.Of(s).Inspect),
        ClickOn("fix", _ => GameView.OpenDescriptionPanel()?.fixBugButton, "no description panel is open", nameIt: false),
        ClickOn("inject", _ => GameView.OpenDescriptionPanel()?.injectBugButton, "no description panel is open", nameIt: false),
        PressOf("close", s => s.Actions.Back),
        ClickOn("nextday", _ => InGameUI.Instance?.nextDayButton, "the next-day button"),
        PressOf("advance", s => s.Actions.Confirm),
        new("act", "ACTION...", "needs an action of the controls (help, next day, focus next…)", (r, s, w) =>
        {
            // Names may hold spaces: "act next day" arrives as three words and looks up "next
            // day". Runs of blanks in the script become one space.
            string name = string.Join(' ', w[1..]);
            var action = Controls.Of(s).map.Find(name);
            if (action is null) return r.Failed($"there is no action '{name}'");
            return Gesture(() => s.Hand.Press(action));
        }),
        new("press-button", "CAPTION...", "needs a button's caption or name", (r, s, w) =>
        {
            string caption = string.Join(' ', w[1..]);
            // The button is looked up when the command starts, so a wrong caption passes the check
            // at load and fails only when the run gets here.
            var target = s.Hand.Find(caption);
            if (target is null) return r.Failed($"no button '{caption}' is on screen");
            s.Hand.Click(target);
            return HandStep.Instance;
        }),
        new("language", "CODE", $"needs a language ({string.Join(", ", Strings.Languages)})", (r, _, w) =>
            Strings.Languages.Contains(w[1]) ? new LanguageStep(w[1]) : r.Failed($"there is no language '{w[1]}'")),
        new("press", "KEY", "needs a key (or a chord such as alt+enter)", (_, s, w) => Gesture(() => s.Hand.Press(ParseKeys(w[1])!))),
        new("hold", "KEY SECONDS", "needs a key and seconds", (_, s, w) => Gesture(() => s.Hand.Press(ParseKeys(w[1])!, Seconds(w[2])))),
        new("wait", "SECONDS", "needs seconds", (_, _, w) => new WaitStep(Seconds(w[1]))),
        new("click", "X Y", "needs x and y", (_, s, w) => Gesture(() => s.Hand.Click(new Vector2(Seconds(w[1]), Seconds(w[2]))))),
        new("tap", "X Y", "needs x and y", (_, s, w) => Gesture(() => s.Hand.Tap(new Vector2(Seconds(w[1]), Seconds(w[2]))))),
        new("expect", "NAME [ID] VALUE", "needs a name and a value", (r, s, w) => r.Expect(s, w)),
        new("screenshot", "NAME", "needs a name", (r, _, w) => r.headless ? Done.Instance : new ScreenshotStep(r, w[1])),
        new("quit", "", "takes nothing", (r, _, _) =>
        {
            r.Finish(0, null);
            return Done.Instance;
        }),
    ];

    /// <summary>
    /// The button is fetched through a function because the table is built once, before there is a
    /// scene to ask. With nameIt false, what is already the whole failure message; otherwise " is
    /// not on screen" is added to it.
    /// </summary>
    static ScriptCommand ClickOn(string name, Func<Scene, Button?> target, string what, bool nameIt = true) =>
        new(name, "", "takes nothing", (r, s, _) =>
        {
            var b = target(s);
            if (b is null || !b.IsLive) return r.Failed(nameIt ? $"{what} is not on screen" : what);
            s.Hand.Click(b);
            return HandStep.Instance;
        });

    static ScriptCommand PressOf(string name, Func<Scene, InputAction> action) =>
        new(name, "", "takes nothing", (_, s, _) => Gesture(() => s.Hand.Press(action(s))));

    /// <summary>
    /// The gesture is given to the hand at once, before HandStep first asks whether the hand is
    /// busy; the other order would find the hand idle and end the command too early.
    /// </summary>
    static Step Gesture(Action start)
    {
        start();
        return HandStep.Instance;
    }

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Commands. Two
    /// commands of the same name would throw here, when the class is first used.
    /// </summary>
    static readonly Dictionary<string, ScriptCommand> ByName = Commands.ToDictionary(c => c.Name);

    /// <summary>
    /// Only lines that hold a command, each with its number in the script counted from 1, so that
    /// failures can name it.
    /// </summary>
    readonly List<(int line, string[] words)> lines;
    readonly bool headless;
    readonly TextWriter errors;
    /// <summary>
    /// The command being run. It moves on only after its step is done, so Fail can read the line to
    /// blame from it.
    /// </summary>
    int index;
    /// <summary>
    /// The step of the command at index, or null when that command has yet to start.
    /// </summary>
    Step? current;
    string? screenshot;

    public int ExitCode { get; private set; }
    public string? Failure { get; private set; }
    public bool Finished { get; private set; }

    ScriptRunner(List<(int, string[])> lines, bool headless, TextWriter errors)
    {
        this.lines = lines;
        this.headless = headless;
        this.errors = errors;
    }

    /// <summary>
    /// Returns null with error set when the file cannot be read or a line does not fit; otherwise
    /// error is null.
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
                error = $"cannot read script {path}: larger than {MaxScriptBytes / (1 << 20)} MB";
                return null;
            }
            // A zero byte is valid UTF-8, so the strict decoding below would let it through; it is
            // refused here by an exception that the catch turns into the error text.
            if (Array.IndexOf(read.Bytes!, (byte)0) >= 0) throw new InvalidDataException("not a text file");
            // GetString keeps a byte order mark as a character, which would stick to the first
            // word and make its command unknown.
            text = StrictUtf8.GetString(FileReader.WithoutBom(read.Bytes!));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            // DecoderFallbackException is an ArgumentException, so bad UTF-8 passes the filter
            // above; its own message speaks of bytes and is replaced by a plainer one.
            error = $"cannot read script {path}: {(e is DecoderFallbackException ? "not a text file" : e.Message)}";
            return null;
        }
        return Parse(text, headless, out error, errors);
    }

    /// <summary>Far above any script a person writes.</summary>
    public const long MaxScriptBytes = 4 << 20;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A word of the script as it may be shown on a terminal: printable, and short.</summary>
    public static string Excerpt(string word)
    {
        // Cleaned before it is cut, so the limit applies to what is shown: a word of 40 letters
        // gives 32 and an ellipsis.
        string shown = Printable(word);
        return shown.Length > 32 ? shown[..32] + "…" : shown;
    }

    /// <summary>
    /// Puts "?" for control characters, line separators, marks that turn the writing direction, and
    /// the zero-width space. EnumerateRunes gives U+FFFD for a broken surrogate, which becomes "?"
    /// too. Line breaks are control characters, so a failure stays on one line.
    /// </summary>
    static string Printable(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            sb.Append(Rune.IsControl(rune) || rune.Value is 0xFFFD or 0x200B or (>= 0x2028 and <= 0x202E) or (>= 0x2066 and <= 0x2069) ? "?" : rune.ToString());
        return sb.ToString();
    }

    /// <summary>
    /// Stops at the first line that does not fit, so a script with a bad last line plays nothing.
    /// Only the form is checked: whether an action, a button or a language exists is found out when
    /// its command starts.
    /// </summary>
    public static ScriptRunner? Parse(string text, bool headless, out string? error, TextWriter? errors = null)
    {
        var list = new List<(int, string[])>();
        string[] lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            // The comment starts at the first '#', even inside a word: "press-button A#1" asks for
            // "A".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string? problem = ByName.TryGetValue(words[0], out var command)
                ? (command.Fits(words) ? null : $"{command.Name} {command.Need}")
                : $"unknown command '{Excerpt(words[0])}'";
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

    /// <summary>The kinds of word a command's arguments name, and what fits each.</summary>
    internal static bool Fits(string kind, string word) => kind switch
    {
        "STATE" => GameView.States.Contains(word),
        "SECONDS" or "X" or "Y" => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0 && float.IsFinite(v),
        "ID" => int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id is >= 1 and <= TownRules.ObjectCount,
        "KEY" => ParseKeys(word) is not null,
        _ => true,
    };

    // "enter", or a chord "alt+enter": the keys go down together and up together.
    static Key[]? ParseKeys(string word)
    {
        // One part that names no key spoils the whole chord. Fits has refused such a word at load,
        // which is why the press and hold commands take the result as not null.
        var parts = word.Split('+');
        var keys = new Key[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!InputState.TryParseKey(parts[i], out keys[i])) return null;
        return keys;
    }

    /// <summary>
    /// Hands the name over once: taking it clears it, so one request does not save the frames that
    /// follow.
    /// </summary>
    public string? TakeScreenshotRequest()
    {
        var s = screenshot;
        screenshot = null;
        return s;
    }

    public bool BeforeFrame(Scene scene)
    {
        if (Finished) return false;
        try
        {
            // Runs on through the commands that need no frame: three expect lines and a wait are
            // all started in one call, which returns true at the wait.
            while (true)
            {
                if (current is null)
                {
                    if (index >= lines.Count) { Finish(0, null); return false; }
                    var words = lines[index].words;
                    current = ByName[words[0]].Start(this, scene, words);
                    // Starting may already have ended the run, through quit or Failed. The step
                    // that came back is then only a filler and is not asked.
                    if (Finished) return false;
                }
                var status = current.Before(scene);
                if (status == StepStatus.Waiting) return true;
                // The step must have called Fail before it answers Failed; this return alone
                // records neither a message nor an exit code.
                if (status == StepStatus.Failed) return false;
                current = null;
                index++;
                if (Finished) return false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception from starting or asking a step ends the run as a failure of the current
            // line, with exit code 1.
            Fail(e.Message);
            return false;
        }
    }

    /// <summary>
    /// BeforeFrame returns true only while a step waits, so after a frame current is the step that
    /// asked for it.
    /// </summary>
    public void AfterFrame(Scene scene) => current?.After(scene);

    /// <summary>
    /// The first outcome stands: a later call changes neither the exit code nor the message, and
    /// prints nothing more.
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
        int line = index < lines.Count ? lines[index].line : (lines.Count > 0 ? lines[^1].line : 0);
        // The words came from the script: what reaches the terminal is printable.
        Finish(1, $"line {line}: {Printable(what)}");
    }

    /// <summary>
    /// Reads coordinates as well as seconds. Fits has already held the word to a finite number of
    /// at least 0, with a point for decimals whatever the system's culture.
    /// </summary>
    static float Seconds(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns a step so that a command can fail in a single return; BeforeFrame sees Finished and
    /// stops.
    /// </summary>
    Step Failed(string what)
    {
        Fail(what);
        return Done.Instance;
    }

    /// <summary>
    /// Compares once, as the command starts, without waiting for the value to come; a script that
    /// must wait puts await or wait before it.
    /// </summary>
    Step Expect(Scene scene, string[] w)
    {
        string name = w[1];
        string want = w[^1];
        if (!GameView.Values.TryGetValue(name, out var value)) return Failed($"cannot expect '{name}'");
        bool takesId = name == "bug";
        // Only bug takes an id: "expect bug 3 1" is four words, "expect day 2" three. The argument
        // pattern allows both lengths for every name, so the mismatch is caught here.
        if (takesId != (w.Length == 4)) return Failed(takesId ? "expect bug needs an id and 0 or 1" : $"expect {name} takes no id");
        string? got = value(scene, takesId ? int.Parse(w[2], CultureInfo.InvariantCulture) : 0);
        if (name == "highlighted" && want == "0") want = "none";
        // The texts must match exactly: "02" is not "2". A value that is not shown is null and
        // equals no word.
        if (got != want) return Failed($"expected {string.Join(' ', w[1..])}, but {name} is {got ?? "not shown"}");
        return Done.Instance;
    }

    /// <summary>
    /// Waiting lets a frame pass and asks again, Done starts the next command within the same
    /// frame, Failed ends the run.
    /// </summary>
    internal enum StepStatus { Waiting, Done, Failed }

    /// <summary>What a command does over the frames it takes.</summary>
    public abstract class Step
    {
        internal abstract StepStatus Before(Scene scene);
        internal virtual void After(Scene scene) { }
    }

    sealed class Done : Step
    {
        public static readonly Done Instance = new();
        internal override StepStatus Before(Scene scene) => StepStatus.Done;
    }

    // A press or click the command gave the hand: done once the hand has played it out.
    sealed class HandStep : Step
    {
        public static readonly HandStep Instance = new();
        internal override StepStatus Before(Scene scene) => scene.Hand.Busy ? StepStatus.Waiting : StepStatus.Done;
    }

    // Asks for the frame about to be drawn and lets that frame pass before the next command.
    sealed class ScreenshotStep(ScriptRunner runner, string name) : Step
    {
        /// <summary>
        /// The first call leaves the name and waits, the second, a frame later, is done. Without
        /// that wait the next commands would act before the picture is taken, and a second
        /// screenshot would overwrite the name.
        /// </summary>
        bool asked;
        internal override StepStatus Before(Scene scene)
        {
            if (asked) return StepStatus.Done;
            asked = true;
            runner.screenshot = name;
            return StepStatus.Waiting;
        }
    }

    // Chooses a language as the settings do, once the screens that follow the choice are up.
    sealed class LanguageStep(string language) : Step
    {
        internal override StepStatus Before(Scene scene)
        {
            if (!scene.Begun) return StepStatus.Waiting;
            LanguageSwitch.Choose(scene.Host.Preferences, language);
            return StepStatus.Done;
        }
    }

    sealed class WaitStep(float seconds) : Step
    {
        /// <summary>
        /// NaN means not started: the time is counted from the first call, when the command's turn
        /// has come.
        /// </summary>
        double until = double.NaN;
        internal override StepStatus Before(Scene scene)
        {
            if (double.IsNaN(until)) until = scene.Time.Now + seconds;
            // The small slack lets a clock that rounding left a hair short count as arrived,
            // instead of costing one more frame. A wait of 0 is done at once.
            return scene.Time.Now + 1e-6 < until ? StepStatus.Waiting : StepStatus.Done;
        }
    }

    sealed class AwaitStep(ScriptRunner runner, string state, float seconds) : Step
    {
        double deadline = double.NaN;
        internal override StepStatus Before(Scene scene)
        {
            if (double.IsNaN(deadline)) deadline = scene.Time.Now + seconds;
            // Looked at before the deadline, so a screen that appears on the last frame still
            // counts.
            if (GameView.State(scene) == state) return StepStatus.Done;
            if (scene.Time.Now > deadline)
            {
                runner.Fail($"still not {state} after {seconds} s (the screen is {GameView.State(scene)})");
                return StepStatus.Failed;
            }
            return StepStatus.Waiting;
        }
    }

    // Walks toward the object, holding the walk action its way, until it is the highlighted one.
    sealed class WalkStep(ScriptRunner runner, int id) : Step
    {
        double deadline = double.NaN;
        InputAction? held;

        internal override StepStatus Before(Scene scene)
        {
            if (double.IsNaN(deadline)) deadline = scene.Time.Now + 30;
            // Arrival is judged by the highlight, not by distance, and comes before the deadline
            // so that reaching the object late still succeeds.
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
            // The side is worked out anew each frame, so a character that overshoots turns back:
            // object at 4, character at 6.5, dx is -2.5 and it walks left.
            float dx = target.Entity.Position.X - character.Entity.Position.X;
            var want = dx < 0 ? scene.Actions.WalkLeft : scene.Actions.WalkRight;
            // The old direction is let go before the new one is held, or both walk actions would
            // be down together. On the first frame nothing is held and Release does nothing.
            if (held != want) Release(scene);
            held = want;
            scene.Hand.Hold(want);
            return StepStatus.Waiting;
        }

        void Release(Scene scene)
        {
            if (held is not null) scene.Hand.Release(held);
            held = null;
        }
    }
}

/// <summary>One command of the script language: its name; its arguments, as the words they stand for ("ID",
/// "SECONDS", an optional one in brackets, "CAPTION..." for the rest of the line); what the script is told when the
/// words do not fit; and the step it runs.</summary>
public sealed record ScriptCommand(string Name, string Arguments, string Need, Func<ScriptRunner, Scene, string[], ScriptRunner.Step> Start)
{
    /// <summary>Whether the words of a line (the command's name first) fit its arguments.</summary>
    public bool Fits(string[] words)
    {
        var kinds = Arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int given = words.Length - 1;
        // An argument ending in "..." takes the rest of the line: "CAPTION..." needs one word or
        // more, and their content is not checked here.
        if (kinds.Length > 0 && kinds[^1].EndsWith("...", StringComparison.Ordinal))
            return given >= kinds.Length;
        int required = kinds.Count(k => !k.StartsWith('['));
        if (given < required || given > kinds.Length) return false;
        // The optional words present are the first ones of their kind, left to right.
        int optionals = given - required, w = 1;
        foreach (var kind in kinds)
        {
            bool optional = kind.StartsWith('[');
            // With "NAME [ID] VALUE", "expect day 2" leaves no optional word over, so [ID] is
            // skipped and 2 is the VALUE; "expect bug 3 1" leaves one, so 3 is checked as an ID.
            // The count goes down only at optional kinds, and w moves only when a word is used.
            if (optional && optionals-- <= 0) continue;
            if (!ScriptRunner.Fits(kind.Trim('[', ']'), words[w++])) return false;
        }
        return true;
    }
}
