/*
 * Supplies compile-time JSON metadata for the persisted records; types reachable from them get it
 * too, which is how NightFiles can deserialize a single EndingRoad.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BugTown.Game.Persistence;

/// <summary>The serializer of the two files: public fields in declaration order, compact, Chinese unescaped.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(SaveData))]
[JsonSerializable(typeof(HistorySaveData))]
[JsonSerializable(typeof(PendingEnding))]
[JsonSerializable(typeof(NightsSaveData))]
[JsonSerializable(typeof(EndingRoadsData))]
internal sealed partial class SaveJson : JsonSerializerContext
{
    /// <summary>
    /// These options replace the attribute's, so IncludeFields is repeated, or the records' public
    /// fields would be skipped; the encoder writes a Chinese character as 3 UTF-8 bytes, not a
    /// 6-byte escape.
    /// </summary>
    public static SaveJson Files { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
