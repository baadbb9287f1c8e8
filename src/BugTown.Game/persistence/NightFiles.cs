using System.Text.Json;

namespace BugTown.Game.Persistence;

/// <summary>The nights of the game in progress as its reports showed them, beside the save: what the save alone
/// cannot tell again (the tokens lost at each nightfall).</summary>
public sealed class NightsSaveData
{
    public List<NightRecord> nights = new();

    public string? Refusal() => nights is null ? "nights is missing"
        : nights.TrueForAll(n => n?.row is not null && n.events is not null) ? null : "a night without its row or events";
}

/// <summary>For each ending, the five days of the last game that reached it.</summary>
public sealed class EndingRoadsData
{
    public List<EndingRoad> roads = new();
}

/// <summary>The roads file as it is read: each road apart, so that one that does not read costs only itself.</summary>
public sealed class EndingRoadsFile
{
    public List<JsonElement>? roads;

    public string? Refusal() => roads is null ? "roads is missing" : null;
}

/// <summary>The files of the nights and the endings' roads: written as every file is, and never needed: a save
/// without its nights file loads, and an ending without its road shows its scene, name and story.</summary>
public static class NightFiles
{
    public const string NightsFileName = "nights.json";
    public const string RoadsFileName = "ending-roads.json";

    /// <summary>The nights kept beside the save, or null when there is no usable file.</summary>
    public static List<NightRecord>? LoadNights() => SaveSystem.ReadFromJson<NightsSaveData>(NightsFileName)?.nights;

    /// <summary>Keeps the nights before <paramref name="day"/>: those of the game the save holds.</summary>
    public static void SaveNights(IEnumerable<NightRecord> nights, int day) => SaveSystem.WriteJson(NightsFileName, NightsJson(nights, day));

    /// <summary>The nights file's text: the nights before <paramref name="day"/>.</summary>
    public static string NightsJson(IEnumerable<NightRecord> nights, int day)
    {
        var record = new NightsSaveData();
        record.nights.AddRange(nights.Where(n => n.day < day));
        return SaveSystem.Json(record);
    }

    /// <summary>Goes with the save it was kept beside (and quietly: only the save's deletion is logged).</summary>
    public static void DeleteNights()
    {
        var host = SaveManager.Instance.Host;
        string path = host.DataPath(NightsFileName);
        try { host.Files.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { host.Log.Problem($"could not delete {path}", e); }
    }

    /// <summary>Every kept road that reads as five days; one that does not is dropped (and logged), the others kept.</summary>
    public static List<EndingRoad> LoadRoads()
    {
        var roads = new List<EndingRoad>();
        var kept = SaveSystem.ReadFromJson<EndingRoadsFile>(RoadsFileName)?.roads;
        for (int i = 0; kept is not null && i < kept.Count; i++)
        {
            EndingRoad? road;
            try { road = kept[i].Deserialize(SaveJson.Files.EndingRoad); }
            catch (JsonException) { road = null; }
            if (road is not null && road.IsUsable()) roads.Add(road);
            else SaveManager.Instance.Host.Log.Write($"{RoadsFileName}: road {i + 1} is not one of five days: it is dropped");
        }
        return roads;
    }

    /// <summary>The road of the last game that reached this ending, if one was kept.</summary>
    public static EndingRoad? RoadTo(string endname) => LoadRoads().LastOrDefault(r => r.endname == endname);

    /// <summary>Keeps a road in place of the one kept for the same ending.</summary>
    public static void KeepRoad(EndingRoad road)
    {
        var record = new EndingRoadsData();
        record.roads.AddRange(LoadRoads().Where(r => r.endname != road.endname));
        record.roads.Add(road);
        SaveSystem.Write(RoadsFileName, record);
    }
}
