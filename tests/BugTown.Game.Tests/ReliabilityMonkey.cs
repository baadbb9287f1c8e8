/*
 * Drives the town one fixed-length frame at a time with input drawn from a seeded random
 * generator. A Session holds the current action as an iterator: Play advances it one step, runs
 * the scene's frame, calls Check, and restarts the program if a quit was asked for. Restart builds
 * a new scene over the same folder and sometimes continues the saved game, which Check then
 * compares with the state held at the quit. All choices come from the one generator, so adding,
 * removing or reordering a draw changes what every existing seed plays.
 */
using System.Diagnostics;
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>
/// Plays the real town with seeded random input (keys, clicks, gamepad, pauses, quits and restarts that continue)
/// and checks the game's invariants after every frame. A failure names its seed and frame; the same seed and
/// frame count replay it exactly.
/// </summary>
public static class Monkey
{
    /// <summary>
    /// The scene is told this step whatever the real time taken, so 20,000 frames are about 333
    /// seconds of play.
    /// </summary>
    const float Dt = 1f / 60f;

    public sealed record Result(long Frames, int GamesStarted, int Endings, int Restarts, int ContinuesChecked, int Pauses, int HighestDay, TimeSpan Elapsed);

    public sealed class Failure(int seed, long frame, string what, Exception? inner = null)
        : Exception($"monkey seed {seed} frame {frame}: {what}", inner)
    {
        public int Seed { get; } = seed;
        public long Frame { get; } = frame;
    }

    /// <summary>
    /// A key listed twice is drawn twice as often: E, Escape and Enter have 2 chances in 16, the
    /// others 1.
    /// </summary>
    static readonly Key[] Taps = { Key.E, Key.E, Key.Space, Key.Escape, Key.Escape, Key.Enter, Key.Enter, Key.Tab, Key.H, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.S, Key.LeftShift };
    static readonly Key[] Walks = { Key.A, Key.D, Key.Left, Key.Right };
    /// <summary>
    /// Count is itself a member of the enumeration, so it has to be filtered out before a button is
    /// drawn.
    /// </summary>
    static readonly PadButton[] Pads = Enum.GetValues<PadButton>().Where(b => b != PadButton.Count).ToArray();

    public static Result Run(int seed, long frames, string dir)
    {
        var run = new Session(seed, dir);
        try { return run.Play(frames); }
        finally { run.Close(); }
    }

    sealed class Session
    {
        readonly int seed;
        readonly string dir;
        readonly Random random;
        readonly Stopwatch clock = Stopwatch.StartNew();
        Scene scene = null!;
        TownBuilder.Town town = null!;
        long frame;
        bool quitAsked;
        /// <summary>
        /// Null or exhausted means that Play chooses a new action. The code of an iterator runs up
        /// to its next yield on each MoveNext, so its input is in place just before the frame that
        /// reads it.
        /// </summary>
        IEnumerator<int>? action;
        // The latest inputs, for the failure message.
        readonly Queue<string> recent = new();

        // What the checks remember between frames.
        List<(string, string)> history = new();
        // Tokens are pooled, so a token put away and shown again is the same object: the row's count is what moves.
        int tokensShown = -1;
        /// <summary>
        /// Scene time at which the number of tokens last changed. Setting tokensShown to -1, which
        /// no real count equals, makes the next look at the town take this time anew.
        /// </summary>
        double lastTokenAdded;
        int movementOffFrames;
        bool wasInProgress;
        /// <summary>
        /// The state held at the quit, while a continue is under way. Check clears it once the
        /// restored game has matched, and that ends the wait in Continue.
        /// </summary>
        SaveData? awaitingContinue;

        int games, endings, restarts, continues, pauses, highestDay;

        public Session(int seed, string dir)
        {
            this.seed = seed;
            this.dir = dir;
            random = new Random(seed);
        }

        public Result Play(long frames)
        {
            Start();
            for (frame = 0; frame < frames; frame++)
            {
                if (action is null || !action.MoveNext())
                {
                    action = Choose().GetEnumerator();
                    // The first step of the new action belongs to this same frame. An action
                    // without steps simply leaves the frame without new input.
                    action.MoveNext();
                }
                try { scene.Frame(Dt); }
                catch (Exception e) { throw new Failure(seed, frame, $"the frame threw {e.GetType().Name}: {e.Message}", e); }
                // Checked before any restart, so the frame in which the quit came is covered too.
                Check();
                if (quitAsked || scene.QuitRequested) Restart();
            }
            return new Result(frames, games, endings, restarts, continues, pauses, highestDay, clock.Elapsed);
        }

        public void Close()
        {
            // The scene is still null if the first Start failed before creating it.
            scene?.Unload();
        }

        // A program start: the class-wide state of a new process, the files as they are on disk.
        void Start()
        {
            var host = ReliabilityFolder.NewProgram(dir);
            host.QuitHandler = () => quitAsked = true;
            // The manager outlives the scene, so what it holds is replaced with empty data; a
            // later continue then has to get its game from the disk.
            SaveManager.Instance.sett = new SaveData();
            SaveManager.Instance.historysave = new HistorySaveData();
            host.Preferences = new PreferenceStore(host, Path.Combine(dir, "preferences.json"));
            scene = new Scene(host);
            town = TownBuilder.Build(scene);
            quitAsked = false;
            action = null;
            tokensShown = -1;
            wasInProgress = false;
            movementOffFrames = 0;
        }

        // Closing the window: the program's quit, then a new start; sometimes straight into continue.
        void Restart()
        {
            restarts++;
            var game = town.game;
            // Taken before the quit is raised and the scene unloaded, as this is what the next
            // start must give back. It stays null when no game is in progress.
            var saved = game.InProgress ? game.SavedState() : null;
            scene.RaiseQuit();
            scene.Host.Preferences.Flush();
            scene.Unload();
            Start();
            // Half of the quits with a game in progress go on to continue. This and the action are
            // set after Start, because Start clears the action.
            awaitingContinue = saved is not null && random.Next(2) == 0 ? saved : null;
            if (awaitingContinue is not null) action = Note("continue", Continue()).GetEnumerator();
        }

        IEnumerable<int> Continue()
        {
            for (int i = 0; i < 3; i++) yield return 0;
            var button = GameViewButton("ContinueButton");
            if (button is null || !button.Interactable) throw new Failure(seed, frame, "after quitting a game in progress the menu offers no continue");
            foreach (var f in Click(button.Rect!.Centre)) yield return f;
            // Hands off until the menu has let the game in (a click on "new" meanwhile would start afresh).
            for (int i = 0; i < 600 && awaitingContinue is not null; i++) yield return i;
            // The 600 frames waited at 1/60 s each are the 10 s of the message.
            if (awaitingContinue is not null) throw new Failure(seed, frame, "continue did not enter the game within 10 s");
        }

        Button? GameViewButton(string name) => town.screens.MenuUI?.FindChild(name)?.Get<Button>()
            ?? town.screens.MenuUI?.GetInChildren<MenuUI>(includeInactive: true)?.ContinueButton;

        // ---- input ----

        IEnumerable<int> Choose()
        {
            // Out of 1000: 300 button clicks, 200 key taps, 200 walks, 80 short waits, 50 clicks
            // anywhere, 40 drags, 80 gamepad actions, 40 pauses, 6 longer waits and 4 quits. Each
            // limit is the running sum, so changing one share shifts those after it.
            int pick = random.Next(1000);
            if (pick < 300) return ClickSomeButton();
            if (pick < 500)
            {
                var key = Taps[random.Next(Taps.Length)];
                return Note($"tap {key}", Tap(key));
            }
            if (pick < 700)
            {
                var key = Walks[random.Next(Walks.Length)];
                int n = 1 + random.Next(120);
                return Note($"hold {key} {n}", Hold(key, n));
            }
            if (pick < 780) return Idle(1 + random.Next(60));
            if (pick < 830)
            {
                var at = new Vector2(random.Next(1280), random.Next(720));
                return Note($"click {at.X},{at.Y}", Click(at));
            }
            if (pick < 870)
            {
                var at = new Vector2(random.Next(1280), random.Next(400));
                int n = 1 + random.Next(90);
                return Note($"drag {at.X},{at.Y} {n}", Drag(at, n));
            }
            if (pick < 950) return Pad();
            if (pick < 990) return Pause(1 + random.Next(30));
            if (pick < 996) return Idle(random.Next(400));
            // Called for its entry in the recent inputs; the empty wait is dropped. The flag set
            // next makes Play restart after this frame.
            Note("quit", Idle(0));
            quitAsked = true;
            return Idle(1);
        }

        IEnumerable<int> Note(string what, IEnumerable<int> steps)
        {
            // Keeps the latest ten descriptions and hands the steps back without running them.
            recent.Enqueue($"{frame}: {what}");
            while (recent.Count > 10) recent.Dequeue();
            return steps;
        }

        IEnumerable<int> Idle(int n)
        {
            for (int i = 0; i < n; i++) yield return i;
        }

        // Presses and clicks go through the player's hand, one of its frames a step; the keys are raw on purpose:
        // bound or not, whatever a player's fingers find.
        IEnumerable<int> ByHand()
        {
            for (int i = 0; scene.Hand.Busy; i++) yield return i;
        }

        IEnumerable<int> Tap(Key key)
        {
            // This method has no yield of its own, so the press is given to the hand at once and
            // the returned steps only wait until the hand is done.
            scene.Hand.Press([key]);
            return ByHand();
        }

        IEnumerable<int> Hold(Key key, int n)
        {
            for (int i = 0; i < n; i++)
            {
                scene.Input.SetKey(key, true);
                yield return i;
            }
            // Runs when the step after the last held frame is asked for, so the key is up before
            // the next action begins.
            scene.Input.SetKey(key, false);
        }

        IEnumerable<int> Click(Vector2 at)
        {
            scene.Hand.Click(at);
            return ByHand();
        }

        IEnumerable<int> Drag(Vector2 at, int n)
        {
            for (int i = 0; i < n; i++)
            {
                scene.Hand.HoldPointer(at);
                yield return i;
            }
            scene.Hand.ReleasePointer();
        }

        IEnumerable<int> ClickSomeButton()
        {
            var buttons = scene.FindAll<Button>(includeInactive: false).Where(b => b.IsLive && b.Rect is not null).ToList();
            // Without a button there is nothing to index, so one frame is waited instead.
            if (buttons.Count == 0) return Idle(1);
            var b = buttons[random.Next(buttons.Count)];
            return Note($"click {b.Entity.Name}", Click(b.Rect!.Centre));
        }

        IEnumerable<int> Pad()
        {
            var input = scene.Input;
            // One time in ten the connection is toggled, and it stays that way for later actions.
            if (random.Next(10) == 0) input.GamepadConnected = !input.GamepadConnected;
            if (random.Next(3) == 0)
            {
                input.LeftStick = new Vector2((float)(random.NextDouble() * 2 - 1), 0);
                // Counting from 0 to 89 down to 0 inclusive holds the stick for 1 to 90 frames; it
                // is then centred so that the push does not leak into the next action.
                for (int i = random.Next(90); i >= 0; i--) yield return i;
                input.LeftStick = Vector2.Zero;
                yield break;
            }
            var b = Pads[random.Next(Pads.Length)];
            Note($"pad {b}", Idle(0));
            scene.Hand.Press(Binding.Of(b));
            foreach (int f in ByHand()) yield return f;
        }

        IEnumerable<int> Pause(int n)
        {
            pauses++;
            Note($"pause {n}", Idle(0));
            // Frames and checks go on while the scene is paused, so the invariants must hold then
            // as well.
            scene.SetPaused(true);
            for (int i = 0; i < n; i++) yield return i;
            scene.SetPaused(false);
        }

        // ---- invariants ----

        void Check()
        {
            var game = town.game;
            var hud = town.hud;
            var nightSwitch = game.dayNightSwitch;

            // The earlier entries must be an unchanged prefix of the current ones; growth counts
            // as endings. Start leaves the remembered list alone, so endings have to survive a
            // restart too.
            var now = History.histories.Select(h => (h.endname, h.time)).ToList();
            if (now.Count < history.Count || !now.Take(history.Count).SequenceEqual(history))
                Fail($"the history shrank or changed: {history.Count} entries became {now.Count}");
            endings += now.Count - history.Count;
            history = now;

            // Counts each change into a running game. Start resets the flag, so a continued game
            // counts as started again.
            if (game.InProgress && !wasInProgress) games++;
            wasInProgress = game.InProgress;
            if (awaitingContinue is not null && game.InProgress && hud.Entity.ActiveInHierarchy)
            {
                // Compared on the first frame that shows the town, before random input resumes and
                // could change the game. The time is left out.
                string want = Records.Describe(awaitingContinue, withTime: false), got = Records.Describe(SaveManager.Capture(game), withTime: false);
                if (got != want) Fail($"continue restored {got} instead of the game quit at {want}");
                continues++;
                awaitingContinue = null;
            }

            // Off the town the row is forgotten: back in it, whatever it shows counts as just arrived.
            if (!hud.Entity.ActiveInHierarchy) tokensShown = -1;
            // The checks below compare the game with what the town displays, so they need a game
            // in progress and the town on screen.
            if (!game.InProgress || !hud.Entity.ActiveInHierarchy) return;
            if (game.currentDay < 1 || game.currentDay > TownRules.LastDay) Fail($"day {game.currentDay}");
            if (game.BugStatelist.Count != game.currentDay) Fail($"{game.BugStatelist.Count} rows on day {game.currentDay}");
            highestDay = Math.Max(highestDay, game.currentDay);
            foreach (var (name, v) in new[] { ("nest", game.availableNest), ("tokens", game.availableInjects), ("eggs", game.nextRoundBugs) })
                if (v < 0 || v > TownRules.NestSlots) Fail($"{name} budget {v}");

            bool night = game.NightRunning || (nightSwitch?.Running ?? false);
            var shown = hud.BugPanel?.Children ?? (IReadOnlyList<Entity>)Array.Empty<Entity>();
            int tokens = shown.Count;
            // Any change, up or down, restarts the wait. It is tracked at night as well, although
            // the comparisons below are skipped then.
            if (tokens != tokensShown) lastTokenAdded = scene.Time.Now;
            tokensShown = tokens;
            if (night) return;
            // Tokens arrive one every TokenDelay; once none has come for longer, the row is complete.
            if (scene.Time.Now - lastTokenAdded > InGameUI.TokenDelay + 2 * Dt && tokens != game.availableInjects)
                Fail($"{tokens} tokens shown for {game.availableInjects} available");
            // Unlike the tokens, eggs get no time to arrive: their number must match in the same
            // frame. A missing nest counts as zero eggs.
            int eggs = hud.BugNest?.Children.Count ?? 0;
            if (eggs != game.nextRoundBugs) Fail($"{eggs} eggs shown for {game.nextRoundBugs} laid");
            // A screen opened during this frame's update is the top modal from the next frame on, so one frame is allowed.
            var controls = hud.Entity.Get<PlayerControls>();
            // Counts frames in a row; one good frame sets it back to zero.
            movementOffFrames = controls is not null && controls.DayInPlay && !InputController.MovementEnabled ? movementOffFrames + 1 : 0;
            if (movementOffFrames > 1) Fail("movement is off while the day is played with nothing open");
        }

        void Fail(string what) => throw new Failure(seed, frame, $"{what}\n  screens: {Screens()}\n  latest input: {string.Join(" / ", recent)}");

        string Screens()
        {
            var open = new List<string>();
            void Walk(Entity e)
            {
                // An inactive entity ends the walk for its whole subtree, so a modal beneath it is
                // not listed as open.
                if (!e.ActiveInHierarchy) return;
                if (e.Get<UIModal>() is { IsLive: true }) open.Add(e.Name);
                foreach (var c in e.Children) Walk(c);
            }
            foreach (var root in scene.Roots) Walk(root);
            return $"modals [{string.Join(", ", open)}], top {scene.UI.TopModal?.Entity.Name ?? "none"}, movement {(InputController.MovementEnabled ? "on" : "off")}, night {town.game.NightRunning}";
        }
    }
}

[Collection(TownSingletons.Name)]
public sealed class ReliabilityMonkeyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_play_keeps_the_game_consistent(int seed)
    {
        using var folder = new ReliabilityFolder();
        var result = Monkey.Run(seed, frames: 20_000, folder.Path);
        // Most checks apply only inside a game, so a run that stayed in the menu would pass
        // without having tested them.
        Assert.True(result.GamesStarted > 0, "the monkey never got into a game");
    }
}
