using System.Text;
using Orvik.Game;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;

namespace Orvik.Tests.Shell;

/// <summary>
/// The whole game started on a preference file that something is wrong with: it reaches the title with the
/// defaults or with its values brought within range, says so on the title, and what the file held is still
/// there (in place, or kept aside) after the game has saved.
/// </summary>
public sealed class DamagedPreferencesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("orvik-damaged-prefs-").FullName;
    string PrefsFile => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
            foreach (var f in Directory.GetFiles(dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Directory.Delete(dir, true);
    }

    string[] Aside() => Directory.GetFiles(dir, "prefs.json.corrupt-*");

    static byte[] Bytes(string ascii) => Encoding.Latin1.GetBytes(ascii);

    static string Record(int cleared) => SaveCodec.Encode(new SaveData { CleardMission = cleared });

    /// <summary>The game booted headless on <paramref name="store"/> and run until the title shows.</summary>
    static HeadlessHost BootToTitle(IPrefStore store)
    {
        var host = new HeadlessHost(seed: 3, services: new PlatformServices { Kind = PlatformKind.Desktop, Prefs = store });
        OrvikGame.Boot(host.Engine);
        host.Step();
        var changer = SceneChanger.Ins!;
        Assert.True(host.RunUntil(() => !changer.Changing && host.Engine.Scenes.FindFirst<TitleManager>() is not null, 60f), "the title shows");
        return host;
    }

    static bool[] Playable(HeadlessHost host)
        => host.Engine.Scenes.FindFirst<TitleManager>()!.entries.Take(10).Select(e => e.PlayButton!.Interactable).ToArray();

    static string? Notice(HeadlessHost host)
    {
        var card = host.Engine.Scenes.FindEntity("PrefsNotice");
        return card?.GetComponentInChildren<UIText>()?.Text;
    }

    public enum Kept { InPlace, AsideAfterSave }

    public static TheoryData<string, byte[], int, Kept> DamagedFiles => new()
    {
        // what, the file's bytes, the cleared mission the game starts with, where the original is afterwards
        { "a value that is not UTF-8", Bytes("{\"Game16\":\"\xff\xfe\"}"), 0, Kept.AsideAfterSave },
        { "a key that is not UTF-8 beside a good record", Bytes("{\"\xff\xfe\":\"x\",\"Game16\":\"" + Record(4) + "\"}"), 4, Kept.AsideAfterSave },
        { "an escaped lone surrogate as a key", Bytes("{\"\\ud800\":\"x\",\"Game16\":\"" + Record(2) + "\"}"), 2, Kept.AsideAfterSave },
        { "an escaped lone surrogate as the record", Bytes("{\"Game16\":\"\\udc00abc\"}"), 0, Kept.AsideAfterSave },
        { "UTF-16 with its byte-order mark", new byte[] { 0xFF, 0xFE }.Concat(Encoding.Unicode.GetBytes("{\"Game16\":\"" + Record(5) + "\"}")).ToArray(), 5, Kept.AsideAfterSave },
        { "not JSON at all", Bytes("\x00\x01garbage"), 0, Kept.AsideAfterSave },
        { "a record whose text is not the record's", Bytes("{\"Game16\":\"bm90IGEgcmVjb3Jk\"}"), 0, Kept.InPlace },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_starts_the_game_and_is_kept(string what, byte[] content, int cleared, Kept kept)
    {
        File.WriteAllBytes(PrefsFile, content);
        using var reading = new HeadlessHost(); // the store's log lines land in the engine current while it reads
        var store = new FilePrefStore(PrefsFile);
        var said = reading.Engine.TakeLog();
        using var host = BootToTitle(store);
        Assert.True(cleared == SaveDataManager.GetSaveData().CleardMission, what);
        Assert.Equal(Enumerable.Range(1, 10).Select(k => k <= cleared + 1 && MissionSetting.MissionInfos[k].Built), Playable(host));
        Assert.Equal(Lang.GetLang(PrefNotice.KeptAside), Notice(host));
        Assert.Contains(said.Concat(host.Engine.TakeLog()), l => l.Contains("couldn't be read") || l.Contains("could not be read") || l.Contains("instead of UTF-8"));

        // Whatever saved first, the bytes the player had are still on the disk.
        SaveDataManager.PutSaveData(SaveDataManager.GetSaveData());
        if (kept == Kept.AsideAfterSave) Assert.Equal(content, File.ReadAllBytes(Assert.Single(Aside())));
        else Assert.Contains("bm90IGEgcmVjb3Jk", new FilePrefStore(PrefsFile).GetString("Game16" + SaveDataManager.CorruptKeySuffix));
        Assert.Equal(SaveCodec.Encode(SaveDataManager.GetSaveData()), new FilePrefStore(PrefsFile).GetString("Game16"));
    }

    [Fact]
    public void An_unreadable_file_is_not_written_over_until_the_player_changes_a_setting()
    {
        var content = Bytes("{\"Game16\":\"" + Record(7) + "\"}");
        File.WriteAllBytes(PrefsFile, content);
        // The superuser reads every file whatever its rights, so the read itself is made to fail.
        var store = new FilePrefStore(PrefsFile, false, (_, _) => throw new UnauthorizedAccessException("denied"));
        Assert.Equal(PrefFileState.Held, store.FileState);
        using var host = BootToTitle(store);
        Assert.Equal(0, SaveDataManager.GetSaveData().CleardMission);
        Assert.True(Playable(host)[0]);
        Assert.Equal(Lang.GetLang(PrefNotice.Held), Notice(host));

        // A cleared mission and the first record are kept in memory only: the file stays as it was.
        SaveDataManager.CleardMission(1);
        Assert.Equal(content, File.ReadAllBytes(PrefsFile));
        Assert.Empty(Aside());
        Assert.Contains(host.Engine.TakeLog(), l => l.Contains("aren't saved") && l.Contains("couldn't be read"));

        // The player changes a setting: now the game saves, and the file it could not read is moved aside first.
        var d = SaveDataManager.GetSaveData();
        d.Dust = true;
        SaveDataManager.PutSaveData(d);
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Aside())));
        Assert.True(SaveCodec.TryDecode(new FilePrefStore(PrefsFile).GetString("Game16"), out var saved, out _));
        Assert.Equal((1, true), (saved!.CleardMission, saved.Dust));
    }

    [Fact]
    public void A_file_without_read_rights_is_held_the_same_way()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return; // rights bind only other users
        File.WriteAllText(PrefsFile, "{}");
        File.SetUnixFileMode(PrefsFile, UnixFileMode.None);
        var store = new FilePrefStore(PrefsFile);
        Assert.Equal(PrefFileState.Held, store.FileState);
        store.SetString("Game16", "x");
        store.Save();
        Assert.Empty(Aside());
        store.SavePlayerChange();
        Assert.Single(Aside());
    }

    [Fact]
    public void A_directory_at_the_path_starts_the_game_with_the_defaults_and_is_left_alone()
    {
        Directory.CreateDirectory(PrefsFile);
        File.WriteAllText(Path.Combine(PrefsFile, "inside"), "kept");
        using var host = BootToTitle(new FilePrefStore(PrefsFile));
        Assert.Equal(0, SaveDataManager.GetSaveData().CleardMission);
        Assert.Equal(Lang.GetLang(PrefNotice.Refused), Notice(host));
        SaveDataManager.PutSaveData(SaveDataManager.GetSaveData());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(PrefsFile, "inside")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    public static TheoryData<string, string, int> OutOfRange => new()
    {
        // the stored record's cleared mission, the Desktop entry, and the cleared mission the game reads
        { Record(-1), "{\"Volume\":7,\"InterfaceScale\":-3}", 0 },
        { Record(int.MaxValue), "{\"Volume\":-1,\"InterfaceScale\":1e30}", 10 },
        { Record(int.MinValue), "{\"Volume\":0.5}", 0 },
        { Record(11), "{}", 10 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_are_brought_within_it_on_reading(string record, string desktop, int cleared)
    {
        var store = new MemoryPrefStore();
        store.SetString("Game16", record);
        store.SetString(DesktopSettings.PrefKey, desktop);
        store.SetString(LookSettings.SensitivityKey, "1e30");
        using var host = BootToTitle(store);
        Assert.Equal(cleared, SaveDataManager.GetSaveData().CleardMission);
        // Mission 1 is open whatever the record says; a huge record opens everything built.
        Assert.True(Playable(host)[0]);
        Assert.Equal(Enumerable.Range(1, 10).Select(k => k <= cleared + 1 && MissionSetting.MissionInfos[k].Built), Playable(host));
        var p = DesktopSettings.Current;
        Assert.InRange(p.Volume, 0f, 1f);
        Assert.InRange(p.InterfaceScale, DesktopSettings.MinScale, DesktopSettings.MaxScale);
        Assert.Equal(LookSettings.MaxSensitivity, LookSettings.Load(store).Sensitivity);
        Assert.Null(Notice(host)); // the file itself was sound
    }

    [Theory]
    [InlineData("99999", "12345")]
    [InlineData("-1", "-1")]
    [InlineData("0", "0")]
    [InlineData("None", "")]
    [InlineData("W, A", "South, East")]
    [InlineData("NoSuchKey", "NoSuchButton")]
    public void A_stored_binding_that_is_no_real_key_or_button_keeps_the_default(string key, string pad)
    {
        var store = new MemoryPrefStore();
        store.SetString(DesktopSettings.PrefKey, $"{{\"Controls\":{{\"Attack\":{{\"Key\":\"{key}\",\"Pad\":\"{pad}\"}},\"Fire\":{{\"Key\":\"K\",\"Pad\":\"North\"}},\"12\":{{\"Key\":\"L\"}}}}}}");
        using var host = BootToTitle(store);
        var bindings = host.Engine.GetSystem<InputSystem>().Bindings;
        Assert.Equal(Key.J, DesktopSettings.KeyOf(bindings, InputAction.Attack));
        Assert.Equal(GamepadButton.West, DesktopSettings.PadOf(bindings, InputAction.Attack));
        // A real rebinding beside them is kept, and a number is no action.
        Assert.Equal(Key.K, DesktopSettings.KeyOf(bindings, InputAction.Fire));
        Assert.Equal(GamepadButton.North, DesktopSettings.PadOf(bindings, InputAction.Fire));
        Assert.DoesNotContain("12", DesktopSettings.Current.Controls.Keys);
        foreach (var (action, controls) in bindings.All())
            Assert.True(controls.Count > 0 && controls.All(c => c.Key == Key.None || Enum.IsDefined(c.Key)), $"{action} keeps a real control");
    }

    [Fact]
    public void The_desktop_entry_with_a_lone_surrogate_falls_back_to_the_defaults()
    {
        var store = new MemoryPrefStore();
        store.SetString(DesktopSettings.PrefKey, "{\"Language\":\"\\ud800\",\"Volume\":0.3}");
        var p = DesktopSettings.Read(store);
        Assert.Equal("", p.Language);
    }
}
