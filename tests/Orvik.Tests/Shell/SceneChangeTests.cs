/*
 * Runs the whole booted game headless and checks how scenes are swapped behind the mask, what the
 * title offers, and what follows a death in free play. Every test gets a host of its own from the
 * constructor, and the start-up change to the title runs in the first Settle, so a save the title
 * should read must be stored before that. A recorder component turns the frames into a list of
 * states, which tests compare with the expected order. Managers that live in the world are
 * replaced along with it and have to be fetched again through Ins after a change.
 */
using Orvik.Game;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Game.Shell;

namespace Orvik.Tests.Shell;

/// <summary>The start-up scene's scene changer and the title, with the whole game booted headless.</summary>
public sealed class SceneChangeTests : IDisposable
{
    /// <summary>Writes, each frame, what is loaded, the mask's alpha and the running mission's number.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// The changes of state in order, not one entry per frame: a state equal to the last one is
        /// dropped. After Clear the next frame is recorded whatever it shows.
        /// </summary>
        public readonly List<string> Frames = new();
        public override void FrameUpdate()
        {
            var engine = OwnerEngine!;
            var names = string.Join("+", engine.Scenes.Loaded.Where(s => s != engine.Scenes.Startup).Select(s => s.Name.Replace("Scene", "")));
            var changer = engine.Scenes.FindFirst<SceneChanger>()!;
            // -1 is written when no manager is found; a manager whose mission has not started yet
            // reads 0.
            int mission = engine.Scenes.FindFirst<MissionManager>()?.currentMissionId ?? -1;
            string state = $"{(names.Length == 0 ? "-" : names)} mission {mission} mask {(changer.Mask!.Color.A >= 1f ? "full" : changer.Mask.Color.A <= 0f ? "clear" : "part")}";
            if (Frames.Count == 0 || Frames[^1] != state) Frames.Add(state);
        }
    }

    readonly HeadlessHost host = new(seed: 4);
    readonly SceneChanger changer;
    readonly Recorder recorder;

    public SceneChangeTests()
    {
        OrvikGame.Boot(host.Engine);
        changer = SceneChanger.Ins!;
        // Added before any frame has run, so the very first start-up state is in its list.
        recorder = new Entity("Recorder").AddComponent<Recorder>();
    }

    public void Dispose()
    {
        host.Engine.Time.TimeScale = 1f;
        // Works on copies, since destroying a root may change the lists being walked; the flush
        // then finishes the destruction, as no further frame will run.
        foreach (var s in host.Engine.Scenes.Loaded.ToArray())
            foreach (var r in s.Roots.ToArray()) EngineObject.Destroy(r);
        host.Engine.FlushDestroyed();
    }

    /// <summary>Runs until the change in progress (the start-up's, before the first frame) has finished.</summary>
    void Settle()
    {
        // The start-up change begins only with the first frame, so without this step Changing
        // could still be false and the wait would end at once.
        host.Step();
        Assert.True(host.RunUntil(() => !changer.Changing, 60f), "the change finishes");
        host.Step(); // the recorder sees the frame after
    }

    [Fact]
    public void The_game_starts_at_the_title_behind_the_mask()
    {
        Settle();
        var scenes = host.Engine.Scenes;
        Assert.Equal(new[] { "Startup", "TitleScene" }, scenes.Loaded.Select(s => s.Name));
        Assert.Equal("TitleScene", scenes.Active.Name);
        Assert.Equal(0f, changer.Mask!.Color.A);
        Assert.False(changer.Mask.RaycastTarget);
        Assert.Equal("Loading 100%", changer.LoadText!.Text);
        // The title loads behind the full mask, and the fade begins only after it is in.
        Assert.Equal(new[] { "- mission -1 mask full", "Title mission -1 mask full", "Title mission -1 mask part", "Title mission -1 mask clear" }, recorder.Frames);
    }

    [Fact]
    public void Title_to_a_mission_fades_unloads_loads_the_world_then_the_mission_scene_then_starts_it_then_fades_out()
    {
        Settle();
        recorder.Frames.Clear();
        var seen = new List<string>();
        changer.ChangeScene(SceneName.WorldScene, 3);
        // The mask takes every touch while the change runs.
        host.Step();
        Assert.Same(changer.Mask, host.Engine.GetSystem<UISystem>().Raycast(new Vec2(640, 360)));
        Settle();
        Assert.Equal(new[]
        {
            "Title mission -1 mask part",
            "- mission -1 mask full", // the frame the mask is full the title starts going
            "World mission -1 mask full",
            "World+Mission mission 0 mask full", // a frame after the mission scene is in, the mission starts and the fade-out begins
            "World+Mission mission 3 mask part",
            "World+Mission mission 3 mask clear",
        }, recorder.Frames);
        var scenes = host.Engine.Scenes;
        Assert.Equal("WorldScene", scenes.Active.Name);
        // The active scene is the world and not the mission scene loaded after it, so this fog is
        // the world's.
        Assert.Equal((20f, 150f), (scenes.Active.Fog.Start, scenes.Active.Fog.End));
        Assert.False(changer.Mask!.RaycastTarget);
        Assert.IsType<MissionZombie10>(MissionManager.Ins!.currentMission);
    }

    [Fact]
    public void A_retry_takes_the_mission_down_with_the_world_and_loads_both_afresh()
    {
        Settle();
        changer.ChangeScene(SceneName.WorldScene, 6);
        Settle();
        var oldManager = MissionManager.Ins!;
        recorder.Frames.Clear();
        changer.ChangeScene(SceneName.WorldScene, 6);
        // Stops between the two unloads: the mission scene is gone while its manager lives on in
        // the world, which the recorder shows as "World mission 6".
        host.RunUntil(() => !host.Engine.Scenes.IsLoaded("MissionScene"), 5f);
        Assert.Equal("WorldScene", oldManager.Entity.Scene?.Name); // moved into the world before its scene went
        Settle();
        Assert.Equal(new[]
        {
            "World+Mission mission 6 mask part",
            "World mission 6 mask full", // the manager went with the world
            "- mission -1 mask full",
            "World mission -1 mask full",
            "World+Mission mission 0 mask full",
            "World+Mission mission 6 mask part",
            "World+Mission mission 6 mask clear",
        }, recorder.Frames);
        // The C# reference is still there; Exists tells whether the engine object behind it has
        // been destroyed.
        Assert.False(EngineObject.Exists(oldManager));
    }

    [Fact]
    public void A_request_during_a_change_cancels_it_and_runs_its_own_to_the_end()
    {
        Settle();
        changer.ChangeScene(SceneName.WorldScene, -1);
        host.Run(0.7f); // faded in, the title on its way out
        changer.ChangeScene(SceneName.TitleScene, -1);
        Settle();
        Assert.Equal(new[] { "Startup", "TitleScene" }, host.Engine.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(0f, changer.Mask!.Color.A);
        // Three changes have been started by now, the start-up's included; a count of one means
        // that finished and cancelled ones are not kept.
        Assert.Equal(1, changer.sequences.Count);
    }

    [Fact]
    public void Back_to_the_title_from_a_mission_unloads_both_and_starts_nothing()
    {
        Settle();
        changer.ChangeScene(SceneName.WorldScene, 3);
        Settle();
        changer.ChangeScene(SceneName.TitleScene, -1);
        Settle();
        Assert.Equal(new[] { "Startup", "TitleScene" }, host.Engine.Scenes.Loaded.Select(s => s.Name));
        Assert.Null(host.Engine.Scenes.FindFirst<MissionManager>());
    }

    // ------------------------------------------------------------------ the title

    static string Expected(int k, int cleared) => k <= cleared + 1 && MissionSetting.MissionInfos[k].Built ? "playable" : "locked";

    /// <summary>
    /// With 3 cleared, the missions up to 4 are open by count, and of those the ones marked Built
    /// are playable; with 9 the count lets in all ten, leaving Built to decide alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    public void The_title_lists_the_missions_with_their_locks_and_free_play_last(int cleared)
    {
        // Has to be stored before Settle, which loads the title and with it builds the list.
        host.Engine.Services.Prefs.SetString("Game16", SaveCodec.Encode(new SaveData { CleardMission = cleared }));
        Settle();
        var title = host.Engine.Scenes.FindFirst<TitleManager>()!;
        Assert.Equal(11, title.entries.Count);
        for (int k = 1; k <= 10; k++)
        {
            // Entries count from 0 and missions from 1; free play follows the ten missions at
            // index 10.
            var e = title.entries[k - 1];
            bool playable = Expected(k, cleared) == "playable";
            Assert.True(playable == e.PlayButton!.Interactable, $"mission {k} with {cleared} cleared");
            if (playable)
            {
                Assert.Equal($"Mission {k} : {MissionSetting.MissionInfos[k].Text}", e.InfoText!.Text);
                Assert.Equal(k, e.missionId);
            }
            else
            {
                Assert.Equal($"Mission {k} : ?", e.InfoText!.Text);
                Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1f), e.PlayButton.GetComponent<UIImage>()!.Color);
                Assert.Equal(-1, e.missionId);
            }
        }
        Assert.Equal(cleared >= 2, title.entries[2].PlayButton!.Interactable); // mission 3, the first one built
        Assert.True(title.entries[10].PlayButton!.Interactable);
        Assert.StartsWith("Free Play", title.entries[10].InfoText!.Text);
    }

    [Fact]
    public void A_locked_entry_does_not_react_and_a_playable_one_starts_its_mission()
    {
        host.Engine.Services.Prefs.SetString("Game16", SaveCodec.Encode(new SaveData { CleardMission = 2 }));
        Settle();
        var title = host.Engine.Scenes.FindFirst<TitleManager>()!;
        // Two cleared opens the missions up to 3, so mission 4, at index 3, is one too far.
        title.entries[3].PlayButton!.Click(); // mission 4: locked
        Assert.False(changer.Changing);
        title.entries[2].PlayButton!.Click();
        Assert.True(changer.Changing);
        Assert.Equal(3, changer.pendingMissionId);
    }

    [Fact]
    public void The_select_panel_slides_in_and_out_and_a_new_tap_turns_it_from_where_it_is()
    {
        Settle();
        var title = host.Engine.Scenes.FindFirst<TitleManager>()!;
        var panel = title.missionSelectPanel!.Rect;
        var hidden = panel.AnchoredPosition;
        title.TapStart();
        host.Run(0.1f);
        // A second tap in the same direction during the slide must not upset it: the panel still
        // arrives within the next 1.05 s.
        title.TapStart();
        host.Run(1.05f);
        Assert.Equal(Vec2.Zero, panel.AnchoredPosition);
        title.TapBack();
        host.Run(0.2f);
        var turned = panel.AnchoredPosition;
        // Strictly between both ends, so the next tap does turn a panel that is still on its way.
        Assert.True(turned.X > 0 && turned.X < hidden.X);
        title.TapStart();
        host.Run(1.05f);
        Assert.Equal(Vec2.Zero, panel.AnchoredPosition);
        title.TapBack();
        host.Run(1.05f);
        Assert.Equal(hidden, panel.AnchoredPosition);
    }

    [Fact]
    public void The_title_rebuilds_its_list_from_a_clear_made_in_this_run()
    {
        Settle();
        var before = host.Engine.Scenes.FindFirst<TitleManager>()!;
        Assert.False(before.entries[2].PlayButton!.Interactable);
        SaveDataManager.CleardMission(2);
        // The list is built when the title loads, so a change from title to title is needed to
        // show the clear. Two cleared is just enough for mission 3, as 3 <= 2 + 1.
        changer.ChangeScene(SceneName.TitleScene, -1);
        Settle();
        var after = host.Engine.Scenes.FindFirst<TitleManager>()!;
        Assert.True(after.entries[2].PlayButton!.Interactable);
    }

    [Fact]
    public void Free_play_death_offers_to_play_again_or_go_to_the_title()
    {
        Settle();
        changer.ChangeScene(SceneName.WorldScene, -1);
        Settle();
        var free = FreePlayManager.Ins!;
        Assert.False(free.Showing);
        // A negative amount lowers the health, here far enough to kill the hero. The panel comes
        // with a delay, hence the 2.2 s.
        HPManager.Ins!.GetDamage(-1000f);
        host.Run(2.2f);
        Assert.True(free.Showing);
        free.again!.Click();
        Settle();
        Assert.False(OrvikController.Ins!.Dead); // a new world, a new hero
        Assert.False(FreePlayManager.Ins!.Showing);
    }

    [Fact]
    public void While_the_free_play_death_panel_shows_the_controls_take_no_press_and_play_again_brings_them_back()
    {
        Settle();
        changer.ChangeScene(SceneName.WorldScene, -1);
        Settle();
        var events = host.Engine.GetSystem<EventSystem>();
        var input = host.Engine.GetSystem<InputState>();
        var proxy = InputProxy.Ins!;
        var layout = InputUIManager.Ins!;
        Vec2 Centre(Node n) => n.Entity.GetComponent<UIRect>()!.ScreenRect.Center;
        // Both places are read while the controls are still shown, for use once the panel has
        // hidden them.
        var attack = Centre(layout.Attack!);
        var movePad = Centre(proxy.moveInput!.Node);

        HPManager.Ins!.GetDamage(-1000f);
        // One second after the death the controls still take a press; the 1.2 s further down carry
        // the run past the panel's delay.
        host.Run(1f);
        // A thumb still on the move pad when the panel comes.
        events.Drag(movePad, movePad + new Vec2(60f, 0f), pointerId: 1, release: false);
        host.Step();
        Assert.True(proxy.moveInput!.holding);
        host.Run(1.2f);
        Assert.True(FreePlayManager.Ins!.Showing);
        Assert.True(layout.ControlsHidden);
        Assert.False(proxy.moveInput.holding);
        Assert.Equal(Vec3.Zero, proxy.moveInput.currentDir);
        // The press is forgotten altogether, not only by the pad, though pointer 1 was never
        // lifted.
        Assert.Null(events.GetPointer(1));
        // The shade behind the card takes what the card does not (take labels, the look pad's place).
        Assert.Same(FreePlayManager.Ins.shade, host.Engine.GetSystem<UISystem>().Raycast(attack));

        // A click where the attack button stood, its key, a mouse drag and the arrow keys: none reaches the game.
        events.PointerDown(0, attack);
        input.SetKey(Key.J, true);
        input.SetKey(Key.Left, true);
        input.SetMouseButton(MouseButton.Right, true);
        for (int i = 0; i < 5; i++)
        {
            input.MouseDelta = new Vec2(40f, 10f);
            host.Step();
        }
        Assert.False(proxy.HoldingAttack);
        Assert.False(layout.Attack!.Entity.GetComponent<UIButton>()!.IsPressed);
        Assert.Equal(Vec3.Zero, proxy.useInput!.offSet);
        Assert.Equal(Vec3.Zero, proxy.rotateInput!.currentDir);
        Assert.False(layout.IsShown(layout.Attack));
        // Everything held is let go before the new world loads, so that the press of J at the end
        // is a fresh one.
        events.PointerUp(0, attack);
        input.SetKey(Key.J, false);
        input.SetKey(Key.Left, false);
        input.SetMouseButton(MouseButton.Right, false);
        input.MouseDelta = Vec2.Zero;

        // The panel's own buttons still answer; the new world has its controls.
        events.Tap(Centre(FreePlayManager.Ins.again!.Node));
        // The tap went through the pointer path and not through Click, so it also had to find the
        // button in front of the shade.
        Settle();
        // Ins now gives the new world's objects; proxy and layout still refer to the old ones.
        Assert.False(FreePlayManager.Ins!.Showing);
        Assert.False(InputUIManager.Ins!.ControlsHidden);
        Assert.True(InputUIManager.Ins.IsShown(InputUIManager.Ins.Attack));
        input.SetKey(Key.J, true);
        host.Step();
        Assert.True(InputProxy.Ins!.HoldingAttack);
        input.SetKey(Key.J, false);
        host.Step();
    }
}
