using System.Diagnostics;
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Rendering;
using BugTown.Game.Core;
using BugTown.Game.Script;
using BugTown.Game.UI;
using BugTown.Platform;

namespace BugTown.Bench;

/// <summary>
/// Drives the game in its window through every view a player holds still on (the menu, settings, the history,
/// the town at its busiest spot, there again with tokens landing, a description panel there, help, a walk along
/// the street, a night's report and an ending) and times <see cref="FramesPerView"/> frames in each. Every view prints one
/// "view NAME frames ..." line (see <see cref="FrameSamples.Summary"/>).
/// A frame's time runs from the end of one <see cref="BeforeFrame"/> to the start of the next, so it holds the
/// update, the drawing and the frame's presentation, and none of this driver's own work.
/// </summary>
public sealed class FrameProbe : IFrameDriver
{
    public const int FramesPerView = 1500;
    const int WarmUp = 120;
    const int RespawnEvery = 120;
    const int Tokens = 5;

    // How to reach each view from the one before, in script commands; "page" pages the report until the town shows.
    sealed record View(string Name, string Reach, bool Busiest = false, bool Respawn = false, bool Walk = false);

    static readonly View[] Views =
    [
        new("menu", "await menu 10\nwait 1.5"),
        new("settings", "settings\nawait settings 5\nwait 0.5"),
        new("history", "close\nawait menu 5\nhistory\nawait history 5\nwait 0.5"),
        new("town", "close\nawait menu 5\nnew\nawait playing 10\nwait 2", Busiest: true),
        // Five tokens appearing and landing every 2 s: the town's busiest moment, though not steady play (the tokens are new entities).
        new("tokens landing", "wait 0.1", Respawn: true),
        new("panel", "interact\nwait 2"),
        new("help", "close\nawait playing 5\nact help\nawait help 5\nwait 0.5"),
        new("walk", "close\nawait playing 5", Walk: true),
        new("report", "nextday\nawait report 10\nwait 2"),
        new("ending", "page\nnextday\nawait report 10\npage\nnextday\nawait report 10\npage\nnextday\nawait report 10\npage\nnextday\nawait ending 20\nwait 2.5"),
    ];

    readonly Stopwatch wall = Stopwatch.StartNew();
    readonly FrameSamples samples = new(FramesPerView);
    readonly TextWriter output;
    readonly List<string> reach = new();
    ScriptRunner? step;
    int view = -1, frame;
    bool measuring, warming, surveyed;
    double lastCpu, lastWall, lastProcess;
    long lastBytes, processBytesAtStart;
    int surveyIndex = -1, bestIndex = -1, bestCount = -1, bestSprites = -1;

    public int ExitCode { get; private set; }

    public FrameProbe(TextWriter output)
    {
        this.output = output;
        NextView();
    }

    public string? TakeScreenshotRequest() => null;

    public void AfterFrame(Scene scene) => step?.AfterFrame(scene);

    public bool BeforeFrame(Scene scene)
    {
        double cpu = CpuClock.ThreadSeconds(), process = CpuClock.ProcessSeconds(), now = wall.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (measuring) samples.Add(cpu - lastCpu, now - lastWall, bytes - lastBytes, process - lastProcess);

        bool go = Step(scene);

        lastCpu = CpuClock.ThreadSeconds();
        lastProcess = CpuClock.ProcessSeconds();
        lastWall = wall.Elapsed.TotalSeconds;
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        return go;
    }

    void NextView()
    {
        view++;
        if (view >= Views.Length) return;
        reach.AddRange(Views[view].Reach.Split('\n'));
        measuring = warming = surveyed = false;
        frame = 0;
        samples.Count = 0;
    }

    bool Step(Scene scene)
    {
        if (view >= Views.Length) return false;
        var current = Views[view];
        frame++;

        // Reaching the view: one script command at a time ("page" is handled here).
        if (step is not null || reach.Count > 0)
        {
            if (step is not null)
            {
                if (step.BeforeFrame(scene)) return true;
                if (step.ExitCode != 0) return Fail($"{current.Name}: could not reach the view");
                step = null;
            }
            if (reach.Count == 0) return true;
            string line = reach[0];
            reach.RemoveAt(0);
            if (line == "page")
            {
                // Page the report (or wait out a fade) until the town is back.
                string state = GameView.State(scene);
                if (state == "playing") return true;
                reach.Insert(0, "page");
                line = state == "report" ? "advance\nwait 0.4" : "wait 0.1";
            }
            step = ScriptRunner.Parse(line, headless: false, out string? error);
            return step is not null || Fail($"bad step '{line}': {error}");
        }

        var game = MainGameManager.Instance;
        var hud = InGameUI.Instance;
        var character = GameView.Character(scene);
        if (current.Busiest && !surveyed)
        {
            if (game is null || character is null) return Fail("no town to survey");
            // One frame per object: stand on it, let the camera follow, count what is on screen.
            if (surveyIndex >= 0)
            {
                var (objects, sprites) = OnScreen(scene, game);
                if (objects > bestCount || (objects == bestCount && sprites > bestSprites))
                    (bestIndex, bestCount, bestSprites) = (surveyIndex, objects, sprites);
            }
            surveyIndex++;
            if (surveyIndex < game.interactiveObjects.Count)
            {
                StandAt(character, game.interactiveObjects[surveyIndex].Entity.Position.X);
                return true;
            }
            StandAt(character, game.interactiveObjects[bestIndex].Entity.Position.X);
            output.WriteLine($"spot object {game.interactiveObjects[bestIndex].objectId} objects {bestCount} sprites {bestSprites}");
            surveyed = true;
            frame = 0;
            return true;
        }
        if (current.Respawn && hud is not null && frame % RespawnEvery == 1) Respawn(hud);
        if (current.Walk)
        {
            // Two seconds each way along the street, passing objects and their highlights.
            bool left = frame / 120 % 2 == 1;
            var (walk, stop) = left ? (scene.Actions.WalkLeft, scene.Actions.WalkRight) : (scene.Actions.WalkRight, scene.Actions.WalkLeft);
            scene.Hand.Release(stop);
            scene.Hand.Hold(walk);
        }
        if (!warming && !measuring)
        {
            warming = true;
            frame = 0;
            return true;
        }
        if (warming && frame >= WarmUp)
        {
            warming = false;
            measuring = true;
            processBytesAtStart = GC.GetTotalAllocatedBytes(precise: true);
            return true;
        }
        if (measuring && samples.Full)
        {
            long processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBytesAtStart;
            output.WriteLine($"view {current.Name.Replace(' ', '-')} {samples.Summary()} {processBytes} {GameView.State(scene)}");
            if (current.Walk) scene.Hand.ReleaseAll();
            measuring = false;
            NextView();
            return view < Views.Length;
        }
        return true;
    }

    bool Fail(string what)
    {
        output.WriteLine($"error {what}");
        ExitCode = 1;
        return false;
    }

    static void StandAt(BugTown.Game.World.Character character, float x)
    {
        var p = character.Entity.Position;
        character.Entity.Position = new Vector3(x, p.Y, p.Z);
    }

    static void Respawn(InGameUI hud)
    {
        hud.ClearBugs();
        hud.InitBugs(Tokens);
    }

    // Town objects whose anchor is on the canvas, and every visible sprite of the world.
    static (int objects, int sprites) OnScreen(Scene scene, MainGameManager game)
    {
        var camera = scene.MainCamera;
        if (camera is null) return (0, 0);
        bool Visible(Entity e)
        {
            var s = camera.WorldToScreen(e.Position);
            return e.ActiveInHierarchy && s.X >= 0 && s.X <= scene.ScreenWidth;
        }
        int objects = game.interactiveObjects.Count(o => Visible(o.Entity));
        int sprites = scene.FindAll<SpriteRenderer>(includeInactive: false).Count(r => Visible(r.Entity));
        return (objects, sprites);
    }
}
