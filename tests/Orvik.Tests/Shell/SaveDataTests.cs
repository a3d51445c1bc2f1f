/*
 * Checks how the save record is encoded, kept in memory and written to the preference store. The
 * record is held statically by SaveDataManager, so a run is set up by a new host over a counting
 * store, and passing the same store again plays the next start of the game. The tests look at both
 * sides: the manager's record in memory and the text decoded afresh from the store.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvik.Game.Foundation;

namespace Orvik.Tests.Shell;

/// <summary>The save record: its stored form, the fresh install, clears, and what a damaged value does.</summary>
public sealed class SaveDataTests
{
    const string Key = "Game16";

    /// <summary>A preference store that counts its writes.</summary>
    sealed class CountingStore : IPrefStore
    {
        public readonly MemoryPrefStore Inner = new();
        /// <summary>
        /// Writes counts only calls that go through this wrapper, so a test can seed the value
        /// through Inner and still expect zero. Save is counted and not passed on.
        /// </summary>
        public int Writes, Flushes;
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Writes++; Inner.SetString(key, value); }
        public bool HasKey(string key) => Inner.HasKey(key);
        public void DeleteKey(string key) => Inner.DeleteKey(key);
        public void Save() => Flushes++;
    }

    static (HeadlessHost host, CountingStore store) NewRun(CountingStore? store = null)
    {
        store ??= new CountingStore();
        var host = new HeadlessHost(services: new PlatformServices { Prefs = store });
        return (host, store);
    }

    /// <summary>
    /// Decodes the text in the store, not the record in memory, so it shows what the next start
    /// would read; the decoder's reason becomes the failure message.
    /// </summary>
    static SaveData Stored(IPrefStore store)
    {
        Assert.True(SaveCodec.TryDecode(store.GetString(Key), out var d, out var why), why);
        return d!;
    }

    [Fact]
    public void A_fresh_install_gets_the_defaults_and_stores_them_at_once_as_one_line_of_base64()
    {
        var (_, store) = NewRun();
        var d = SaveDataManager.GetSaveData();
        Assert.Equal(new SaveData(), d);
        Assert.Equal((0, false, false, true, false, false, false, false, false, true, false),
            (d.CleardMission, d.Shadow, d.Sea, d.Fog, d.OutLine, d.Dust, d.Label, d.Fps, d.High_r, d.Mid_r, d.Low_r));
        Assert.Equal(Key, SaveDataManager.saveKey);
        Assert.Matches(new Regex("^[A-Za-z0-9+/]+={0,2}$"), store.GetString(Key));
        Assert.Equal(new SaveData(), Stored(store));
        Assert.Equal(1, store.Flushes);
    }

    [Fact]
    public void The_stored_text_names_the_record_type_and_each_field_by_name_type_and_value_in_order()
    {
        // Every field differs from its default (Fog and Mid_r are true there), so one that the
        // codec lost would come back with the default and fail the comparison.
        var d = new SaveData { CleardMission = 7, Shadow = true, Sea = true, Fog = false, OutLine = true, Dust = true, Label = true, Fps = true, High_r = true, Mid_r = false, Low_r = true };
        var json = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(SaveCodec.Encode(d)))).RootElement;
        Assert.Equal("Orvik.Game.SaveData", json.GetProperty("type").GetString());
        var fields = json.GetProperty("fields").EnumerateArray().ToArray();
        Assert.Equal(SaveCodec.FieldNames, fields.Select(f => f.GetProperty("name").GetString()));
        Assert.Equal("Int32", fields[0].GetProperty("type").GetString());
        Assert.Equal(7, fields[0].GetProperty("value").GetInt32());
        Assert.All(fields.Skip(1), f => Assert.Equal("Boolean", f.GetProperty("type").GetString()));
        Assert.True(SaveCodec.TryDecode(SaveCodec.Encode(d), out var back, out _));
        Assert.Equal(d, back);
    }

    [Theory]
    [InlineData(3, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(4, 4, 4)]
    public void The_highest_clear_is_kept_whatever_the_order(int first, int second, int expected)
    {
        NewRun();
        SaveDataManager.CleardMission(first);
        SaveDataManager.CleardMission(second);
        Assert.Equal(expected, SaveDataManager.GetSaveData().CleardMission);
    }

    [Fact]
    public void A_clear_is_stored_at_once_so_the_next_run_has_it_without_any_settings_change()
    {
        var (_, store) = NewRun();
        SaveDataManager.GetSaveData();
        // Taken after the first GetSaveData, because a fresh install writes the defaults there and
        // that write must not be counted.
        int writes = store.Writes;
        SaveDataManager.CleardMission(4);
        Assert.Equal(4, Stored(store).CleardMission);
        Assert.Equal(writes + 1, store.Writes);
        SaveDataManager.CleardMission(2); // lower: nothing to store
        Assert.Equal(writes + 1, store.Writes);

        // The next run on the same store.
        SaveDataManager.Forget();
        // Forget has dropped the record in memory, so the 4 below can only come from the store.
        NewRun(store);
        Assert.Equal(4, SaveDataManager.GetSaveData().CleardMission);
    }

    [Fact]
    public void The_store_is_read_once_however_often_the_record_is_asked_for()
    {
        var store = new CountingStore();
        store.Inner.SetString(Key, SaveCodec.Encode(new SaveData { CleardMission = 2 }));
        NewRun(store);
        // False means that this call did the loading; once the record is in memory, Initialize
        // answers true and leaves the store alone.
        Assert.False(SaveDataManager.Initialize()); // just loaded
        for (int i = 0; i < 5; i++) Assert.True(SaveDataManager.Initialize());
        SaveDataManager.GetSaveData();
        Assert.Equal(1, SaveDataManager.LoadCount);
        Assert.Equal(0, store.Writes); // a loaded record is not written back
        Assert.Equal(2, SaveDataManager.GetSaveData().CleardMission);
    }

    /// <summary>
    /// Each row breaks a different check: the Base64 layer, the JSON layer, the record type, a
    /// field's type, and a value that is present but empty. The last must be treated as damage, not
    /// as a fresh install.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not Base64", "this is not base64 @@@" },
        { "Base64 of plain text", Convert.ToBase64String(Encoding.UTF8.GetBytes("hello")) },
        { "another type named", Convert.ToBase64String(Encoding.UTF8.GetBytes("""{"type":"System.IO.FileInfo","fields":[{"name":"FileName","type":"String","value":"/etc/passwd"}]}""")) },
        { "a field of the wrong type", Convert.ToBase64String(Encoding.UTF8.GetBytes("""{"type":"Orvik.Game.SaveData","fields":[{"name":"CleardMission","type":"String","value":"9"}]}""")) },
        { "an empty value", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_value_is_kept_aside_and_logged_and_the_game_goes_on_with_defaults(string what, string stored)
    {
        var store = new CountingStore();
        store.Inner.SetString(Key, stored);
        var (host, _) = NewRun(store);
        var d = SaveDataManager.GetSaveData();
        Assert.True(new SaveData().Equals(d), what);
        // The old text has to survive unchanged under the suffixed key, since its own key now
        // holds the defaults.
        Assert.Equal(stored, store.GetString(Key + SaveDataManager.CorruptKeySuffix));
        Assert.Equal(new SaveData(), Stored(store)); // the defaults are stored in its place
        Assert.Contains(host.Engine.TakeLog(), l => l.Contains("could not be read") && l.Contains(Key + SaveDataManager.CorruptKeySuffix));
    }

    [Fact]
    public void Fields_the_stored_text_lacks_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        // Only CleardMission is given, so Fog and Mid_r must come back true from the defaults;
        // Later is a name the record does not have.
        var json = """{"type":"Orvik.Game.SaveData","fields":[{"name":"CleardMission","type":"Int32","value":6},{"name":"Later","type":"Boolean","value":true}]}""";
        Assert.True(SaveCodec.TryDecode(Convert.ToBase64String(Encoding.UTF8.GetBytes(json)), out var d, out _));
        Assert.Equal(new SaveData { CleardMission = 6 }, d);
    }

    [Fact]
    public void A_settings_change_stores_the_clears_held_in_memory_too()
    {
        var (_, store) = NewRun();
        // GetSaveData hands out the live record, so this sets the 3 in memory without a write;
        // PutSaveData below then stores the whole record, the 3 along with Dust.
        SaveDataManager.GetSaveData().CleardMission = 3; // as an older build would have held it
        var d = SaveDataManager.GetSaveData();
        d.Dust = true;
        SaveDataManager.PutSaveData(d);
        Assert.Equal((3, true), (Stored(store).CleardMission, Stored(store).Dust));
    }
}
