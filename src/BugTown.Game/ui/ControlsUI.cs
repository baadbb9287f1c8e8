using BugTown.Engine.Input;

namespace BugTown.Game.UI;

/// <summary>
/// The controls screen: a row for each action with its keys and pad buttons. Choosing a row listens for the next key
/// or pad button, which becomes the action's (a key in place of its keys, a button in place of its buttons); Esc or a
/// click stops listening with nothing changed. What the new binding took from another action is said in the hint line.
/// The choice is kept in the preferences at once.
/// </summary>
public sealed class ControlsUI : Component, IRetold
{
    public sealed class Row
    {
        public InputAction? action;
        public Button? button;
        public Label? keys;
        public Label? pad;
    }

    public readonly List<Row> rows = new();
    public Label? hint;

    /// <summary>The action listened for, while the screen waits for a key or button.</summary>
    public InputAction? Listening { get; private set; }
    // The press that chose the row is not the binding: listening starts with the next frame.
    bool armed;
    double listenedSince;

    /// <summary>A player on a pad has no Esc: listening stops by itself after this long with nothing pressed.</summary>
    public const double ListenSeconds = 10;
    (int revision, PadStyle style)? shown;

    Controls Controls => UI.Controls.Of(Scene);

    protected override void Awake()
    {
        foreach (var row in rows)
            if (row.button is not null && row.action is { } action) row.button.Clicked += () => Listen(action);
    }

    protected override void OnEnable()
    {
        shown = null;
        Say(Content.UiTexts.ControlsHint);
    }

    protected override void OnDisable() => StopListening();

    // The keys' names are words too (空格, Space).
    public void Retell() => shown = null;

    public void Listen(InputAction action)
    {
        Listening = action;
        armed = false;
        listenedSince = Scene.Time.UnscaledNow;
        shown = null;
        Scene.Actions.Listening = true;
        Say(string.Format(Content.UiTexts.ListeningFormat, Content.UiTexts.ActionNames[action.Name]));
    }

    void StopListening()
    {
        if (Listening is not null) shown = null;
        Listening = null;
        if (Entity.Scene is not null) Scene.Actions.Listening = false;
    }

    public void ResetToDefaults()
    {
        StopListening();
        Controls.ResetToDefaults();
        Keep();
        Say(Content.UiTexts.ControlsReset);
    }

    protected override void Update()
    {
        if (Listening is not { } action) return;
        if (!armed)
        {
            armed = true;
            return;
        }
        var input = Scene.Input;
        if (input.MousePressed || input.Pressed(Key.Escape) || Scene.Time.UnscaledNow - listenedSince >= ListenSeconds)
        {
            StopListening();
            Say(Content.UiTexts.BindingKept);
            return;
        }
        if (input.FirstPress() is not { } binding) return;
        StopListening();
        var outcome = Controls.Rebind(action, binding);
        if (outcome.Changed) Keep();
        Say(Outcome(outcome, binding, input.PadStyle));
    }

    /// <summary>What the hint line says after a key or button was pressed for an action.</summary>
    public static string Outcome(Controls.Outcome outcome, Binding pressed, PadStyle style)
    {
        string Name(InputAction a) => Content.UiTexts.ActionNames[a.Name];
        if (outcome.Refused is { } refused) return string.Format(Content.UiTexts.RefusedFormat, Name(refused));
        if (!outcome.Changed) return Content.UiTexts.BindingKept;
        string key = UI.Controls.Label(pressed, style);
        string said = outcome.Lost is not { } lost ? string.Format(Content.UiTexts.BoundFormat, Name(outcome.Action!), key)
            : outcome.GivenInstead is { } given
            ? string.Format(Content.UiTexts.SwappedFormat, key, Name(lost), UI.Controls.Label(given, style))
            : string.Format(Content.UiTexts.TakenFormat, key, Name(lost));
        // A space sets a key's name apart from the words, never one word from the next.
        return Content.UiTexts.BetweenWords().Replace(said, "");
    }

    void Keep() => Host.Preferences.SetString(PrefKeys.Bindings, Controls.Saved());

    void Say(string text)
    {
        if (hint is not null) hint.Text = text;
    }

    protected override void LateUpdate()
    {
        var now = (Controls.Revision, Scene.Input.PadStyle);
        if (shown == now) return;
        shown = now;
        foreach (var row in rows)
        {
            if (row.action is null) continue;
            if (row.action == Listening)
            {
                // The row waits for its new key or button.
                if (row.keys is not null) row.keys.Text = Content.UiTexts.Waiting;
                if (row.pad is not null) row.pad.Text = Content.UiTexts.Waiting;
                continue;
            }
            // A chord of every modifier is wider than its column: cut, with its mark, rather than over the next.
            if (row.keys is { } keys) Scene.UI.SetOneLine(keys, Keys(row.action), keys.Entity.Get<UIRect>()!.Size.X);
            if (row.pad is { } pad) Scene.UI.SetOneLine(pad, Pads(row.action, Scene.Input.PadStyle), pad.Entity.Get<UIRect>()!.Size.X);
        }
    }

    /// <summary>An action's keys as its row shows them.</summary>
    public static string Keys(InputAction action) => Join(action.Bindings.Where(b => !b.IsPad).Select(b => UI.Controls.Label(b)));

    public static string Pads(InputAction action, PadStyle style) => Join(action.Bindings.Where(b => b.IsPad).Select(b => UI.Controls.Label(b, style)));

    static string Join(IEnumerable<string> labels)
    {
        string text = string.Join(Content.UiTexts.KeySeparator, labels);
        return text.Length == 0 ? Content.UiTexts.Unbound : text;
    }
}
