/*
 * Checks at which frame, and in which order, a routine's steps run. Setup gives each test a begun
 * scene and one entity with an empty Host component, which starts and owns the routines. The
 * bodies are local iterators that write times, frame numbers or counts into captured variables. A
 * body runs to its first unmet wait inside StartRoutine, and after that only as the test calls
 * scene.Frame, so expected values can be counted by hand.
 */
using BugTown.Engine;

namespace BugTown.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component { }

    static (Scene, Host) Setup()
    {
        var scene = new Scene();
        var host = scene.CreateEntity("host").Add(new Host());
        scene.Begin();
        return (scene, host);
    }

    [Fact]
    public void First_step_runs_at_once_and_seconds_are_game_time()
    {
        var (scene, host) = Setup();
        var marks = new List<double>();
        IEnumerator<Wait> Body()
        {
            for (int i = 0; i < 3; i++)
            {
                marks.Add(scene.Time.Now);
                yield return Wait.ForSeconds(0.3f);
            }
        }
        var r = host.StartRoutine(Body());
        Assert.Single(marks);
        // Sixty frames make one second, enough for the three waits of 0.3 s, which add up to 0.9
        // s.
        for (int f = 0; f < 60; f++) scene.Frame(1f / 60f);
        Assert.Equal(3, marks.Count);
        // A wait can only end on a frame, so the mark may come late; the upper bound leaves one
        // and a half frames for that and for rounding.
        Assert.InRange(marks[1], 0.3, 0.3 + 1.5 / 60);
        Assert.InRange(marks[2], 0.6, 0.6 + 1.5 / 60);
        Assert.False(r.IsRunning); // ended 0.3 s after the last mark
    }

    [Fact]
    public void Nested_routine_runs_its_first_step_at_once_and_the_parent_resumes_in_the_step_it_ends()
    {
        var (scene, host) = Setup();
        var log = new List<string>();
        IEnumerator<Wait> Child()
        {
            log.Add($"child0@{scene.Time.Frame}");
            yield return Wait.NextFrame;
            log.Add($"child1@{scene.Time.Frame}");
        }
        IEnumerator<Wait> Parent()
        {
            log.Add($"parent0@{scene.Time.Frame}");
            yield return Wait.For(Child());
            log.Add($"parent1@{scene.Time.Frame}");
        }
        host.StartRoutine(Parent());
        scene.Frame(0.016f);
        scene.Frame(0.016f);
        // Both first steps run at frame 0, inside StartRoutine. The child ends in frame 1 and the
        // parent goes on in that same frame, so the second Frame call adds nothing.
        Assert.Equal(new[] { "parent0@0", "child0@0", "child1@1", "parent1@1" }, log);
    }

    [Fact]
    public void Until_holds_at_once_when_already_true_and_is_tested_once_a_frame()
    {
        var (scene, host) = Setup();
        bool open = false;
        int tests = 0;
        var log = new List<long>();
        IEnumerator<Wait> Body()
        {
            yield return Wait.Until(() => true);
            log.Add(scene.Time.Frame);
            yield return Wait.Until(() => { tests++; return open; });
            log.Add(scene.Time.Frame);
        }
        // The first Until is already true and costs no frame, so this call also logs frame 0 and
        // makes the first test of the second Until.
        host.StartRoutine(Body());
        Assert.Equal(new long[] { 0 }, log);
        scene.Frame(0.016f);
        scene.Frame(0.016f);
        open = true;
        scene.Frame(0.016f);
        Assert.Equal(new long[] { 0, 3 }, log);
        Assert.Equal(4, tests); // once at the yield, once in each of three frames
    }

    [Fact]
    public void Deactivating_the_owner_ends_the_routine_and_runs_its_finally()
    {
        var (scene, host) = Setup();
        bool cleaned = false;
        int steps = 0;
        IEnumerator<Wait> Body()
        {
            try
            {
                while (true) { steps++; yield return Wait.NextFrame; }
            }
            finally { cleaned = true; }
        }
        var r = host.StartRoutine(Body());
        scene.Frame(0.016f);
        // Ending the routine here must dispose its iterator, which is what runs the finally block,
        // before SetActive returns.
        host.Entity.SetActive(false);
        Assert.False(r.IsRunning);
        Assert.True(cleaned);
        host.Entity.SetActive(true);
        scene.Frame(0.016f);
        // One step ran at the start and one in the first frame; activating the entity again does
        // not bring the routine back.
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_routine_stopped_from_inside_its_own_step_drops_the_stale_result()
    {
        var (scene, host) = Setup();
        Routine? self = null;
        int after = 0;
        IEnumerator<Wait> Body()
        {
            // This wait lets StartRoutine return first, so that self is assigned by the time the
            // body uses it.
            yield return Wait.NextFrame;
            host.StopRoutine(self);
            // Stopping does not interrupt the running step: the body still reaches this yield and
            // hands over a wait. That wait must be dropped, and a single test of its condition
            // would make the count nonzero.
            yield return Wait.Until(() => { after++; return false; });
        }
        self = host.StartRoutine(Body());
        scene.Frame(0.016f);
        scene.Frame(0.016f);
        Assert.False(self.IsRunning);
        Assert.Equal(0, after);
    }
}
