namespace BugTown.Game.Days;

/// <summary>The night's event report: evaluates the town against the event table and pages through what happened.</summary>
public sealed class EventUI : Component
{
    public int pageNum;
    public int eventsNum;
    public int currentPage;
    public Entity? EventPanel;
    public Entity? EventPref;
    public List<EventDescription> EventsDictionary = new();
    public static List<int> EventsHappened = new();
    public DayNightSwitch? dayNightSwitch;
    public List<EventDescription> EventsHappen = new();

    public void RefreshEvent(int start, int end) { }
    public void OnNextClick() { }
}
