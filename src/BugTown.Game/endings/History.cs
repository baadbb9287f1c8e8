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
}

/// <summary>Owner of the list of reached endings for the whole program.</summary>
public sealed class History : Component
{
    public static List<HistoryEnding> histories = new();

    public static void AddHistory(string name) { }
}

/// <summary>The history screen's list of reached endings.</summary>
public sealed class HistoryUI : Component
{
    public Entity? HistoryPanel;
    public Entity? HistoryPref;

    public void RefreshHistoryUI() { }
}

/// <summary>One row of the history screen.</summary>
public sealed class HistoryBar : Component
{
    public Label? endName;
    public Label? time;

    public void SetEventBar(string endName, string time)
    {
        if (this.endName is not null) this.endName.Text = endName;
        if (this.time is not null) this.time.Text = time;
    }
}
