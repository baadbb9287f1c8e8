using BugTown.Game.Content;

namespace BugTown.Game.Persistence;

/// <summary>Tells the player, in the notice line over the town or the menu, when the game's files fail: once a run
/// for each thing to say, since the log has the details.</summary>
public static class FileNotices
{
    static readonly HashSet<string> said = new(StringComparer.Ordinal);
    static readonly HashSet<string> setAside = new(StringComparer.Ordinal);
    static readonly List<string> texts = new();
    static readonly List<string> waiting = new();
    static Action<string>? show;
    static volatile int waitingCount;

    /// <summary>What was said this run, in order.</summary>
    public static IReadOnlyList<string> Said
    {
        get { lock (said) return texts.ToArray(); }
    }

    /// <summary>Where the notices go, said by <see cref="SayWaiting"/> from the town's or the menu's frame (a save
    /// that fails on the way to the menu is told there). Troubles met before (at start-up) are heard now.</summary>
    public static void ShowIn(Action<string> notice)
    {
        show = notice;
        FileTrouble.Listen(Hear);
    }

    /// <summary>Says what waited, if anything; called every frame the town or the menu is on top.</summary>
    public static void SayWaiting()
    {
        if (waitingCount == 0) return;
        string[] now;
        lock (said) { now = waiting.ToArray(); waiting.Clear(); waitingCount = 0; }
        foreach (var text in now) show?.Invoke(text);
    }

    /// <summary>Whether the game's file of this name was set aside this run, and not written again since.</summary>
    public static bool WasSetAside(string fileName)
    {
        lock (said) return setAside.Contains(fileName);
    }

    /// <summary>The file of this name was written again: what was set aside is no longer what it holds.</summary>
    public static void Rewritten(string fileName)
    {
        lock (said) setAside.Remove(fileName);
    }

    /// <summary>What the player is told when the game's file of this name was set aside.</summary>
    public static string SetAsideText(string fileName) => string.Format(UiTexts.SetAsideFormat, FileWord(fileName));

    static void Hear(FileTroubleKind kind, string path)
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

    /// <summary>A new run, in tests.</summary>
    public static void Forget()
    {
        lock (said) { said.Clear(); setAside.Clear(); texts.Clear(); waiting.Clear(); waitingCount = 0; }
        show = null;
        FileTrouble.Reset();
    }
}
