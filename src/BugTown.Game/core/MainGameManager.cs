namespace BugTown.Game.Core;

/// <summary>The authoritative state of one game (游戏状态) and the owner of its rules.</summary>
public sealed class MainGameManager : Component
{
    public int currentDay = 1;
    public int availableNest = 5;
    public int availableInjects = 3;
    public int nextRoundBugs;
    public int disaster;
    public int actions;
    public static MainGameManager? Instance { get; private set; }
    public int currentState = 1;
    public DayNightSwitch? dayNightSwitch;
    public List<SceneObject> interactiveObjects = new();
    public List<List<int>> BugStatelist = new();
    public Dictionary<int, SceneObjectDescription> ObjectsDictionary = new();
    public Entity? character;
    public Entity? bornpoint;

    public void InitGameState() { }
    public void LoadData() { }
    public void RefreshObjects() { }
    public void MakeBug() { }
    public void FixBug() { }
    public void StartNextDay() { }
    public void PlayOpeningCine() { }
    public void QuitGame() { }
}
