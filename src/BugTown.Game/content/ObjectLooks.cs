namespace BugTown.Game.Content;

/// <summary>How a town object looks and is called in either state: its clip and its catalogue name.</summary>
public static class ObjectLooks
{
    public static string Clip(int objectId, bool bugged) => $"obj{objectId:00}.{(bugged ? "bug" : "normal")}";

    public static string Name(int objectId, bool bugged)
    {
        var entry = CatalogueTexts.All[objectId - 1];
        return bugged ? entry.NameBug : entry.Name;
    }

    /// <summary>The mark on a picture of an object the player changed: a bug token where they injected one, an egg
    /// where a fix laid one.</summary>
    public static string ChangeMark(bool bugged) => bugged ? "hud.token" : "hud.egg";

    /// <summary>The objects as a line names them: each in its look, the ones the player changed said to be.</summary>
    public static string Names(IEnumerable<int> objectIds, IReadOnlyList<int> row)
    {
        var parts = new List<string>();
        foreach (int id in objectIds)
        {
            bool bugged = row[id - 1] == 1;
            parts.Add(Name(id, bugged) + (NightLog.ChangedByPlayer(row, id) ? UiTexts.ChangedByYou : ""));
        }
        return string.Join(UiTexts.ListSeparator, parts);
    }
}
