namespace BugTown.Game.Endings;

/// <summary>One reached ending with the local time it was reached.</summary>
public sealed class HistoryEnding
{
    public string endname;
    public string time;

    public HistoryEnding(string name, string time)
    {
        endname = name;
        this.time = time;
    }

    // For the reader of the history file.
    public HistoryEnding() : this("", "") { }
}

/// <summary>Owner of the list of reached endings for the whole program.</summary>
public sealed class History : Component
{
    public static List<HistoryEnding> histories = new();

    protected override void Awake()
    {
        SaveManager.Instance.LoadHistory();
        histories.Clear();
        if (SaveManager.Instance.historysave is { } record) histories = record.histories;
    }

    public static void AddHistory(string name) => histories.Add(new HistoryEnding(name, Clock.Stamp()));
}

/// <summary>The history screen's list of reached endings.</summary>
public sealed class HistoryUI : Component, IRetold
{
    public Entity? HistoryPanel;
    public Entity? HistoryPref;

    protected override void OnEnable() => RefreshHistoryUI();

    public void Retell()
    {
        if (Entity.ActiveInHierarchy) RefreshHistoryUI();
    }

    public void RefreshHistoryUI()
    {
        if (HistoryPanel is null) return;
        foreach (var child in HistoryPanel.Children.ToArray()) child.Destroy();
        if (HistoryPref is null) return;
        foreach (var entry in History.histories)
        {
            var row = Scene.Instantiate(HistoryPref, HistoryPanel);
            row.SetActive(true);
            row.Get<HistoryBar>()?.SetEventBar(entry.endname, entry.time);
        }
    }
}

/// <summary>One row of the history screen.</summary>
public sealed class HistoryBar : Component
{
    public Label? endName;
    public Label? time;

    /// <summary>Each on one line within its box: a history from elsewhere may hold a name or time of any length.</summary>
    public void SetEventBar(string endName, string time)
    {
        // Kept by its Simplified name, told in the player's language.
        Show(this.endName, Content.EndingTexts.Title(endName));
        Show(this.time, time);
    }

    void Show(Label? label, string text)
    {
        if (label is null) return;
        if (label.Get<UIRect>() is { } box) Scene.UI.SetOneLine(label, text, box.Size.X);
        else label.Text = text;
    }
}
