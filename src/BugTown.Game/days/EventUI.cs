using BugTown.Game.Content;

namespace BugTown.Game.Days;

/// <summary>The night's event report: evaluates the town against the event table and pages through what happened.</summary>
public sealed class EventUI : Component, IRetold
{
    public const int RowsPerPage = 6;
    /// <summary>Rows a page at the large text size.</summary>
    public const int RowsPerPageLarge = 2;

    /// <summary>The rows of a page: <see cref="RowsPerPage"/>, fewer while the text is large.</summary>
    public int rowsPerPage = RowsPerPage;

    public int pageNum;
    public int eventsNum;
    public int currentPage;
    public Entity? EventPanel;
    public Entity? EventPref;
    public List<EventDescription> EventsDictionary = new();
    public static List<int> EventsHappened = new();
    public DayNightSwitch? dayNightSwitch;
    public List<EventDescription> EventsHappen = new();

    /// <summary>Disasters may happen every night and count each time; every other event happens once a game.</summary>
    public static bool IsDisaster(int id) => id >= 16 && id <= 18;

    /// <summary>The report's backdrop on a night of disasters, in place of its calm one.</summary>
    public Color disasterBackdrop = new(0.2f, 0.05f, 0.08f, 1f);
    Color? calmBackdrop;

    protected override void Awake() => BuildTable();

    protected override void OnEnable() => CaculateEvent();

    public void Retell()
    {
        foreach (var e in EventsDictionary) e.description = Content.EventTexts.Sentence(e.id);
        if (!Entity.ActiveInHierarchy) return;
        int start = currentPage * RowsPerPage;
        RefreshEvent(start, Math.Min(start + RowsPerPage, eventsNum));
    }

    void BuildTable()
    {
        EventsDictionary.Clear();
        EventTable.Fill(EventsDictionary, Scene.Resources);
    }

    void CaculateEvent()
    {
        EventsHappen.Clear();
        var game = MainGameManager.Instance;
        // The row the player worked on during the day just ended; without one nothing can happen.
        var row = RowOfTheDayEnded();
        if (row is not null)
        {
            foreach (var e in EventsDictionary)
            {
                if (EventsHappened.Contains(e.id)) continue;
                if (!Matches(e, row)) continue;
                EventsHappen.Add(e);
                if (IsDisaster(e.id)) game!.disaster += 1;
                else EventsHappened.Add(e.id);
            }
        }
        eventsNum = EventsHappen.Count;
        if (row is not null) game?.NightShown(row, EventsHappen.ConvertAll(e => e.id));
        bool disastrous = EventsHappen.Exists(e => IsDisaster(e.id));
        if (disastrous) AudioManager.Instance?.Play(SoundCue.Disaster);
        if (Get<Image>() is { } backdrop)
        {
            calmBackdrop ??= backdrop.Color;
            backdrop.Color = disastrous ? disasterBackdrop : calmBackdrop.Value;
        }
        pageNum = eventsNum == 0 ? 0 : (eventsNum + rowsPerPage - 1) / rowsPerPage;
        currentPage = 0;
        RefreshEvent(0, Math.Min(eventsNum, rowsPerPage));
    }

    static List<int>? RowOfTheDayEnded()
    {
        var game = MainGameManager.Instance;
        var rows = game?.BugStatelist;
        int dayEnded = (game?.currentDay ?? 0) - 2;
        return rows is not null && dayEnded >= 0 && dayEnded < rows.Count ? rows[dayEnded] : null;
    }

    /// <summary>Every pair of the event's condition holds in the row.</summary>
    public static bool Matches(EventDescription e, List<int> row)
    {
        foreach (var (objectId, state) in e.objectid)
        {
            int i = objectId - 1;
            if (i < 0 || i >= row.Count || row[i] != state) return false;
        }
        return true;
    }

    /// <summary>How many disasters tonight's report will hold, asked before it is shown (the night looks the part).</summary>
    public int DisastersTonight()
    {
        if (EventsDictionary.Count == 0) BuildTable();
        var row = RowOfTheDayEnded();
        if (row is null) return 0;
        int n = 0;
        foreach (var e in EventsDictionary)
            if (IsDisaster(e.id) && Matches(e, row)) n++;
        return n;
    }

    public void RefreshEvent(int start, int end)
    {
        if (EventPanel is null) return;
        foreach (var child in EventPanel.Children.ToArray()) child.Destroy();
        if (EventPref is null) return;
        for (int i = start; i < end && i < EventsHappen.Count; i++)
        {
            var row = Scene.Instantiate(EventPref, EventPanel);
            row.SetActive(true);
            row.Get<EventBar>()?.SetEventBar(EventsHappen[i].icon, EventsHappen[i].description);
            if (RowOfTheDayEnded() is { } town) row.Get<CauseLine>()?.Show(EventsHappen[i].id, town);
        }
    }

    public void OnNextClick()
    {
        if (pageNum != 0 && currentPage != pageNum - 1)
        {
            currentPage += 1;
            AudioManager.Instance?.Play(SoundCue.PageTurn);
            int start = currentPage * rowsPerPage;
            RefreshEvent(start, Math.Min(start + rowsPerPage, eventsNum));
            return;
        }
        Entity.SetActive(false);
        dayNightSwitch?.OnContinueButtonClicked();
    }
}
