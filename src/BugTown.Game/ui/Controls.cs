using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using BugTown.Engine.Input;

namespace BugTown.Game.UI;

/// <summary>
/// The one map of the game's controls: every action and the keys and gamepad buttons that do it, bound here
/// and nowhere else. Screens ask the actions (<c>controls.Help.Pressed</c>), never the keys. The player may bind an
/// action anew (<see cref="Rebind"/>); what they chose is kept in the preferences as <see cref="Saved"/> and read back by
/// <see cref="Load"/>, and every prompt reads the map as it stands.
/// </summary>
public sealed class Controls
{
    static readonly ConditionalWeakTable<ActionMap, Controls> bound = new();

    public readonly ActionMap map;
    public readonly InputAction Inspect;
    public readonly InputAction NextPage;
    public readonly InputAction Help;
    public readonly InputAction Settings;
    public readonly InputAction NextDay;
    public readonly InputAction Log;

    /// <summary>The controls of a scene, bound the first time they are asked for.</summary>
    public static Controls Of(Scene scene) => bound.GetValue(scene.Actions, map => new Controls(map));

    Controls(ActionMap map)
    {
        this.map = map;
        map.Confirm.Add(Key.Enter).Add(PadButton.A);
        map.Back.Add(Key.Escape).Add(PadButton.B);
        map.FocusNext.Add(Key.Tab).Add(PadButton.RightBumper);
        map.FocusPrevious.Add(Key.Tab, Modifiers.Shift).Add(PadButton.LeftBumper);
        map.Up.Add(Key.Up).Add(PadButton.DPadUp);
        map.Down.Add(Key.Down).Add(PadButton.DPadDown);
        map.Left.Add(Key.Left).Add(PadButton.DPadLeft);
        map.Right.Add(Key.Right).Add(PadButton.DPadRight);
        map.WalkLeft.Add(Key.A).Add(Key.Left).Add(PadButton.DPadLeft);
        map.WalkRight.Add(Key.D).Add(Key.Right).Add(PadButton.DPadRight);
        map.Fullscreen.Add(Key.F11).Add(Key.Enter, Modifiers.Alt);
        map.Screenshot.Add(Key.F12);
        Inspect = map.Add("inspect").Add(Key.E).Add(Key.Space).Add(PadButton.A);
        NextPage = map.Add("next page").Add(Key.Space).Add(Key.Right);
        Help = map.Add("help").Add(Key.H).Add(PadButton.Y);
        Settings = map.Add("settings").Add(PadButton.Start);
        NextDay = map.Add("next day").Add(Key.N).Add(PadButton.X);
        Log = map.Add("log").Add(Key.L).Add(PadButton.Back);
        foreach (var action in map.All) defaults[action] = [.. action.Bindings];
    }

    readonly Dictionary<InputAction, Binding[]> defaults = new();

    /// <summary>Counts the changes of bindings, so whatever shows a binding knows to show it again.</summary>
    public int Revision { get; private set; }

    /// <summary>The bindings an action starts with.</summary>
    public IReadOnlyList<Binding> Defaults(InputAction action) => defaults[action];

    /// <summary>Two actions may share a key or button when they share one from the start: they are never read on the
    /// same screen (inspect and confirm share the pad's A, the walk and the menus' arrows share ←).</summary>
    public bool MayShare(InputAction a, InputAction b) => a == b || defaults[a].Intersect(defaults[b]).Any();

    /// <summary>What a rebinding did: whether the map changed, the action that lost the binding to it and what that
    /// action was given in its place (null when it kept others), or why it was refused.</summary>
    public readonly record struct Outcome(bool Changed, InputAction? Action = null, InputAction? Lost = null, Binding? GivenInstead = null, InputAction? Refused = null);

    /// <summary>Binds the action to <paramref name="binding"/> in place of its keys (or of its pad buttons, for a pad's).
    /// An action that may not share it and held it loses it; one left with no key (or button) is given the key the
    /// rebound action gave up, a swap, and an action that shared that key with the rebound one goes along with it (the
    /// pad's confirm moved onto B takes inspect along, and back is given A). Refused, and nothing changes, when an
    /// action would be left with none, or two actions that may not share a binding would.</summary>
    public Outcome Rebind(InputAction action, Binding binding)
    {
        var mine = action.Bindings.Where(b => b.IsPad == binding.IsPad).ToList();
        if (mine.Count == 1 && mine[0] == binding) return new Outcome(false);
        var before = map.All.ToDictionary(a => a, a => a.Bindings.ToArray());
        Outcome Refuse(InputAction who)
        {
            foreach (var (a, bindings) in before) a.Set(bindings);
            return new Outcome(false, Refused: who);
        }
        action.Set(action.Bindings.Where(b => b.IsPad != binding.IsPad).Append(binding).OrderBy(b => b.IsPad));
        InputAction? lost = null;
        Binding? given = null;
        foreach (var other in map.All)
        {
            if (MayShare(action, other) || !other.Bindings.Contains(binding)) continue;
            lost = other;
            other.Set(other.Bindings.Where(b => b != binding));
            if (other.Bindings.Any(b => b.IsPad == binding.IsPad)) continue;
            // Swapped: the first of the keys given up that only the rebound action's partners hold besides.
            var swap = mine.Where(b => b != binding).Cast<Binding?>()
                .FirstOrDefault(b => map.All.All(a => a == action || MayShare(other, a) || MayShare(action, a) || !a.Bindings.Contains(b!.Value)));
            if (swap is null) return Refuse(other);
            foreach (var partner in map.All)
                if (partner != action && partner != other && !MayShare(other, partner) && partner.Bindings.Contains(swap.Value))
                    partner.Set(partner.Bindings.Select(b => b == swap.Value ? binding : b).Distinct());
            other.Set(other.Bindings.Append(swap.Value).OrderBy(b => b.IsPad));
            given = swap;
        }
        if (map.All.FirstOrDefault(Clashes) is { } clash) return Refuse(clash);
        Revision++;
        return new Outcome(true, action, lost, given);
    }

    // An action holding a binding that another it may not share with holds too.
    bool Clashes(InputAction action) => map.All.Any(other => !MayShare(action, other) && other.Bindings.Intersect(action.Bindings).Any());

    /// <summary>Every action back to the bindings it starts with.</summary>
    public void ResetToDefaults()
    {
        foreach (var (action, bindings) in defaults) action.Set(bindings);
        Revision++;
    }

    public bool AtDefaults => defaults.All(d => d.Key.Bindings.SequenceEqual(d.Value));

    /// <summary>The player's bindings as the preferences keep them: the actions bound otherwise than at the start, by
    /// name, each with its bindings as <see cref="Binding.ToString"/> writes them.</summary>
    public string Saved()
    {
        var root = new JsonObject();
        foreach (var (action, bindings) in defaults)
            if (!action.Bindings.SequenceEqual(bindings))
                root[action.Name] = new JsonArray([.. action.Bindings.Select(b => (JsonNode)JsonValue.Create(b.ToString())!)]);
        return root.ToJsonString();
    }

    /// <summary>Puts back bindings kept by <see cref="Saved"/>. An action unknown is passed over; one whose list does not
    /// read, names a binding twice, or lacks a key or a pad button it starts with, keeps its defaults; and one that
    /// takes another's binding it may not share goes back to its defaults. Nothing kept leaves the map as it is. Never
    /// throws.</summary>
    public void Load(string? saved)
    {
        // Nothing kept: the map stays as it is.
        if (string.IsNullOrWhiteSpace(saved)) return;
        foreach (var (action, bindings) in defaults) action.Set(bindings);
        Revision++;
        JsonObject? root;
        try { root = JsonNode.Parse(saved) as JsonObject; }
        catch (JsonException) { return; }
        if (root is null) return;
        var changed = new List<InputAction>();
        foreach (var (name, node) in root)
        {
            if (map.Find(name) is not { } action || node is not JsonArray list) continue;
            var read = new List<Binding>();
            foreach (var item in list)
                if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String && Binding.TryParse(v.GetValue<string>(), out var b) && !read.Contains(b))
                    read.Add(b);
                else { read.Clear(); break; }
            var start = defaults[action];
            if (read.Count == 0 || (start.Any(b => b.IsPad) && !read.Any(b => b.IsPad)) || (start.Any(b => !b.IsPad) && !read.Any(b => !b.IsPad))) continue;
            action.Set(read);
            changed.Add(action);
        }
        // A clash (the file edited by hand, or written by another version): the later action gives way, until none is left.
        while (changed.FindLast(Clashes) is { } clash)
        {
            clash.Set(defaults[clash]);
            changed.Remove(clash);
        }
    }

    /// <summary>Whether the body font draws the PlayStation pad's ✕ ○ □ △; without all four, the buttons are named.</summary>
    public const bool PlayStationGlyphs = false;

    /// <summary>What a prompt on screen calls the action: the short label of its first binding on the device in use
    /// (a key, or the pad's button as the pad's own style prints it), else of its first binding at all.</summary>
    public static string Prompt(InputAction action, InputState input)
    {
        foreach (var b in action.Bindings)
            if (b.IsPad == input.PadInUse) return Label(b, input.PadStyle);
        return action.Bindings.Count > 0 ? Label(action.Bindings[0], input.PadStyle) : "";
    }

    /// <summary>The prompt for the first of these actions that the device in use has a binding for (the opening's
    /// pages turn by the next-page key, or by confirm on a pad).</summary>
    public static string Prompt(InputState input, params InputAction[] actions)
    {
        foreach (var action in actions)
            foreach (var b in action.Bindings)
                if (b.IsPad == input.PadInUse) return Label(b, input.PadStyle);
        return actions.Length > 0 ? Prompt(actions[0], input) : "";
    }

    /// <summary>The short label of a binding on screen: "E", "Esc", "空格", "Shift+Tab"; a pad's button by its style:
    /// the bottom face button is A on an Xbox pad, Cross on a PlayStation pad and B on a Nintendo pad.</summary>
    public static string Label(Binding b, PadStyle style = PadStyle.Xbox)
    {
        if (b.IsPad) return PadLabel(b.Pad, style);
        return KeyName(b, space: Content.UiTexts.SpaceKey);
    }

    /// <summary>A key with the modifiers it needs, "Shift+Tab"; the space bar as <paramref name="space"/> calls it.</summary>
    static string KeyName(Binding b, string space)
    {
        string key = b.Key switch
        {
            Key.Escape => "Esc",
            Key.Space => space,
            Key.Left => "←",
            Key.Right => "→",
            Key.Up => "↑",
            Key.Down => "↓",
            >= Key.D0 and <= Key.D9 => ((char)('0' + (b.Key - Key.D0))).ToString(),
            Key.PageUp => "PgUp",
            Key.PageDown => "PgDn",
            Key.Insert => "Ins",
            Key.Delete => "Del",
            _ => b.Key.ToString(),
        };
        return (b.Modifiers.HasFlag(Modifiers.Control) ? "Ctrl+" : "") + (b.Modifiers.HasFlag(Modifiers.Alt) ? "Alt+" : "")
            + (b.Modifiers.HasFlag(Modifiers.Shift) ? "Shift+" : "") + key;
    }

    static string PadLabel(PadButton button, PadStyle style) => (button, style) switch
    {
        (PadButton.A, PadStyle.PlayStation) => PlayStationGlyphs ? "✕" : "Cross",
        (PadButton.B, PadStyle.PlayStation) => PlayStationGlyphs ? "○" : "Circle",
        (PadButton.X, PadStyle.PlayStation) => PlayStationGlyphs ? "□" : "Square",
        (PadButton.Y, PadStyle.PlayStation) => PlayStationGlyphs ? "△" : "Triangle",
        // The same places, lettered the other way round.
        (PadButton.A, PadStyle.Nintendo) => "B",
        (PadButton.B, PadStyle.Nintendo) => "A",
        (PadButton.X, PadStyle.Nintendo) => "Y",
        (PadButton.Y, PadStyle.Nintendo) => "X",
        (PadButton.Start, PadStyle.PlayStation) => "Options",
        (PadButton.Start, PadStyle.Nintendo) => "+",
        (PadButton.Back, PadStyle.PlayStation) => "Share",
        (PadButton.Back, PadStyle.Nintendo) => "−",
        (PadButton.LeftBumper, PadStyle.PlayStation) => "L1",
        (PadButton.RightBumper, PadStyle.PlayStation) => "R1",
        (PadButton.LeftBumper, PadStyle.Nintendo) => "L",
        (PadButton.RightBumper, PadStyle.Nintendo) => "R",
        (PadButton.LeftBumper, _) => "LB",
        (PadButton.RightBumper, _) => "RB",
        (PadButton.DPadLeft, _) => "←",
        (PadButton.DPadRight, _) => "→",
        (PadButton.DPadUp, _) => "↑",
        (PadButton.DPadDown, _) => "↓",
        _ => button.ToString(),
    };

    /// <summary>Every label a prompt can show, for the glyph atlas.</summary>
    public static IEnumerable<string> EveryLabel()
    {
        for (var k = Key.None + 1; k < Key.Count; k++) yield return Label(Binding.Of(k, Modifiers.Control | Modifiers.Alt | Modifiers.Shift));
        foreach (var style in Enum.GetValues<PadStyle>())
            for (var p = PadButton.A; p < PadButton.Count; p++) yield return PadLabel(p, style);
    }

    /// <summary>How the README and the help name a binding: "Esc", "Shift+Tab", "←", "pad A".</summary>
    public static string Describe(Binding b)
    {
        if (b.IsPad)
            return b.Pad switch
            {
                PadButton.DPadLeft => "d-pad ←",
                PadButton.DPadRight => "d-pad →",
                PadButton.DPadUp => "d-pad ↑",
                PadButton.DPadDown => "d-pad ↓",
                PadButton.LeftBumper => "LB",
                PadButton.RightBumper => "RB",
                _ => b.Pad.ToString(),
            };
        return KeyName(b, space: "Space");
    }
}
