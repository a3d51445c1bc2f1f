using Orvik.Game;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Game.Shell;

namespace Orvik.Tests.Shell;

/// <summary>The menus with keys alone and with a gamepad alone: the focus, its moves, pressing, and going back a level.</summary>
public sealed class MenuFocusTests : IDisposable
{
    readonly HeadlessHost host;
    InputState Input => host.Engine.GetSystem<InputState>();
    MenuFocus Focus => MenuFocus.Ins!;
    TitleManager Title => host.Engine.Scenes.FindFirst<TitleManager>()!;

    public MenuFocusTests()
    {
        host = new HeadlessHost(seed: 3, services: new PlatformServices { Kind = PlatformKind.Headless });
        OrvikGame.Boot(host.Engine);
        host.Step();
        Assert.True(host.RunUntil(() => SceneChanger.Ins is { Changing: false } && host.Engine.Scenes.FindFirst<TitleManager>() is not null, 60f));
        host.Run(0.5f);
    }

    public void Dispose() => host.Dispose();

    void Key(Key k)
    {
        Input.SetKey(k, true);
        host.Step();
        Input.SetKey(k, false);
        host.Step();
    }

    void Pad(GamepadButton b)
    {
        Input.GamepadConnected = true;
        Input.SetButton(b, true);
        host.Step();
        Input.SetButton(b, false);
        host.Step();
    }

    string? Text => MenuFocus.TextOf(Focus.Focused);

    /// <summary>Steps the focus as often as there are elements, and returns every one it met.</summary>
    HashSet<UISelectable> Walk(Action step)
    {
        var met = new HashSet<UISelectable>();
        if (Focus.Focused is { } first) met.Add(first);
        for (int i = 0; i < Focus.Candidates().Count + 2; i++)
        {
            step();
            if (Focus.Focused is { } f) met.Add(f);
        }
        return met;
    }

    static string[] Words(IEnumerable<UISelectable> e) => e.Select(x => MenuFocus.TextOf(x) ?? "?").OrderBy(x => x).ToArray();

    [Theory]
    [InlineData("tab")]
    [InlineData("down")]
    [InlineData("pad")]
    [InlineData("dpad")]
    public void The_focus_walks_every_button_of_the_title(string how)
    {
        Action step = how switch
        {
            "tab" => () => Key(Orvik.Platform.Key.Tab),
            "down" => () => Key(Orvik.Platform.Key.Down),
            "pad" => () => Pad(GamepadButton.RightBumper),
            _ => () => Pad(GamepadButton.DPadDown),
        };
        Assert.Equal("Start", Text); // the title's button nearest the middle has the focus from the start
        var all = Focus.Candidates().ToArray();
        // (a build without a page of other games shows no "More Games")
        Assert.Equal(new[] { "Quit", "Settings", "Start" }, Words(all).Where(w => w != "More Games"));
        var met = Walk(step);
        if (how is "down" or "dpad") Key(Orvik.Platform.Key.Up); // and back up from the bottom
        Assert.Equal(Words(all), Words(met));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mission_list_opens_and_a_mission_starts_with_keys_alone_or_the_pad_alone(bool pad)
    {
        Action press = pad ? () => Pad(GamepadButton.South) : () => Key(Orvik.Platform.Key.Enter);
        press();
        host.Run(1f);
        Assert.True(Title.PanelShown);
        // The list's reachable elements: back, the one playable mission and free play.
        Assert.Equal(new[] { "Back", "Play", "Play" }, Words(Focus.Candidates()));
        // The focus starts on the first mission's Play, the list's nearest to the middle; up goes to Back and down again.
        Assert.Same(Title.entries[0].PlayButton, Focus.Focused);
        if (pad) Pad(GamepadButton.DPadUp); else Key(Orvik.Platform.Key.Up);
        Assert.Equal("Back", Text);
        if (pad) Pad(GamepadButton.DPadDown); else Key(Orvik.Platform.Key.Down);
        Assert.Same(Title.entries[0].PlayButton, Focus.Focused);
        press();
        Assert.True(SceneChanger.Ins!.Changing);
        Assert.True(host.RunUntil(() => SceneChanger.Ins is { Changing: false } && host.Engine.Scenes.FindFirst<MissionManager>() is { currentMissionId: 1 }, 120f));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(10, 1)] // all cleared: the first in reading order
    public void The_mission_list_opens_with_the_focus_on_the_next_mission_to_play(int cleared, int next)
    {
        SaveDataManager.GetSaveData().CleardMission = cleared;
        SceneChanger.Ins!.ChangeScene(SceneName.TitleScene, -1);
        Assert.True(host.RunUntil(() => SceneChanger.Ins is { Changing: false } && host.Engine.Scenes.FindFirst<TitleManager>() is not null, 60f));
        host.Run(0.5f);
        Key(Orvik.Platform.Key.Enter);
        host.Run(1f);
        Assert.True(Title.PanelShown);
        Assert.Equal(Math.Min(cleared + 1, 10) + 1, Focus.Candidates().Count(c => MenuFocus.TextOf(c) == "Play"));
        Assert.Same(Title.entries[next - 1].PlayButton, Focus.Focused);
        // Once the panel has come to rest the focus stays there until the player moves it.
        host.Run(1f);
        Assert.Same(Title.entries[next - 1].PlayButton, Focus.Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_steps_one_level_at_a_time(bool pad)
    {
        Action back = pad ? () => Pad(GamepadButton.East) : () => Key(Orvik.Platform.Key.Escape);
        Key(Orvik.Platform.Key.Enter);
        host.Run(1f);
        Assert.True(Title.PanelShown);
        back();
        Assert.False(Title.PanelShown);
        host.Run(1f);
        Assert.Equal("Start", Text); // the list slid away with the focus: it comes back to the title's Start

        Key(Orvik.Platform.Key.Tab); // Start to Settings
        Assert.Equal("Settings", Text);
        Key(Orvik.Platform.Key.Enter);
        var settings = SettingManager.Ins!;
        Assert.True(settings.IsOpen);
        settings.desktop!.ShowControls(true);
        host.Step();
        back();
        Assert.True(settings.IsOpen, "the controls page goes back to the settings, not out of them");
        Assert.False(settings.desktop.ControlsShown);
        back();
        Assert.False(settings.IsOpen);
        Assert.False(Title.PanelShown, "the same press does not also leave the title");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_focus_walks_every_element_of_the_settings_and_its_controls_page(bool pad)
    {
        Action next = pad ? () => Pad(GamepadButton.RightBumper) : () => Key(Orvik.Platform.Key.Tab);
        SettingManager.Ins!.OpenSetting();
        host.Run(1.2f);
        var main = Focus.Candidates().ToArray();
        Assert.Contains("Close", Words(main));
        Assert.Contains("Controls", Words(main));
        Assert.DoesNotContain("Start", Words(main)); // the title's buttons lie under the panel
        Assert.Equal(Words(main), Words(Walk(next)));

        // Into the controls page with the keys or the pad alone.
        while (Text != "Controls") next();
        if (pad) Pad(GamepadButton.South); else Key(Orvik.Platform.Key.Space);
        Assert.True(SettingManager.Ins.desktop!.ControlsShown);
        var page = Focus.Candidates().ToArray();
        Assert.Contains("Reset to Defaults", Words(page));
        Assert.Equal(Words(page), Words(Walk(next)));
    }

    [Fact]
    public void A_switch_flips_with_the_press_key()
    {
        SettingManager.Ins!.OpenSetting();
        host.Run(1.2f);
        var mute = SettingManager.Ins.desktop!.mute!;
        Focus.Focus(mute);
        bool was = mute.IsOn;
        Key(Orvik.Platform.Key.Enter);
        Assert.NotEqual(was, mute.IsOn);
    }

    [Fact]
    public void A_free_play_death_puts_the_focus_on_the_panel_and_Return_plays_again()
    {
        var changer = SceneChanger.Ins!;
        changer.ChangeScene(SceneName.WorldScene, -1);
        Assert.True(host.RunUntil(() => !changer.Changing && OrvikController.Ins is not null, 120f));
        Assert.Null(Focus.Focused); // out playing: no menu
        HPManager.Ins!.GetDamage(-1000f); // a rule's shortcut in a unit test: the death itself is not what is tested
        Assert.True(host.RunUntil(() => FreePlayManager.Ins is { Showing: true }, 10f));
        host.Step();
        Assert.Equal("Play Again", Text); // the panel's, not the settings button in the corner
        Key(Orvik.Platform.Key.Enter);
        Assert.True(changer.Changing);
    }
}
