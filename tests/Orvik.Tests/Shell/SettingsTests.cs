/*
 * Drives the settings panel in a headless engine and checks that a change made there reaches the
 * running game and the preference store. xUnit builds the class anew for each case: the
 * constructor makes the host and its manager entities, and a test that needs the world calls Load,
 * which seeds the record, loads the scene, steps once and fills m and scene. Tests then act
 * through m or its desktop panel and read back from the engine and the store. The store holds two
 * separate things, the save record under "Game16" and the desktop preferences. Dispose undoes the
 * state that would otherwise outlive a test.
 */
using Orvik.Game.Arms;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;

namespace Orvik.Tests.Shell;

/// <summary>The settings panel over a small world of its own: the sun, the two seas and the dust.</summary>
public sealed class SettingsTests : IDisposable
{
    const string SceneName = SettingsWorld.SceneName;

    /// <summary>
    /// Forwards to a memory store and counts SetString calls on the way. Tests seed through Inner,
    /// which bypasses the counter, so Writes holds only what the game itself wrote.
    /// </summary>
    sealed class CountingStore : IPrefStore
    {
        public readonly MemoryPrefStore Inner = new();
        public int Writes;
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Writes++; Inner.SetString(key, value); }
        public bool HasKey(string key) => Inner.HasKey(key);
        public void DeleteKey(string key) => Inner.DeleteKey(key);
        public void Save() { }
    }

    /// <summary>
    /// A static constructor runs once, before the first instance exists, so the registration comes
    /// before any LoadNow(SceneName).
    /// </summary>
    static SettingsTests() => SettingsWorld.Register();

    readonly HeadlessHost host;
    /// <summary>
    /// Field initializers run before the constructor body, which is why the store can already be
    /// handed to the host there.
    /// </summary>
    readonly CountingStore store = new();
    readonly SceneChanger changer;
    /// <summary>
    /// This and scene stay null until Load has run; a test that skips Load must not touch them, nor
    /// Find or FindInactive.
    /// </summary>
    SettingManager m = null!;
    Scene scene = null!;

    public SettingsTests()
    {
        host = new HeadlessHost(width: 1920, height: 1080, services: new PlatformServices { Prefs = store });
        // The changer goes through a local because C# does not let a lambda assign a readonly
        // field, even inside the constructor.
        SceneChanger c = null!;
        host.Engine.Build(() =>
        {
            var e = new Entity("Startup");
            new Entity("GameManager", e.Node).AddComponent<GameManager>();
            c = new Entity("SceneChanger", e.Node).AddComponent<SceneChanger>();
            // Turned off while the tree is still being built, before the host has made a step; the
            // scene under test is loaded by Load instead.
            c.OpenTitleAtStart = false;
            return e;
        });
        changer = c;
    }

    /// <summary>
    /// xUnit calls this after each case. Lang and MissionSetting are reset through static calls, so
    /// what a test changed there would reach the next one. Some tests end with the panel open and
    /// time at 0, or with a scene change under way, hence the time scale and the Cancel.
    /// </summary>
    public void Dispose()
    {
        changer.Cancel();
        host.Engine.Time.TimeScale = 1f;
        Lang.Reset();
        MissionSetting.Reset();
    }

    /// <summary>
    /// Without a record nothing is seeded and the game starts from its defaults. The order matters:
    /// the record has to be in the store before LoadNow, since the switches take their state from
    /// it, and SettingManager.Ins is read only after the step that follows the load.
    /// </summary>
    void Load(SaveData? record = null)
    {
        if (record is not null) store.Inner.SetString("Game16", SaveCodec.Encode(record));
        scene = host.Engine.Scenes.LoadNow(SceneName)!;
        host.Step();
        m = SettingManager.Ins!;
    }

    /// <summary>An entity of the little landscape (active or not), or, for other names, of the settings canvas.</summary>
    Entity Find(string name) => Search(scene.Roots.First(r => r.Name == "Landscape"), name) ?? FindInactive(name);

    /// <summary>
    /// Tries each root of the scene in turn and throws when none holds the name, so a renamed
    /// entity fails here with its name and not later as a null reference.
    /// </summary>
    Entity FindInactive(string name)
    {
        foreach (var r in scene.Roots)
            if (Search(r, name) is { } e) return e;
        throw new Xunit.Sdk.XunitException($"no {name}");
    }

    /// <summary>
    /// Depth first, an entity before its children, and the first match wins, so a duplicate name
    /// further on is not seen. It walks the nodes without asking whether they are active; that is
    /// how switched-off entities are found. Returns null on no match.
    /// </summary>
    static Entity? Search(Entity e, string name)
    {
        if (e.Name == name) return e;
        foreach (var c in e.Node.Children)
            if (Search(c.Entity, name) is { } f) return f;
        return null;
    }

    /// <summary>
    /// Decodes the stored text afresh on each read, so it shows what was written and not the record
    /// held in memory. Two reads give two separate objects. A missing or unreadable record throws.
    /// </summary>
    SaveData Stored => SaveCodec.TryDecode(store.GetString("Game16"), out var d, out _) ? d! : throw new Xunit.Sdk.XunitException("no record");

    [Fact]
    public void The_switches_start_from_the_record_and_loading_them_writes_nothing()
    {
        // Mid_r has to be cleared by hand because a new SaveData has it on; otherwise two
        // resolutions would be on at once.
        Load(new SaveData { Shadow = true, Dust = true, Label = true, Fps = true, Mid_r = false, Low_r = true });
        // Putting the loaded values into the toggles must not count as a change by the player,
        // which would store the record again.
        Assert.Equal(0, store.Writes);
        Assert.True(m.Shadow!.IsOn && m.Dust!.IsOn && m.ShowEnemyName!.IsOn && m.vCount!.IsOn && m.Resolution3!.IsOn);
        Assert.False(m.Sea!.IsOn || m.OutLineText!.IsOn || m.Resolution1!.IsOn || m.Resolution2!.IsOn);
        Assert.Equal(LightShadows.Soft, Find(WorldScene.SunName).GetComponent<Light>()!.Shadows);
        Assert.True(Find(WorldScene.DustName).ActiveSelf);
        Assert.True(m.showEnemyName);
        // The frame switch, Fps in the record, shows as a target of 60 with one vertical sync.
        Assert.Equal((60, 1), (host.Engine.Screen.TargetFrameRate, host.Engine.Screen.VSyncCount));
        Assert.False(m.panel!.Entity.ActiveSelf);
    }

    /// <summary>
    /// Names are passed as strings and matched in the three switch expressions of the test below,
    /// where the last arm stands for "vCount". A name added here without an arm in all three would
    /// fall through to vCount and test the wrong switch without failing.
    /// </summary>
    public static TheoryData<string> Switches => new() { "Shadow", "Sea", "Fog", "OutLineText", "Dust", "ShowEnemyName", "vCount" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Every_switch_is_applied_and_stored_at_once(string which)
    {
        Load();
        var toggle = which switch
        {
            "Shadow" => m.Shadow, "Sea" => m.Sea, "Fog" => m.Fog, "OutLineText" => m.OutLineText,
            "Dust" => m.Dust, "ShowEnemyName" => m.ShowEnemyName, _ => m.vCount,
        };
        // The record's names differ from the panel's for three switches: OutLineText is stored as
        // OutLine, ShowEnemyName as Label and vCount as Fps.
        bool Field(SaveData d) => which switch
        {
            "Shadow" => d.Shadow, "Sea" => d.Sea, "Fog" => d.Fog, "OutLineText" => d.OutLine,
            "Dust" => d.Dust, "ShowEnemyName" => d.Label, _ => d.Fps,
        };
        // Reads the effect from the scene, the screen or the manager, not from the toggle. The sea
        // switch exchanges two entities, so both are checked: detail on and simple off.
        bool Effect() => which switch
        {
            "Shadow" => Find(WorldScene.SunName).GetComponent<Light>()!.Shadows == LightShadows.Soft,
            "Sea" => Find(WorldScene.SeaDetailName).ActiveSelf && !Find(WorldScene.SeaSimpleName).ActiveSelf,
            "Fog" => scene.Fog.Enabled,
            "OutLineText" => m.outLine,
            "Dust" => Find(WorldScene.DustName).ActiveSelf,
            "ShowEnemyName" => m.showEnemyName,
            _ => host.Engine.Screen.TargetFrameRate == 60 && host.Engine.Screen.VSyncCount == 1,
        };
        // Two passes cover both directions whatever the default is: a switch that starts off goes
        // on, then off again.
        for (int i = 0; i < 2; i++)
        {
            bool was = toggle!.IsOn;
            Assert.Equal(was, Effect());
            toggle.Toggle(); // as a click does
            // No step is made between the toggle and these checks, so storing and applying must
            // both happen inside the toggle's own handler.
            Assert.Equal(!was, Field(Stored));
            Assert.Equal(!was, Effect());
        }
        Assert.Equal((20f, 150f, FogMode.Linear), (scene.Fog.Start, scene.Fog.End, scene.Fog.Mode)); // set whatever the fog switch says
    }

    [Theory]
    [InlineData("Resolution1", 1920, 1080)]
    [InlineData("Resolution2", 1137, 640)]
    [InlineData("Resolution3", 758, 426)]
    public void The_resolution_switches_divide_the_screen_and_never_force_full_screen_on_a_desktop(string which, int w, int h)
    {
        Load();
        var toggle = which == "Resolution1" ? m.Resolution1 : which == "Resolution2" ? m.Resolution2 : m.Resolution3;
        // One of the three is on from the start, and toggling it again would turn it off, so only
        // a switch that is off is clicked.
        if (!toggle!.IsOn) toggle.Toggle();
        Assert.Equal((w, h), (host.Engine.Screen.RenderWidth, host.Engine.Screen.RenderHeight));
        Assert.True(which == "Resolution1" ? Stored.High_r : which == "Resolution2" ? Stored.Mid_r : Stored.Low_r);
        // The three flags act as one choice: turning one on must clear the other two in the record
        // as well.
        Assert.Equal(1, new[] { Stored.High_r, Stored.Mid_r, Stored.Low_r }.Count(b => b));
    }

    [Fact]
    public void With_all_three_resolutions_off_the_low_one_applies()
    {
        // Clearing Mid_r alone leaves all three off, as the other two are off by default. The size
        // expected is the one Resolution3 gives.
        Load(new SaveData { Mid_r = false });
        Assert.Equal((758, 426), (host.Engine.Screen.RenderWidth, host.Engine.Screen.RenderHeight));
    }

    [Fact]
    public void A_switch_change_stores_the_clears_held_in_memory_too()
    {
        Load();
        // Changed only in memory. The dust toggle then writes the whole record, so the 4 arrives
        // in the store together with Dust, which goes from off to on.
        SaveDataManager.GetSaveData().CleardMission = 4;
        m.Dust!.Toggle();
        Assert.Equal((4, true), (Stored.CleardMission, Stored.Dust));
    }

    // ------------------------------------------------------------------ the pause and the slide

    [Fact]
    public void The_panel_pauses_the_game_while_open_and_slides_on_real_time()
    {
        Load();
        var panel = m.panel!.Rect;
        // Taken before opening, as the resting place the panel must return to exactly.
        var hidden = panel.AnchoredPosition;
        double now = host.Engine.Time.Now;
        m.OpenSetting();
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Frames(63); // 1.05 real seconds: the clock stands still, the panel moves
        Assert.Equal(now, host.Engine.Time.Now);
        Assert.Equal(Vec2.Zero, panel.AnchoredPosition);
        Assert.True(m.IsOpen);
        // The pause ends within the call, before the slide back has run; the panel goes inactive
        // only once the slide is over.
        m.CloseSetting();
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        host.Frames(63);
        Assert.Equal(hidden, panel.AnchoredPosition);
        Assert.False(m.panel.Entity.ActiveSelf);
        Assert.True(host.Engine.Time.Now > now);
    }

    [Fact]
    public void Escape_opens_and_closes_the_panel()
    {
        Load();
        var input = host.Engine.GetSystem<InputState>();
        // A step follows both the press and the release, so the second Escape below arrives as a
        // new press and not as a key still held.
        input.SetKey(Key.Escape, true);
        host.Step();
        input.SetKey(Key.Escape, false);
        host.Step();
        Assert.True(m.IsOpen);
        input.SetKey(Key.Escape, true);
        host.Step();
        input.SetKey(Key.Escape, false);
        host.Step();
        Assert.False(m.IsOpen);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_close_right_after_an_open_slides_back_from_where_the_panel_stood_and_leaves_it_inactive()
    {
        Load();
        var panel = m.panel!.Rect;
        var hidden = panel.AnchoredPosition;
        m.OpenSetting();
        // Six frames are 0.1 s, well short of the whole slide, so the panel is caught on its way.
        host.Frames(6);
        var stood = panel.AnchoredPosition;
        Assert.NotEqual(hidden, stood);
        m.CloseSetting();
        host.Step();
        // One step after the close the panel must already be nearer its hidden place than where it
        // stood. A slide that began from the fully open position would jump away first and fail
        // here.
        Assert.True(Vec2.Distance(panel.AnchoredPosition, hidden) < Vec2.Distance(stood, hidden));
        host.Frames(63);
        Assert.False(m.panel.Entity.ActiveSelf);
    }

    [Fact]
    public void Restart_in_free_play_loads_the_world_again_and_ends_the_pause()
    {
        Load();
        m.OpenSetting();
        m.OnResetMission();
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.True(changer.Changing);
        Assert.Equal(-1, changer.pendingMissionId);
        // Asked while the restart's change is still under way; the pending mission must stay -1,
        // the value for free play.
        m.ToTitle();
        Assert.Equal(-1, changer.pendingMissionId);
    }

    // ------------------------------------------------------------------ the desktop's part

    [Fact]
    public void Volume_mute_size_and_full_screen_apply_at_once_and_live_in_the_desktop_preferences()
    {
        Load();
        var dp = m.desktop!;
        var audio = host.Engine.GetSystem<AudioSystem>();
        // Three steps of a tenth down from full volume: 1 - 0.3 = 0.7.
        dp.Volume(-3);
        Assert.Equal(0.7f, audio.MasterVolume, 3);
        Assert.Equal("70%", dp.volumeText!.Text);
        dp.mute!.Toggle();
        Assert.Equal(0f, audio.MasterVolume);
        dp.Scale(2);
        Assert.Equal(1.25f, host.Engine.GetSystem<UISystem>().InterfaceScale);
        // More steps than the scale has, so it must stop at its upper end.
        dp.Scale(10);
        Assert.Equal(DesktopSettings.MaxScale, host.Engine.GetSystem<UISystem>().InterfaceScale);
        dp.fullScreen!.Toggle();
        Assert.True(host.Engine.Screen.FullScreen);

        var p = DesktopSettings.Read(store);
        // A tuple compares its floats exactly, so the stored volume has to be 0.7f itself, not a
        // sum that drifted close to it. It also shows that muting silences the output but keeps
        // the chosen volume.
        Assert.Equal((0.7f, true, DesktopSettings.MaxScale, true), (p.Volume, p.Mute, p.InterfaceScale, p.FullScreen));
        // Stored throws when there is no record, so this asks for one that exists and equals the
        // defaults by value.
        Assert.Equal(new SaveData(), Stored); // nothing of it in the save record
    }

    /// <summary>
    /// A null stored value means no preference, which starts at 1. The steps are uneven: from 1 one
    /// step up gives 1.25 and one down 0.9. Text that is no number also starts at 1, so two steps
    /// up go 1, 1.25, 1.5.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 1.25f, "1.25x")]
    [InlineData(null, -1, 0.9f, "0.9x")]
    [InlineData(null, -30, LookSettings.MinSensitivity, "0.2x")] // the ends hold
    [InlineData("3.9", 30, LookSettings.MaxSensitivity, "4.0x")]
    [InlineData("1.1", 1, 1.25f, "1.25x")] // a hand-edited value between steps goes to the next step that way
    [InlineData("1.1", -1, 1f, "1.0x")]
    [InlineData("nonsense", 2, 1.5f, "1.5x")]
    public void Look_sensitivity_and_invert_look_apply_to_the_running_look_and_are_stored(string? stored, int steps, float want, string shown)
    {
        if (stored is not null) store.Inner.SetString(LookSettings.SensitivityKey, stored);
        Load();
        var dp = m.desktop!;
        // Kept to prove that the panel changes the look object the controls already use; replacing
        // it would leave this reference with the old values.
        var running = DesktopControls.Ins!.look;
        m.OpenSetting();
        dp.Sensitivity(steps);
        Assert.Same(running, DesktopControls.Ins!.look);
        Assert.Equal(want, running.Sensitivity, 3);
        Assert.Equal(shown, dp.sensitivityText!.Text);
        Assert.Equal(want, LookSettings.Load(store).Sensitivity, 3);

        Assert.False(dp.invertLook!.IsOn || running.InvertY);
        dp.invertLook.Toggle(); // as a click does
        Assert.True(running.InvertY);
        Assert.Equal("1", store.GetString(LookSettings.InvertYKey));
        dp.invertLook.Toggle();
        Assert.False(LookSettings.Load(store).InvertY || running.InvertY);

        // Shown again on the next opening, from what the controls use; nothing of it in the save record.
        running.InvertY = true;
        m.CloseSetting();
        m.OpenSetting();
        Assert.True(dp.invertLook.IsOn);
        Assert.Equal(new SaveData(), Stored);
    }

    [Fact]
    public void The_language_choice_steps_through_the_table_and_shows_at_once()
    {
        Load();
        var dp = m.desktop!;
        dp.Language(1); // after the system's: Japanese
        Assert.Equal(SystemLanguage.Japanese, Lang.currentLang);
        Assert.Equal("日本語", dp.languageText!.Text);
        // OpenSetting has not been called yet, so the header is looked up without regard to being
        // active; its text must change even while the panel is closed.
        Assert.Equal("設定", FindInactive("Header").GetComponent<UIText>()!.Text);
        Assert.Equal("Japanese", DesktopSettings.Read(store).Language);
        dp.Language(-1); // back to the system's
        Assert.Equal(host.Engine.Services.Language, Lang.currentLang);
        Assert.Equal("", DesktopSettings.Read(store).Language);

        // Switched while the panel is open: the restart button (free play's "Start Over") follows too.
        m.OpenSetting();
        // Remembered rather than written out, because this text depends on the system's language.
        string before = m.restartText!.Text;
        dp.Language(1);
        Assert.Equal("最初から", m.restartText.Text);
        dp.Language(-1);
        Assert.Equal(before, m.restartText.Text);
        Assert.Equal("", DesktopSettings.Read(store).Language);
    }

    [Fact]
    public void The_controls_page_rebinds_a_key_and_a_button_and_the_next_run_keeps_them()
    {
        Load();
        var dp = m.desktop!;
        var input = host.Engine.GetSystem<InputState>();
        var bindings = host.Engine.GetSystem<InputSystem>().Bindings;
        m.OpenSetting();
        dp.ShowControls(true);
        // From here the next key or mouse button pressed is taken as the new binding for Attack,
        // and the cell shows the prompt until then.
        dp.Listen(InputAction.Attack, pad: false);
        Assert.Equal("Press a key or mouse button", dp.cells[InputAction.Attack].key.Text);
        input.SetKey(Key.K, true);
        host.Step();
        input.SetKey(Key.K, false);
        Assert.Equal(Key.K, DesktopSettings.KeyOf(bindings, InputAction.Attack));
        Assert.Equal("K / Left Click", dp.cells[InputAction.Attack].key.Text); // the mouse button stays

        // With pad true only the gamepad button is replaced; the keyboard and mouse side is bound
        // separately.
        dp.Listen(InputAction.Fire, pad: true);
        input.SetButton(GamepadButton.DPadLeft, true);
        host.Step();
        input.SetButton(GamepadButton.DPadLeft, false);
        Assert.Equal(GamepadButton.DPadLeft, DesktopSettings.PadOf(bindings, InputAction.Fire));
        Assert.Contains(bindings.Of(InputAction.Fire), b => b.Trigger == PadTrigger.Right); // the trigger stays

        // Escape gives up waiting and does not close the panel.
        dp.Listen(InputAction.Aim, pad: false);
        input.SetKey(Key.Escape, true);
        host.Step();
        input.SetKey(Key.Escape, false);
        host.Step();
        Assert.Null(dp.listening);
        Assert.True(m.IsOpen);
        Assert.Equal(Key.LeftShift, DesktopSettings.KeyOf(bindings, InputAction.Aim));

        // Stands in for the next run: fresh bindings, with only the stored preferences applied to
        // them.
        var next = new Bindings();
        DesktopSettings.ApplyControls(next, DesktopSettings.Read(store));
        Assert.Equal(Key.K, DesktopSettings.KeyOf(next, InputAction.Attack));
        Assert.Equal(GamepadButton.DPadLeft, DesktopSettings.PadOf(next, InputAction.Fire));
        // Works on the running bindings, not on next: Attack goes from K back to J.
        dp.ResetControls();
        Assert.Equal(Key.J, DesktopSettings.KeyOf(bindings, InputAction.Attack));
    }

    /// <summary>The world loaded, the panel open on its controls page: the panel and the engine's bindings.</summary>
    (DesktopSettingsPanel dp, Bindings bindings) OpenControls()
    {
        Load();
        m.OpenSetting();
        m.desktop!.ShowControls(true);
        return (m.desktop, host.Engine.GetSystem<InputSystem>().Bindings);
    }

    /// <summary>
    /// One step with the key down and one with it up, so the release has been seen on return and a
    /// later press counts as new.
    /// </summary>
    void Press(Key k)
    {
        var input = host.Engine.GetSystem<InputState>();
        input.SetKey(k, true);
        host.Step();
        input.SetKey(k, false);
        host.Step();
    }

    [Theory]
    // the new control, what it swaps with, and whether the player swaps (or cancels)
    [InlineData(InputAction.Fire, Key.T, InputAction.Throw, true)]
    [InlineData(InputAction.Fire, Key.T, InputAction.Throw, false)]
    [InlineData(InputAction.MoveForward, Key.Q, InputAction.Turn, true)]
    [InlineData(InputAction.Take, Key.J, InputAction.Attack, false)]
    public void A_key_another_action_uses_asks_to_swap_or_cancel(InputAction action, Key key, InputAction other, bool swap)
    {
        var (dp, bindings) = OpenControls();
        var mine = DesktopSettings.KeyOf(bindings, action);
        dp.Listen(action, pad: false);
        Press(key);
        // The question holds the action being bound, the control wanted and the action that has it
        // now. For the first row that is Fire, T and Throw.
        Assert.Equal((action, new Binding(key), other), dp.Clash);
        Assert.True(dp.clashPrompt!.ActiveSelf);
        Assert.Equal(mine, DesktopSettings.KeyOf(bindings, action)); // nothing changes before the answer
        Assert.Contains(dp.WordText(other), dp.clashText!.Text);
        // On a swap the two actions trade keys: Fire takes T and Throw gets Fire's old Space. On a
        // cancel both keep what they had.
        dp.AnswerClash(swap);
        Assert.False(dp.clashPrompt.ActiveSelf);
        Assert.Equal(swap ? key : mine, DesktopSettings.KeyOf(bindings, action));
        Assert.Equal(swap ? mine : key, DesktopSettings.KeyOf(bindings, other));
        // No key means two things where both count.
        foreach (var (a, list) in bindings.All())
            foreach (var c in list)
                Assert.Null(bindings.ClashOf(a, c));
        Assert.True(m.IsOpen);
    }

    [Fact]
    public void Escape_cancels_the_clash_question_and_stays_on_the_controls_page()
    {
        var (dp, bindings) = OpenControls();
        dp.Listen(InputAction.Fire, pad: false);
        Press(Key.T);
        Assert.NotNull(dp.Clash);
        // The same key also closes the panel, so this press must be used up by the question alone:
        // the controls page stays and Fire keeps Space.
        Press(Key.Escape);
        Assert.Null(dp.Clash);
        Assert.True(dp.ControlsShown);
        Assert.Equal(Key.Space, DesktopSettings.KeyOf(bindings, InputAction.Fire));
    }

    /// <summary>
    /// Needs no world, only the default bindings. ClashOf returns the action that already uses a
    /// control in the same situation, or null when the two never count together.
    /// </summary>
    [Fact]
    public void The_same_key_may_mean_one_thing_on_foot_and_another_in_a_vehicle()
    {
        var b = Bindings.Default();
        Assert.Null(b.ClashOf(InputAction.Accelerator, Key.W)); // W walks forward and drives
        Assert.Null(b.ClashOf(InputAction.Take, GamepadButton.South));
        Assert.Equal(InputAction.GetOff, b.ClashOf(InputAction.Brake, Key.F));
        Assert.Equal(InputAction.MoveLeft, b.ClashOf(InputAction.Stop, Key.A)); // steering counts in a vehicle too
    }

    [Fact]
    public void A_mouse_button_binds_to_an_action_and_a_swap_can_leave_one_without()
    {
        var (dp, bindings) = OpenControls();
        var input = host.Engine.GetSystem<InputState>();
        dp.Listen(InputAction.Throw, pad: false);
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        input.SetMouseButton(MouseButton.Left, false);
        Assert.Equal(InputAction.Attack, dp.Clash?.other);
        dp.AnswerClash(true);
        // Throw gains the button it asked for, while its key T stays, as the cell shows below.
        Assert.Equal(MouseButton.Left, DesktopSettings.MouseOf(bindings, InputAction.Throw));
        Assert.Null(DesktopSettings.MouseOf(bindings, InputAction.Attack)); // the throw had no mouse button to give
        Assert.Equal("T / Left Click", dp.cells[InputAction.Throw].key.Text);
        // The lack of a button has to survive storing too. If an empty slot were read back as "not
        // changed", Attack would get its default left click again.
        var next = new Bindings();
        DesktopSettings.ApplyControls(next, DesktopSettings.Read(store));
        Assert.Null(DesktopSettings.MouseOf(next, InputAction.Attack));
        Assert.Equal(Key.J, DesktopSettings.KeyOf(next, InputAction.Attack));
    }

    [Fact]
    public void The_controls_page_in_play_lists_only_what_does_something_now()
    {
        Load();
        var dp = m.desktop!;
        // A bare manager in this small world: the hero holds a firearm (turning round does nothing then).
        var layout = new Entity("InputUIManager").AddComponent<InputUIManager>();
        // Gives the new component a step before its layout is changed.
        host.Step();
        layout.ChangeUIType(UIType.FireArm);
        host.Step();
        m.OpenSetting();
        dp.ShowControls(true);
        Assert.Equal(DesktopSettingsPanel.Group.OnFoot, dp.Shown);
        Assert.False(dp.rows[InputAction.Turn].ActiveSelf);
        Assert.True(dp.rows[InputAction.Fire].ActiveSelf && dp.rows[InputAction.Take].ActiveSelf);
        dp.ShowGroup(DesktopSettingsPanel.Group.MoveAndLook);
        Assert.True(dp.rows[InputAction.LookLeft].ActiveSelf);
        Assert.False(dp.rows[InputAction.Fire].ActiveSelf);
        layout.ChangeUIType(UIType.Car);
        // The page is hidden and shown again after the layout changes, so the group and rows are
        // checked as ShowControls(true) sets them: a car leads to Vehicles, a firearm to OnFoot.
        dp.ShowControls(false);
        dp.ShowControls(true);
        Assert.Equal(DesktopSettingsPanel.Group.Vehicles, dp.Shown);
        Assert.True(dp.rows[InputAction.Brake].ActiveSelf);
        Assert.True(dp.rows[InputAction.Stop].ActiveSelf && dp.rows[InputAction.GetOff].ActiveSelf);
        // An escape blanks stop and get-off out: their keys do nothing there, so the page leaves them out.
        layout.Blank(InputUIManager.Slot.Stop);
        layout.Blank(InputUIManager.Slot.GetOff);
        dp.ShowControls(false);
        dp.ShowControls(true);
        Assert.False(dp.rows[InputAction.Stop].ActiveSelf || dp.rows[InputAction.GetOff].ActiveSelf);
        Assert.True(dp.rows[InputAction.Brake].ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void At_the_largest_interface_size_the_open_panel_stays_inside_the_window(int width, int height)
    {
        Load();
        host.Engine.Screen.SetWindowSize(width, height, keepRenderRatio: false);
        // Ten steps run past the top, so the scale is at its maximum whatever it was before.
        m.desktop!.Scale(10);
        m.OpenSetting();
        // Two seconds outlast the slide, which is done within 63 frames, so the panel is measured
        // at rest.
        host.Run(2f);
        var panel = m.panel!.Entity.GetComponent<UIRect>()!.ScreenRect;
        // The half pixel on each side allows for rounding when the panel is fitted to the window.
        Assert.InRange(panel.X, -0.5f, width);
        Assert.InRange(panel.Y, -0.5f, height);
        Assert.InRange(panel.XMax, 0f, width + 0.5f);
        Assert.InRange(panel.YMax, 0f, height + 0.5f);
        // The scale still follows a smaller chosen size.
        m.desktop.Scale(-10);
        host.Step();
        Assert.True(m.panel.Entity.GetComponent<UIRect>()!.ScreenRect.Width < panel.Width - 1f);
    }

    [Fact]
    public void A_hand_edited_preferences_file_is_brought_within_range()
    {
        // Each entry breaks in its own way: 7 is cut to 1, -3 raised to MinScale, the unknown
        // language and the unknown action are dropped, and Attack, whose key name does not exist,
        // keeps its default J.
        store.Inner.SetString(DesktopSettings.PrefKey, """{"Volume":7,"InterfaceScale":-3,"Language":"Klingon","Controls":{"Nope":{"Key":"Q"},"Attack":{"Key":"NotAKey"}}}""");
        var p = DesktopSettings.Read(store);
        Assert.Equal((1f, DesktopSettings.MinScale, ""), (p.Volume, p.InterfaceScale, p.Language));
        Assert.False(p.Controls.ContainsKey("Nope"));
        var b = new Bindings();
        DesktopSettings.ApplyControls(b, p);
        Assert.Equal(Key.J, DesktopSettings.KeyOf(b, InputAction.Attack));
        // Text that is not JSON at all must not throw; reading it gives the defaults, here full
        // volume.
        store.Inner.SetString(DesktopSettings.PrefKey, "{ not json");
        Assert.Equal(1f, DesktopSettings.Read(store).Volume);
    }
}
