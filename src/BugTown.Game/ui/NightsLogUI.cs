using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>The nights' log: every past night of this game, oldest first, each with its notes and its lines and
/// their causes. Up and down (and the wheel) move the chosen line when one has the focus, the list following it;
/// otherwise they scroll the list.</summary>
public sealed class NightsLogUI : Component, IRetold
{
    public Entity? list;
    public StackLayout? stack;
    public Entity? linePref;
    public Entity? headerPref;

    protected override void OnEnable()
    {
        Refresh();
        if (Get<UIModal>() is { } screen) screen.Scrolled = Step;
    }

    /// <summary>The log's rows as they read: a night's heading, then its lines (or that nothing happened).</summary>
    public static IEnumerable<(string text, int eventId, NightRecord night)> Rows(IEnumerable<NightRecord> nights)
    {
        foreach (var night in nights)
        {
            var heading = string.Format(UiTexts.NightFormat, night.day);
            var notes = NightNotes(night);
            yield return (notes.Length > 0 ? heading + UiTexts.NoteSeparator + notes : heading, 0, night);
            if (night.events.Count == 0) yield return (UiTexts.QuietNight, 0, night);
            foreach (int id in night.events) yield return (EventTexts.Sentence(id), id, night);
        }
    }

    /// <summary>A night's heading says what its report said beside its lines: the tokens lost, its disasters.</summary>
    public static string NightNotes(NightRecord night)
    {
        var parts = new List<string>();
        if (night.tokensLost > 0) parts.Add(string.Format(UiTexts.TokensLostFormat, night.tokensLost));
        if (night.Disasters > 0) parts.Add(string.Format(UiTexts.NightDisastersFormat, night.Disasters));
        return string.Join(UiTexts.NoteSeparator, parts);
    }

    public void Retell()
    {
        if (Entity.ActiveInHierarchy) Refresh();
    }

    public void Refresh()
    {
        if (list is null) return;
        foreach (var child in list.Children.ToArray()) child.Destroy();
        if (MainGameManager.Instance is not { } game || linePref is null || headerPref is null) return;
        foreach (var (text, id, night) in Rows(game.nights))
        {
            if (id == 0)
            {
                var header = Scene.Instantiate(headerPref, list);
                header.SetActive(true);
                if (header.FindChild("Night")?.Get<Label>() is { } label) label.Text = text;
                continue;
            }
            var row = Scene.Instantiate(linePref, list);
            row.SetActive(true);
            row.Get<EventBar>()?.SetEventBar(Scene.Resources.Load<Sprite>(EventTable.Icon(id)), text);
            row.Get<CauseLine>()?.Show(id, night.row);
        }
        if (stack is not null)
        {
            stack.Scroll = 0;
            stack.Arrange();
        }
    }

    // The wheel scrolls; up and down (keys, d-pad) move the focus from line to line, the list following it: up from
    // the close button takes the lowest line shown, down from the last line the close button again.
    void Step(int rows)
    {
        if (stack is null || list is null) return;
        var kids = list.Children;
        int at = Scene.UI.Focused is Button b ? IndexOf(b) : -1;
        if (Scene.Input.MouseWheel != 0 || (at < 0 && rows < 0))
        {
            stack.Scroll = Math.Clamp(stack.Scroll + rows, 0, stack.MaxScroll);
            return;
        }
        int shown = stack.MaxVisible, first = Math.Max(0, kids.Count - shown - stack.Scroll);
        int to = at >= 0 ? at - rows : Math.Min(kids.Count, first + shown) - 1;
        if (at < 0) rows = 1;
        while (to >= 0 && to < kids.Count && kids[to].Get<CauseLine>()?.button is null) to -= rows;
        if (to >= kids.Count)
        {
            Scene.UI.Focus(Get<UIModal>()?.DefaultFocus);
            return;
        }
        if (to < 0) return;
        if (to < first) stack.Scroll = kids.Count - shown - to;
        else if (to >= first + shown) stack.Scroll = kids.Count - shown - (to - shown + 1);
        stack.Arrange();
        Scene.UI.Focus(kids[to].Get<CauseLine>()!.button);
    }

    int IndexOf(Button b)
    {
        var kids = list!.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].Get<CauseLine>()?.button == b) return i;
        return -1;
    }
}
