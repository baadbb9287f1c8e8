/*
 * Pins down when a scene calls its components' methods and what a frame sees after the tree
 * changes. The small components here write their calls to a shared list, change the tree from
 * inside Update, or count fixed steps. Begin wakes and enables what is active, while Start waits
 * for the first frame, so a test that clears the list after Begin still sees Start.
 */
using BugTown.Engine;

namespace BugTown.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Several recorders can share one list, so calls on different entities come out in a single
    /// order. Log has no default and must be set in the initializer, before the scene wakes the
    /// component.
    /// </summary>
    sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Tag = "";
        void Note(string what) => Log.Add($"{Tag}.{what}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    static (Scene scene, List<string> log) NewScene() => (new Scene(), new List<string>());

    [Fact]
    public void First_frame_runs_awake_enable_start_then_the_frame_phases_in_order()
    {
        var (scene, log) = NewScene();
        scene.CreateEntity("a").Add(new Recorder { Log = log, Tag = "a" });
        scene.Begin();
        // A frame of 0.02 is exactly one fixed step, which is why FixedUpdate appears once.
        scene.Frame(0.02f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void Activating_a_subtree_awakens_all_before_enabling_any_and_only_on_real_changes()
    {
        var (scene, log) = NewScene();
        var parent = scene.CreateEntity("p");
        // Hidden before the recorders are added, so Begin has nothing to wake and the later
        // SetActive(true) is the first activation.
        parent.SetActive(false);
        var child = scene.CreateEntity("c", parent);
        parent.Add(new Recorder { Log = log, Tag = "p" });
        child.Add(new Recorder { Log = log, Tag = "c" });
        scene.Begin();
        Assert.Empty(log); // hidden screens are created only when first shown

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "c.Awake", "p.OnEnable", "c.OnEnable" }, log);

        log.Clear();
        parent.SetActive(true);           // no change: nothing fires
        child.SetActive(false);
        parent.SetActive(false);          // child already inactive: only the parent disables
        child.SetActive(true);            // parent inactive: nothing fires
        // The child's own flag was switched on while its parent was hidden, so it comes back
        // together with the parent. Awake is not logged again: it ran at the first activation.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "p.OnDisable", "p.OnEnable", "c.OnEnable" }, log);
    }

    [Fact]
    public void Destroy_leaves_the_hierarchy_at_once_and_finishes_at_the_end_of_the_frame()
    {
        var (scene, log) = NewScene();
        var container = scene.CreateEntity("container");
        var item = scene.CreateEntity("item", container);
        var killer = scene.CreateEntity("killer");
        item.Add(new Recorder { Log = log, Tag = "i" });
        killer.Add(new Destroyer { Target = item, Log = log });
        scene.Begin();
        log.Clear();
        // At 0.016 the frame falls short of a fixed step of 0.02, so the log holds no FixedUpdate.
        // The item was created before the killer and still gets its Update before it is destroyed.
        scene.Frame(0.016f);
        Assert.Empty(container.Children);
        // No LateUpdate for the destroyed item: it is gone from the frame at once.
        Assert.Equal(new[] { "i.Start", "i.Update", "destroy", "i.OnDisable", "after:0", "i.OnDestroy" }, log);
        Assert.True(item.IsDestroyed);
    }

    sealed class Destroyer : Component
    {
        public Entity? Target;
        public List<string> Log = null!;
        protected internal override void Update()
        {
            if (Target is null) return;
            Log.Add("destroy");
            var parent = Target.Parent!;
            // The target's OnDisable runs inside this call, so it is logged between the two
            // entries made here; OnDestroy comes only at the end of the frame.
            Target.Destroy();
            Log.Add($"after:{parent.Children.Count}");
            Target = null;
        }
    }

    /// <summary>
    /// Holds one field of each kind a copy has to deal with: a reference to an entity, a reference
    /// to a component and a plain value.
    /// </summary>
    sealed class Holder : Component
    {
        public Entity? Partner;
        public Holder? Friend;
        public int Value;
    }

    [Fact]
    public void Clone_keeps_local_placement_and_points_internal_references_at_the_copies()
    {
        var (scene, log) = NewScene();
        var templates = scene.CreateEntity("templates");
        // An inactive parent keeps the template asleep through Begin. The copy goes under the
        // active panel, so its Awake and OnEnable run within Instantiate, without a frame.
        templates.SetActive(false);
        var template = scene.CreateEntity("row", templates);
        template.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
        var inner = scene.CreateEntity("inner", template);
        var outside = scene.CreateEntity("outside");
        var h = template.Add(new Holder { Partner = inner, Value = 7 });
        h.Friend = h;
        template.Add(new Recorder { Log = log, Tag = "r" });
        var panel = scene.CreateEntity("panel");
        panel.LocalPosition = new System.Numerics.Vector3(100, 0, 0);
        scene.Begin();
        Assert.Empty(log);

        var copy = scene.Instantiate(template, panel);
        var ch = copy.Get<Holder>()!;
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), copy.LocalPosition);
        // The local position is what is kept: the panel's 100 plus the template's own 3 gives 103.
        Assert.Equal(new System.Numerics.Vector3(103, 4, 0), copy.Position);
        Assert.Same(copy.Children[0], ch.Partner);
        Assert.Same(ch, ch.Friend);
        Assert.Equal(7, ch.Value);
        Assert.Same(inner, h.Partner); // the template is untouched
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, log);
        _ = outside;
    }

    [Fact]
    public void Structural_changes_while_drawing_are_an_error()
    {
        var scene = new Scene();
        var e = scene.CreateEntity("e");
        scene.Begin();
        // The checks run inside the draw callback, where changes to the tree throw. The assert
        // after it shows that the refused calls left the entity active.
        scene.Draw(() =>
        {
            Assert.Throws<InvalidOperationException>(() => scene.CreateEntity("x"));
            Assert.Throws<InvalidOperationException>(() => e.SetActive(false));
            Assert.Throws<InvalidOperationException>(() => e.Destroy());
        });
        Assert.True(e.ActiveInHierarchy);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_drop_debt_past_the_cap()
    {
        var scene = new Scene();
        var counter = scene.CreateEntity("c").Add(new FixedCounter());
        scene.Begin();
        // The step length is 0.02, so 0.05 holds two steps and the rest waits for the next frame.
        scene.Frame(0.05f);                       // 2 steps, 0.01 carried
        Assert.Equal(2, counter.Steps);
        scene.Frame(0.01f);                       // the carry completes a third
        Assert.Equal(3, counter.Steps);
        scene.Frame(1f);                          // far behind: capped at 5, debt dropped
        Assert.Equal(8, counter.Steps);
        // Just under one step, so a leftover of 0.001 or more from the long frame would show as a
        // ninth.
        scene.Frame(0.019f);
        Assert.Equal(8, counter.Steps);
    }

    // What the frame runs is gathered from the tree again only after it changed: each kind of change made between
    // frames (or by a component in its update) is seen by the very next frame.
    [Theory]
    [InlineData("hidden", "")]
    [InlineData("shown", "b")]
    [InlineData("parent hidden", "")]
    [InlineData("moved under a hidden parent", "")]
    [InlineData("moved out of a hidden parent", "b")]
    [InlineData("destroyed", "")]
    [InlineData("component added", "b,n")]
    [InlineData("child made", "b,k")]
    [InlineData("copied", "b,b")]
    public void A_change_to_the_tree_is_seen_by_the_next_frame(string change, string updated)
    {
        var (scene, log) = NewScene();
        var hidden = scene.CreateEntity("hidden");
        hidden.SetActive(false);
        var parent = scene.CreateEntity("parent");
        var b = scene.CreateEntity("b", change == "moved out of a hidden parent" ? hidden : parent);
        if (change == "shown") b.SetActive(false);
        b.Add(new Recorder { Log = log, Tag = "b" });
        scene.Begin();
        scene.Frame(0.02f);

        var changer = scene.CreateEntity("changer").Add(new Changer());
        changer.Change = () =>
        {
            switch (change)
            {
                case "hidden": b.SetActive(false); break;
                case "shown": b.SetActive(true); break;
                case "parent hidden": parent.SetActive(false); break;
                case "moved under a hidden parent": b.SetParent(hidden); break;
                case "moved out of a hidden parent": b.SetParent(parent); break;
                case "destroyed": b.Destroy(); break;
                case "component added": b.Add(new Recorder { Log = log, Tag = "n" }); break;
                case "child made": scene.CreateEntity("k", b).Add(new Recorder { Log = log, Tag = "k" }); break;
                case "copied": scene.Instantiate(b, parent); break;
            }
        };
        // The change happens during this frame's Update, and its entries are cleared; only the
        // frame after it is judged.
        scene.Frame(0.02f);
        log.Clear();
        scene.Frame(0.02f);
        // The leading dot keeps FixedUpdate and LateUpdate out, and cutting the suffix turns
        // b.Update into b. A copy carries the same tag, hence b,b for the copied case.
        Assert.Equal(updated, string.Join(",", log.Where(l => l.EndsWith(".Update")).Select(l => l[..^".Update".Length])));
    }

    /// <summary>
    /// Runs the given action in its next Update and then drops it, so the change is not made again
    /// in the frame under test.
    /// </summary>
    sealed class Changer : Component
    {
        public Action? Change;
        protected internal override void Update()
        {
            Change?.Invoke();
            Change = null;
        }
    }

    sealed class FixedCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }
}
