using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// How a mission went, for its result panel: the time left on its countdown (or the time it took, for one
/// without a countdown), what it counted, and the score its best is kept by.
/// </summary>
public readonly record struct MissionResult(float? TimeLeft, float TimeTaken, string? CountKey, int Count, string? ScoreKey, float Score, bool HigherIsBetter)
{
    /// <summary>The score as the panel writes it: seconds for times, one decimal for hit points.</summary>
    public string ScoreText(float score) => ScoreKey == "残り体力"
        ? score.ToString("f1", CultureInfo.InvariantCulture)
        : score.ToString("f1", CultureInfo.InvariantCulture) + Lang.GetLang("秒");

    /// <summary>Whether <paramref name="score"/> beats <paramref name="best"/>.</summary>
    public bool Beats(float score, float best) => HigherIsBetter ? score > best : score < best;
}

/// <summary>
/// The player's best result of each mission, kept in a preference entry of its own ("MissionBests": a JSON
/// object of mission number to score), apart from the save record. What cannot be read counts as no best.
/// </summary>
public static class MissionBests
{
    public const string PrefKey = "MissionBests";

    /// <summary>Every stored best by mission number (empty when there are none or the entry cannot be read).</summary>
    public static Dictionary<int, float> Read(IPrefStore store)
    {
        var bests = new Dictionary<int, float>();
        if (!store.HasKey(PrefKey)) return bests;
        try
        {
            var raw = JsonSerializer.Deserialize(store.GetString(PrefKey), MissionBestsJson.Default.DictionaryStringSingle);
            if (raw is null) return bests;
            foreach (var (k, v) in raw)
                if (int.TryParse(k, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id > 0 && float.IsFinite(v)) bests[id] = v;
        }
        catch (JsonException)
        {
            Log.Write("The missions' best results could not be read; they start afresh.");
        }
        return bests;
    }

    /// <summary>The stored best of mission <paramref name="id"/>, or none.</summary>
    public static float? Of(IPrefStore store, int id) => Read(store).TryGetValue(id, out var b) ? b : null;

    /// <summary>
    /// Keeps <paramref name="result"/>'s score as mission <paramref name="id"/>'s best when there is none yet or
    /// it beats the stored one, and writes the entry; returns the best before it (none for a first clear).
    /// </summary>
    public static float? Record(IPrefStore store, int id, MissionResult result)
    {
        var bests = Read(store);
        float? before = bests.TryGetValue(id, out var b) ? b : null;
        if (before is { } old && !result.Beats(result.Score, old)) return before;
        bests[id] = result.Score;
        var raw = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (k, v) in bests.OrderBy(b => b.Key)) raw[k.ToString(CultureInfo.InvariantCulture)] = v;
        store.SetString(PrefKey, JsonSerializer.Serialize(raw, MissionBestsJson.Default.DictionaryStringSingle));
        store.Save();
        return before;
    }
}

/// <summary>The JSON form of the bests, made at build time (the release builds have no reflection-based JSON).</summary>
[JsonSerializable(typeof(Dictionary<string, float>))]
internal sealed partial class MissionBestsJson : JsonSerializerContext { }
