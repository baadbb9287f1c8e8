namespace BugTown.Game.Persistence;

/// <summary>Tells the player, in the town's notice line, when the game's files fail: once a run for each kind of
/// trouble, since the log has the details.</summary>
public static class FileNotices
{
    static readonly HashSet<FileTroubleKind> said = new();
    static readonly List<string> texts = new();
    static readonly List<string> waiting = new();
    static Action<string>? show;
    static volatile int waitingCount;

    /// <summary>What was said this run, in order.</summary>
    public static IReadOnlyList<string> Said
    {
        get { lock (said) return texts.ToArray(); }
    }

    /// <summary>Where the notices go, said by <see cref="SayWaiting"/> from the town's frame (a save that fails on
    /// the way to the menu is told once the town is back). Troubles met before (at start-up) are heard now.</summary>
    public static void ShowIn(Action<string> notice)
    {
        show = notice;
        FileTrouble.Listen(Hear);
    }

    /// <summary>Says what waited, if anything; called every frame the town is on screen.</summary>
    public static void SayWaiting()
    {
        if (waitingCount == 0) return;
        string[] now;
        lock (said) { now = waiting.ToArray(); waiting.Clear(); waitingCount = 0; }
        foreach (var text in now) show?.Invoke(text);
    }

    static void Hear(FileTroubleKind kind, string path)
    {
        string text = kind == FileTroubleKind.Unreadable ? Content.UiTexts.FileUnreadable : Content.UiTexts.SaveFailed;
        lock (said)
        {
            if (!said.Add(kind)) return;
            texts.Add(text);
            waiting.Add(text);
            waitingCount = waiting.Count;
        }
    }

    /// <summary>A new run, in tests.</summary>
    public static void Forget()
    {
        lock (said) { said.Clear(); texts.Clear(); waiting.Clear(); waitingCount = 0; }
        show = null;
        FileTrouble.Reset();
    }
}
