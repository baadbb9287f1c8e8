using System.Numerics;
using BugTown.Engine.UI;

namespace BugTown.Engine.Input;

/// <summary>
/// A player's hand for whatever plays the game from outside (scripts, tests, benchmarks): it presses actions, not
/// keys, by asking the map for the action's first binding, and clicks buttons found by name or caption. A gesture
/// (a press, a click, a tap) is queued and played out over the next frames, one state a frame, as the scene steps
/// the hand at the start of each frame; <see cref="Busy"/> holds until its last frame has run. A hold stays until
/// it is released. Everything goes through the scene's <see cref="InputState"/>, as a real device's input does.
/// </summary>
public sealed class PlayerHand
{
    readonly Scene scene;
    readonly Queue<Gesture> queue = new();
    Gesture? current;

    internal PlayerHand(Scene scene) => this.scene = scene;

    InputState Input => scene.Input;

    /// <summary>A gesture is queued or still being played out.</summary>
    public bool Busy => current is not null || queue.Count > 0;

    /// <summary>The binding a driver presses for an action: its first key binding, or its first gamepad one.</summary>
    public static Binding BindingOf(InputAction action, bool pad = false)
    {
        var bindings = action.Bindings;
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i].IsPad == pad) return bindings[i];
        throw new InvalidOperationException($"the action '{action.Name}' has no {(pad ? "gamepad button" : "key")}");
    }

    /// <summary>Presses the action for one frame (or for <paramref name="seconds"/>) and lets go for one.</summary>
    public void Press(InputAction action, bool pad = false, double seconds = 0) => Press(BindingOf(action, pad), seconds);

    public void Press(Binding binding, double seconds = 0) => Enqueue(new KeyPress(Downs(binding), seconds));

    /// <summary>Keys that go down together and up together (a chord such as Alt+Enter), as a raw press.</summary>
    public void Press(IReadOnlyList<Key> keys, double seconds = 0) => Enqueue(new KeyPress(keys.Select(k => Down.Of(k)).ToArray(), seconds));

    /// <summary>Holds the action down from now until <see cref="Release"/>: a walk.</summary>
    public void Hold(InputAction action, bool pad = false) => Set(BindingOf(action, pad), true);

    public void Release(InputAction action, bool pad = false) => Set(BindingOf(action, pad), false);

    // Without allocating: a driver may hold and release every frame (the bench's walk).
    void Set(Binding b, bool down)
    {
        if (b.IsPad) { Input.SetPad(b.Pad, down); return; }
        if (b.Modifiers.HasFlag(Modifiers.Control)) Input.SetKey(Key.LeftControl, down);
        if (b.Modifiers.HasFlag(Modifiers.Alt)) Input.SetKey(Key.LeftAlt, down);
        if (b.Modifiers.HasFlag(Modifiers.Shift)) Input.SetKey(Key.LeftShift, down);
        Input.SetKey(b.Key, down);
    }

    /// <summary>Moves the pointer there, presses, and lets go: three frames. Points are UI units, y up.</summary>
    public void Click(Vector2 at) => Enqueue(new PointerClick(at, instant: false));

    /// <summary>Clicks the middle of a button or slider.</summary>
    public void Click(Selectable target) =>
        Click(target.Rect?.Centre ?? throw new InvalidOperationException($"{target.Entity.Name} has no rectangle to click"));

    /// <summary>Moves the pointer there without pressing: a hover.</summary>
    public void PointAt(Vector2 at)
    {
        Input.MouseMoved |= Input.MousePosition != at;
        Input.MousePosition = at;
    }

    /// <summary>Holds the pointer's button down there from now until <see cref="ReleasePointer"/>: a walk on the street, a drag.</summary>
    public void HoldPointer(Vector2 at)
    {
        PointAt(at);
        Input.SetMouseButton(true);
    }

    public void ReleasePointer() => Input.SetMouseButton(false);

    /// <summary>A click whose press and release both come between two frames, as a touchpad tap does.</summary>
    public void Tap(Vector2 at) => Enqueue(new PointerClick(at, instant: true));

    /// <summary>Turns the wheel for one frame: positive away from the player.</summary>
    public void Scroll(float turns) => Enqueue(new Wheel(turns));

    /// <summary>A button or slider on screen whose name or caption is <paramref name="text"/>; one on the top
    /// screen is preferred to one under it. Null when none is live.</summary>
    public Selectable? Find(string text)
    {
        Selectable? found = null;
        var top = scene.UI.TopModal?.Entity;
        foreach (var s in scene.FindAll<Selectable>(includeInactive: false))
        {
            if (!s.IsLive || !(s.Entity.Name == text || Caption(s.Entity) == text)) continue;
            if (top is null || Under(s.Entity, top)) return s;
            found ??= s;
        }
        return found;
    }

    /// <summary>The text a button shows: the first label in it.</summary>
    public static string? Caption(Entity e) => e.GetInChildren<Label>()?.Text;

    static bool Under(Entity e, Entity root)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>Plays the queued gestures out frame by frame, for a driver that runs the frames itself.</summary>
    public void Finish(float frameSeconds)
    {
        while (Busy) scene.Frame(frameSeconds);
    }

    /// <summary>Lets go of everything: holds, the pointer's button and any gesture under way.</summary>
    public void ReleaseAll()
    {
        queue.Clear();
        current = null;
        Input.ReleaseAll();
    }

    /// <summary>Run by the scene before each frame: the next state of the gesture under way.</summary>
    internal void Step()
    {
        if (current is null && !queue.TryDequeue(out current)) return;
        if (!current!.Step(this, scene.Time.Now)) current = null;
    }

    void Enqueue(Gesture g) => queue.Enqueue(g);

    void Set(Down[] downs, bool down)
    {
        foreach (var d in downs)
        {
            if (d.IsPad) Input.SetPad(d.Pad, down);
            else Input.SetKey(d.Key, down);
        }
    }

    static Down[] Downs(Binding b)
    {
        if (b.IsPad) return [Down.Of(b.Pad)];
        var downs = new List<Down>();
        if (b.Modifiers.HasFlag(Modifiers.Control)) downs.Add(Down.Of(Key.LeftControl));
        if (b.Modifiers.HasFlag(Modifiers.Alt)) downs.Add(Down.Of(Key.LeftAlt));
        if (b.Modifiers.HasFlag(Modifiers.Shift)) downs.Add(Down.Of(Key.LeftShift));
        downs.Add(Down.Of(b.Key));
        return downs.ToArray();
    }

    readonly record struct Down(Key Key, PadButton Pad, bool IsPad)
    {
        public static Down Of(Key key) => new(key, default, false);
        public static Down Of(PadButton pad) => new(Key.None, pad, true);
    }

    abstract class Gesture
    {
        /// <summary>Sets this frame's input; false when that was the gesture's last frame.</summary>
        public abstract bool Step(PlayerHand hand, double now);
    }

    // Down for at least one frame (or for the time held), then up for one frame, so the next press is a new one.
    sealed class KeyPress(Down[] downs, double seconds) : Gesture
    {
        double until = double.NaN;

        public override bool Step(PlayerHand hand, double now)
        {
            if (double.IsNaN(until)) until = now + seconds;
            else if (now + 1e-6 >= until)
            {
                hand.Set(downs, false);
                return false;
            }
            hand.Set(downs, true);
            return true;
        }
    }

    sealed class Wheel(float turns) : Gesture
    {
        public override bool Step(PlayerHand hand, double now)
        {
            hand.Input.MouseWheel = turns;
            return false;
        }
    }

    // A real click: the pointer arrives, the button goes down, then up, a frame each. An instant one taps instead.
    sealed class PointerClick(Vector2 at, bool instant) : Gesture
    {
        int phase;

        public override bool Step(PlayerHand hand, double now)
        {
            var input = hand.Input;
            input.MousePosition = at;
            switch (phase++)
            {
                case 0:
                    input.MouseMoved = true;
                    input.SetMouseButton(false);
                    return true;
                case 1 when instant:
                    input.TapMouse();
                    return false;
                case 1:
                    input.SetMouseButton(true);
                    return true;
                default:
                    input.SetMouseButton(false);
                    return false;
            }
        }
    }
}
