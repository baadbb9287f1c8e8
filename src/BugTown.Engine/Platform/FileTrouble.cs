namespace BugTown.Engine.Platform;

public enum FileTroubleKind
{
    /// <summary>A file could not be written (logged with the reason).</summary>
    WriteFailed,
    /// <summary>A file is there but could not be read; it is left as it is for the run.</summary>
    Unreadable,
    /// <summary>A file's content could not be used: it was moved aside, as it was, beside the game's files.</summary>
    SetAside,
}

/// <summary>Troubles with the game's files the player should hear about; the game shows them in the town.</summary>
public sealed class FileTrouble
{
    readonly object gate = new();
    readonly List<(FileTroubleKind, string)> unheard = new();
    Action<FileTroubleKind, string>? listener;

    /// <summary>Hears every trouble from now on, and first those raised before anyone listened (at start-up).</summary>
    public void Listen(Action<FileTroubleKind, string> hear)
    {
        List<(FileTroubleKind, string)> past;
        lock (gate)
        {
            listener = hear;
            past = new(unheard);
            unheard.Clear();
        }
        foreach (var (kind, path) in past) hear(kind, path);
    }

    public void Raise(FileTroubleKind kind, string path)
    {
        Action<FileTroubleKind, string>? hear;
        lock (gate)
        {
            hear = listener;
            if (hear is null) unheard.Add((kind, path));
        }
        hear?.Invoke(kind, path);
    }
}
