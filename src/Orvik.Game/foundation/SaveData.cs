using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>Build constants: the game's number (part of the storage key), the ad unit and the outside addresses.</summary>
public static class Setting
{
    /// <summary>The game's number; the save record lives under "Game" + this.</summary>
    public const string GameID = "16";
    /// <summary>The interstitial unit used on Android builds.</summary>
    public const string AdmobID_android = "orvik-interstitial-android";
    /// <summary>The interstitial unit of iOS builds (nothing reads it).</summary>
    public const string AdmobID_ios = "orvik-interstitial-ios";
    /// <summary>The game-information page: a base address followed by the game's number (nothing reads it).</summary>
    public const string GameInfoUrl = "https://orvik.example/info/" + GameID;
    /// <summary>The maker's page of other games: in the Android store, and in the Apple store's Japanese and US regions.</summary>
    public const string OtherGamesAndroid = "https://orvik.example/games/android";
    public const string OtherGamesAppleJapan = "https://orvik.example/games/apple/jp";
    public const string OtherGamesAppleUS = "https://orvik.example/games/apple/us";
    /// <summary>The connectivity probe's page, reached by plain HTTP.</summary>
    public const string ProbeUrl = "http://example.com/";
}

/// <summary>The record the game keeps between runs: the highest cleared mission and the ten graphics switches.</summary>
public sealed class SaveData
{
    public int CleardMission { get; set; }
    public bool Shadow { get; set; }
    public bool Sea { get; set; }
    public bool Fog { get; set; } = true;
    public bool OutLine { get; set; }
    public bool Dust { get; set; }
    public bool Label { get; set; }
    public bool Fps { get; set; }
    public bool High_r { get; set; }
    public bool Mid_r { get; set; } = true;
    public bool Low_r { get; set; }

    public SaveData Copy() => (SaveData)MemberwiseClone();

    /// <summary>
    /// Brings read values within what the game can use: the highest cleared mission between none and the
    /// last of the table (a hand-edited -1 or a huge number would otherwise lock every mission).
    /// </summary>
    public void Clamp() => CleardMission = Math.Clamp(CleardMission, 0, MissionSetting.MissionInfos.Count);

    public override bool Equals(object? obj) => obj is SaveData o && SaveCodec.Encode(this) == SaveCodec.Encode(o);
    public override int GetHashCode() => SaveCodec.Encode(this).GetHashCode();
}

/// <summary>
/// The stored form of the record: Base64 of UTF-8 JSON that names the record's type and carries every field by
/// name, type and value in declaration order. It is read back only into <see cref="SaveData"/>: a stored type
/// name other than the record's, a field of the wrong type or text that is not this form is refused, never
/// turned into another type. Fields the text lacks keep their defaults; fields the record lacks are ignored;
/// values out of range are brought within it (<see cref="SaveData.Clamp"/>).
/// </summary>
public static class SaveCodec
{
    public const string TypeName = "Orvik.Game.SaveData";

    static readonly (string name, Type type, Func<SaveData, object> get, Action<SaveData, object> set)[] fields =
    {
        ("CleardMission", typeof(int), d => d.CleardMission, (d, v) => d.CleardMission = (int)v),
        ("Shadow", typeof(bool), d => d.Shadow, (d, v) => d.Shadow = (bool)v),
        ("Sea", typeof(bool), d => d.Sea, (d, v) => d.Sea = (bool)v),
        ("Fog", typeof(bool), d => d.Fog, (d, v) => d.Fog = (bool)v),
        ("OutLine", typeof(bool), d => d.OutLine, (d, v) => d.OutLine = (bool)v),
        ("Dust", typeof(bool), d => d.Dust, (d, v) => d.Dust = (bool)v),
        ("Label", typeof(bool), d => d.Label, (d, v) => d.Label = (bool)v),
        ("Fps", typeof(bool), d => d.Fps, (d, v) => d.Fps = (bool)v),
        ("High_r", typeof(bool), d => d.High_r, (d, v) => d.High_r = (bool)v),
        ("Mid_r", typeof(bool), d => d.Mid_r, (d, v) => d.Mid_r = (bool)v),
        ("Low_r", typeof(bool), d => d.Low_r, (d, v) => d.Low_r = (bool)v),
    };

    /// <summary>The record's fields by name, in declaration order.</summary>
    public static IEnumerable<string> FieldNames => fields.Select(f => f.name);

    /// <summary>The self-describing text of the record (before Base64).</summary>
    public static string ToJson(SaveData d)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("type", TypeName);
            w.WriteStartArray("fields");
            foreach (var (name, type, get, _) in fields)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("type", type == typeof(int) ? "Int32" : "Boolean");
                w.WritePropertyName("value");
                if (type == typeof(int)) w.WriteNumberValue((int)get(d)); else w.WriteBooleanValue((bool)get(d));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The stored text: Base64 (standard alphabet, padded, one line) of the JSON's UTF-8 bytes.</summary>
    public static string Encode(SaveData d) => Convert.ToBase64String(Encoding.UTF8.GetBytes(ToJson(d)));

    /// <summary>Reads a stored text back into a record; false with the reason when it is not one.</summary>
    public static bool TryDecode(string stored, out SaveData? data, out string reason)
    {
        data = null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(stored); }
        catch (FormatException) { reason = "not Base64"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            { reason = "no type name"; return false; }
            if (type.GetString() != TypeName) { reason = $"a record of type '{type.GetString()}'"; return false; }
            if (!root.TryGetProperty("fields", out var list) || list.ValueKind != JsonValueKind.Array) { reason = "no fields"; return false; }
            var d = new SaveData();
            foreach (var f in list.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                    || !f.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || !f.TryGetProperty("value", out var v))
                { reason = "a malformed field"; return false; }
                int i = Array.FindIndex(fields, x => x.name == n.GetString());
                if (i < 0) continue;
                var field = fields[i];
                if (field.type == typeof(int))
                {
                    if (t.GetString() != "Int32" || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int iv))
                    { reason = $"field {field.name} is not an Int32"; return false; }
                    field.set(d, iv);
                }
                else
                {
                    if (t.GetString() != "Boolean" || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    { reason = $"field {field.name} is not a Boolean"; return false; }
                    field.set(d, v.GetBoolean());
                }
            }
            d.Clamp();
            data = d;
            reason = "";
            return true;
        }
        catch (JsonException) { reason = "not the record's text"; return false; }
        catch (ArgumentException) { reason = "not the record's text"; return false; }
    }
}

/// <summary>
/// The save record of a run: loaded from the platform's preference store on first use, or created with its
/// defaults and stored at once on a fresh install; everyone then works on the one record in memory. A clear
/// that raises the record is stored at once, and so is every settings change. A stored value that is not
/// the record's form is kept aside under <see cref="CorruptKeySuffix"/> and logged, and the game goes on with
/// defaults. The state belongs to the preference store of the running engine, so every run (and every test
/// host) has its own.
/// </summary>
public static class SaveDataManager
{
    /// <summary>The key a stored value that could not be read is moved to: the save key followed by this.</summary>
    public const string CorruptKeySuffix = ".unreadable";

    sealed class State
    {
        public SaveData? saveData;
        public string saveKey = "";
        public bool Initialized;
        public int Loads;
        public bool Unreadable;
    }

    static readonly ConditionalWeakTable<IPrefStore, State> states = new();
    static readonly MemoryPrefStore fallbackStore = new();

    static IPrefStore Store => Engine.Current?.Services.Prefs ?? fallbackStore;

    static State Current => states.GetValue(Store, _ => new State());

    /// <summary>The record in memory, or none before <see cref="Initialize"/>.</summary>
    public static SaveData? saveData => Current.saveData;

    /// <summary>The preference key; empty until <see cref="Initialize"/>.</summary>
    public static string saveKey => Current.saveKey;

    public static bool Initialized => Current.Initialized;

    /// <summary>How many times the store was read (once per run).</summary>
    public static int LoadCount => Current.Loads;

    /// <summary>The live record (callers change it in place).</summary>
    public static SaveData GetSaveData()
    {
        Initialize();
        return Current.saveData!;
    }

    /// <summary>Replaces the record and stores it (the settings panel, after every switch change).</summary>
    public static void PutSaveData(SaveData _saveData)
    {
        Initialize();
        Current.saveData = _saveData;
        Log.Write("Dust:" + _saveData.Dust);
        Save(playerChange: true);
    }

    /// <summary>Raises the highest cleared mission to <paramref name="missionId"/> and stores the record at once.</summary>
    public static void CleardMission(int missionId)
    {
        Initialize();
        var d = Current.saveData!;
        if (d.CleardMission >= missionId) return;
        d.CleardMission = missionId;
        Save();
    }

    public static void GetCleardMission() => Initialize();

    /// <summary>True when already initialised or a new record was just made; false when one was just loaded.</summary>
    public static bool Initialize()
    {
        var s = Current;
        if (s.Initialized) return true;
        s.saveKey = "Game" + Setting.GameID;
        Load();
        if (s.saveData is not null)
        {
            s.Initialized = true;
            return false;
        }
        s.saveData = new SaveData();
        s.Initialized = true;
        Save();
        return true;
    }

    public static void Load()
    {
        var s = Current;
        if (s.saveKey.Length == 0) s.saveKey = "Game" + Setting.GameID;
        s.Loads++;
        s.saveData = LoadObject<SaveData>(s.saveKey);
    }

    public static void Save() => Save(playerChange: false);

    /// <summary>Stores the record; a change the player made himself is saved even where the store holds back its other saves.</summary>
    static void Save(bool playerChange)
    {
        var s = Current;
        if (s.saveData is null || s.saveKey.Length == 0) return;
        SaveObject(s.saveKey, s.saveData);
        if (playerChange) Store.SavePlayerChange(); else Store.Save();
    }

    /// <summary>Whether the stored record could not be read this run (it was kept aside under <see cref="CorruptKeySuffix"/>).</summary>
    public static bool RecordUnreadable => Current.Unreadable;

    public static void SaveObject<T>(string prefKey, T serializableObject) where T : class
    {
        if (serializableObject is not SaveData d) throw new ArgumentException("Only the save record is stored.", nameof(serializableObject));
        Store.SetString(prefKey, SaveCodec.Encode(d));
    }

    /// <summary>The record under <paramref name="prefKey"/>, or none when the key is missing or its value is not a record.</summary>
    public static T? LoadObject<T>(string prefKey) where T : class
    {
        if (typeof(T) != typeof(SaveData)) return null;
        var store = Store;
        if (!store.HasKey(prefKey)) return null;
        string stored = store.GetString(prefKey);
        if (SaveCodec.TryDecode(stored, out var data, out var reason)) return data as T;
        // Kept aside, so a record a newer or damaged build wrote is not lost when the defaults are stored.
        store.SetString(prefKey + CorruptKeySuffix, stored);
        store.Save();
        Current.Unreadable = true;
        Log.Write($"The save record under {prefKey} could not be read ({reason}); it is kept under {prefKey + CorruptKeySuffix} and the game starts with defaults.");
        return null;
    }

    /// <summary>Forgets the record of the current store (the next reader loads it again).</summary>
    public static void Forget() => states.Remove(Store);
}

/// <summary>
/// The title's line about stored preferences that could not be used as they were: damaged ones kept aside,
/// ones that couldn't be read at all (nothing is saved over them until the player changes a setting), or a
/// place that is not a file. The log has the details (where the file is, what was wrong).
/// </summary>
public static class PrefNotice
{
    public const string KeptAside = "保存データの一部が読めませんでした。元のファイルを残し、読めた分で始めます。";
    public const string Held = "保存データを読めませんでした。初期設定で始めます。設定を変えるまでファイルは上書きしません。";
    public const string Refused = "保存データの場所がファイルではありません。初期設定で始め、設定は保存しません。";

    /// <summary>The text-table key of the line for the engine's store, or null when all was well.</summary>
    public static string? Key(Engine engine)
    {
        SaveDataManager.Initialize();
        return engine.Services.Prefs.FileState switch
        {
            PrefFileState.Held => Held,
            PrefFileState.Refused => Refused,
            PrefFileState.KeptAside => KeptAside,
            _ => SaveDataManager.RecordUnreadable ? KeptAside : null,
        };
    }
}
