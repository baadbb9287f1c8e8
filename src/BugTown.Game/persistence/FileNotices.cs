using BugTown.Game.Content;

namespace BugTown.Game.Persistence;

/// <summary>Tells the player, in the notice line over the town or the menu, when the game's files fail: once a run
/// for each thing to say, since the log has the details.</summary>
public sealed class FileNotices(Host host)
{
    readonly HashSet<string> said = new(StringComparer.Ordinal);
    readonly HashSet<string> setAside = new(StringComparer.Ordinal);
    readonly List<string> texts = new();
    readonly List<string> waiting = new();
    Action<string>? show;
    volatile int waitingCount;

    /// <summary>What was said this run, in order.</summary>
    public IReadOnlyList<string> Said
    {
        get { lock (said) return texts.ToArray(); }
    }

    /// <summary>Where the notices go, said by <see cref="SayWaiting"/> from the town's or the menu's frame (a save
    /// that fails on the way to the menu is told there). Troubles met before (at start-up) are heard now.</summary>
    public void ShowIn(Action<string> notice)
    {
        show = notice;
        host.Troubles.Listen(Hear);
    }

    /// <summary>Says what waited, if anything; called every frame the town or the menu is on top.</summary>
    public void SayWaiting()
    {
        if (waitingCount == 0) return;
        string[] now;
        lock (said) { now = waiting.ToArray(); waiting.Clear(); waitingCount = 0; }
        foreach (var text in now) show?.Invoke(text);
    }

    /// <summary>Whether the game's file of this name was set aside this run, and not written again since.</summary>
    public bool WasSetAside(string fileName)
    {
        lock (said) return setAside.Contains(fileName);
    }

    /// <summary>The file of this name was written again: what was set aside is no longer what it holds.</summary>
    public void Rewritten(string fileName)
    {
        lock (said) setAside.Remove(fileName);
    }

    /// <summary>What the player is told when the game's file of this name was set aside.</summary>
    public static string SetAsideText(string fileName) => string.Format(UiTexts.SetAsideFormat, FileWord(fileName));

    void Hear(FileTroubleKind kind, string path)
    {
        string name = Path.GetFileName(path);
        string text = kind switch
        {
            FileTroubleKind.Unreadable => string.Format(UiTexts.UnreadableFormat, FileWord(name)),
            FileTroubleKind.SetAside => SetAsideText(name),
            _ => UiTexts.SaveFailed,
        };
        lock (said)
        {
            if (kind == FileTroubleKind.SetAside) setAside.Add(name);
            if (!said.Add(text)) return;
            texts.Add(text);
            waiting.Add(text);
            waitingCount = waiting.Count;
        }
    }

    // The player's word for each of the game's files.
    static string FileWord(string fileName) =>
        fileName == SaveManager.SaveFileName ? UiTexts.SaveFileWord
        : fileName == SaveManager.HistoryFileName || fileName == SaveManager.PendingEndingFileName ? UiTexts.HistoryFileWord
        : fileName == PreferencesFileName ? UiTexts.PreferencesFileWord
        : UiTexts.OtherFileWord;

    /// <summary>The preference store's file in the data folder.</summary>
    public const string PreferencesFileName = "preferences.json";
}
