using System.Diagnostics;
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Rendering;
using BugTown.Game.Core;
using BugTown.Game.UI;
using BugTown.Platform;
using BugTown.Script;

namespace BugTown.Bench;

/// <summary>
/// Drives the game in its window to the busiest view and times its frames there: the street where the most
/// town objects are on screen, one of them highlighted with its panel open, while tokens spawn. Then the same
/// view with nothing spawning, then a walk along the street. Each part prints one "frames ..." line.
/// The time of a frame runs from the end of one <see cref="BeforeFrame"/> to the start of the next, so it holds
/// the update, the drawing and the frame's presentation, and none of this driver's own work.
/// </summary>
public sealed class FrameProbe : IFrameDriver
{
    enum Phase { Setup, Survey, Approach, Open, WarmUp, Busy, Settle, Steady, Walk, Done }

    const int Frames = 600;
    const int RespawnEvery = 120;
    const int Tokens = 5;

    readonly ScriptRunner setup;
    readonly Stopwatch wall = Stopwatch.StartNew();
    readonly FrameSamples busy = new(Frames), steady = new(Frames), walk = new(Frames);
    // The update alone (Scene.Frame), from the end of BeforeFrame to AfterFrame.
    readonly FrameSamples busyUpdate = new(Frames), steadyUpdate = new(Frames), walkUpdate = new(Frames);
    readonly TextWriter output;
    Phase phase = Phase.Setup;
    int frame, surveyIndex = -1, bestIndex = -1, bestCount = -1, bestSprites = -1;
    double lastCpu, lastWall;
    long lastBytes;

    public int ExitCode { get; private set; }

    public FrameProbe(TextWriter output)
    {
        this.output = output;
        setup = ScriptRunner.Parse("await menu 10\nnew\nawait playing 10\n", headless: false, out _)!;
    }

    public string? TakeScreenshotRequest() => null;
    public void AfterFrame(Scene scene)
    {
        var samples = phase switch { Phase.Busy => busyUpdate, Phase.Steady => steadyUpdate, Phase.Walk => walkUpdate, _ => null };
        samples?.Add(CpuClock.ThreadSeconds() - lastCpu, wall.Elapsed.TotalSeconds - lastWall, GC.GetAllocatedBytesForCurrentThread() - lastBytes);
        if (phase == Phase.Setup) setup.AfterFrame(scene);
    }

    public bool BeforeFrame(Scene scene)
    {
        double cpu = CpuClock.ThreadSeconds(), now = wall.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var samples = phase switch { Phase.Busy => busy, Phase.Steady => steady, Phase.Walk => walk, _ => null };
        samples?.Add(cpu - lastCpu, now - lastWall, bytes - lastBytes);

        bool go = Step(scene);

        lastCpu = CpuClock.ThreadSeconds();
        lastWall = wall.Elapsed.TotalSeconds;
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
        return go;
    }

    void Next(Phase p)
    {
        phase = p;
        frame = 0;
    }

    bool Step(Scene scene)
    {
        frame++;
        var game = MainGameManager.Instance;
        var hud = InGameUI.Instance;
        var character = GameView.Character(scene);
        switch (phase)
        {
            case Phase.Setup:
                if (setup.BeforeFrame(scene)) return true;
                if (setup.ExitCode != 0 || game is null || hud is null || character is null) return Fail("could not start a game");
                Next(Phase.Survey);
                return true;

            case Phase.Survey:
                // One frame per object: stand on it, let the camera follow, count what is on screen.
                if (surveyIndex >= 0)
                {
                    var (objects, sprites) = OnScreen(scene, game!);
                    if (objects > bestCount || (objects == bestCount && sprites > bestSprites))
                        (bestIndex, bestCount, bestSprites) = (surveyIndex, objects, sprites);
                }
                surveyIndex++;
                if (surveyIndex < game!.interactiveObjects.Count)
                {
                    StandAt(character!, game.interactiveObjects[surveyIndex].Entity.Position.X);
                    return true;
                }
                StandAt(character!, game.interactiveObjects[bestIndex].Entity.Position.X);
                Next(Phase.Approach);
                return true;

            case Phase.Approach:
                if (GameView.Highlighted(scene) is null) return frame < 120 || Fail("nothing highlighted at the busiest spot");
                scene.Input.SetKey(Key.E, true);
                Next(Phase.Open);
                return true;

            case Phase.Open:
                scene.Input.SetKey(Key.E, false);
                if (GameView.State(scene) != "panel") return frame < 60 || Fail("the panel did not open");
                output.WriteLine($"view object {game!.interactiveObjects[bestIndex].objectId} objects {bestCount} sprites {bestSprites} highlighted {GameView.Highlighted(scene)}");
                Respawn(hud!);
                Next(Phase.WarmUp);
                return true;

            case Phase.WarmUp:
                if (frame % RespawnEvery == 0) Respawn(hud!);
                if (frame >= 2 * RespawnEvery) { Respawn(hud!); Next(Phase.Busy); }
                return true;

            case Phase.Busy:
                if (frame % RespawnEvery == 0) Respawn(hud!);
                if (busy.Full) Next(Phase.Settle);
                return true;

            case Phase.Settle:
                // The last tokens land 1.2 s after a respawn; give them time, then hold still.
                if (frame >= 150) Next(Phase.Steady);
                return true;

            case Phase.Steady:
                if (!steady.Full) return true;
                scene.Input.SetKey(Key.Escape, true);
                Next(Phase.Walk);
                return true;

            case Phase.Walk:
                // Two seconds each way along the street, passing objects and their highlights.
                scene.Input.SetKey(Key.Escape, false);
                bool left = frame / 120 % 2 == 1;
                scene.Input.SetKey(Key.Left, left);
                scene.Input.SetKey(Key.Right, !left);
                if (!walk.Full) return true;
                scene.Input.ReleaseAll();
                output.WriteLine("busy " + busy.Summary());
                output.WriteLine("steady " + steady.Summary());
                output.WriteLine("walk " + walk.Summary());
                output.WriteLine("busy-update " + busyUpdate.Summary());
                output.WriteLine("steady-update " + steadyUpdate.Summary());
                output.WriteLine("walk-update " + walkUpdate.Summary());
                Next(Phase.Done);
                return false;
        }
        return false;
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
