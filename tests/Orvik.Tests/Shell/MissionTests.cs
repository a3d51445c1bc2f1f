/*
 * Runs missions frame by frame over a small scene and checks when their clear and failure checks
 * are asked, what a zombie mission sets up and counts, and how the intro and result panels follow
 * the outcome. The constructor builds the mission manager, panels, spawner, scene changer and a
 * counting advertisement service on top of the hero fixture. The tests then start a mission
 * through the manager, add a probe mission by hand, or call the panels directly, and step the host
 * to let time pass. Their frame counts rest on the fixture's step of 0.05 s, so changing that step
 * means recounting them.
 */
using Orvik.Game.Content.UI;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Game.Shell;
using Orvik.Tests.Hero;

namespace Orvik.Tests.Shell;

/// <summary>The mission framework, the two zombie missions and the intro and result panels, over the hero's small world.</summary>
public sealed class MissionTests : IDisposable
{
    /// <summary>A mission that says what its checks answer and counts them.</summary>
    sealed class ProbeMission : Mission
    {
        public bool Clear, Fail;
        public int ClearCalls, FailCalls, Frames;
        public override bool ClearCheck() { ClearCalls++; return Clear; }
        public override bool FailureCheck() { FailCalls++; return Fail; }
        public override void FrameUpdate()
        {
            // With the same guard ahead of the base call, Frames counts live frames only. The
            // increment comes after the base call, so the frame that ends the mission is counted
            // too.
            if (!Initialized || Done) return;
            base.FrameUpdate();
            Frames++;
        }
    }

    /// <summary>A creature that does nothing but stand in the enemy manager's list.</summary>
    sealed class Dummy : Enemy { }

    /// <summary>
    /// Counts the advertisement requests. What it hands out never reports itself loaded, so a test
    /// can see that a request was made without anything being shown.
    /// </summary>
    sealed class FakeAds : IAdService
    {
        public int Made;
        public IInterstitial CreateInterstitial(string adUnitId) { Made++; return new Never(); }
        sealed class Never : IInterstitial { public void Load(AdRequest r) { } public bool IsLoaded => false; public void Show() { } }
    }

    readonly HeroFixture f;
    readonly MissionManager manager;
    readonly MissionCanvasParts panels;
    readonly Spawner spawner;
    readonly SceneChanger changer;
    readonly FakeAds ads = new();

    public MissionTests()
    {
        // One step is 0.05 s, so the check tick, which needs more than 0.1 s, falls on every third
        // frame. Any three frames in a row therefore hold one check.
        f = new HeroFixture(dt: 0.05f);
        // The parts are caught in locals first because C# does not let a lambda assign readonly
        // fields, even inside the constructor.
        MissionCanvasParts p = null!;
        MissionManager m = null!;
        Spawner s = null!;
        SceneChanger c = null!;
        f.Engine.Build(() =>
        {
            var root = new Entity("MissionTest");
            m = new Entity("MissionManager", root.Node).AddComponent<MissionManager>();
            p = MissionCanvasContent.Build();
            s = new Entity("Spawner").AddComponent<Spawner>();
            c = new Entity("SceneChanger").AddComponent<SceneChanger>();
            c.OpenTitleAtStart = false;
            new Entity("admob").AddComponent<admob>().service = ads;
            return root;
        });
        manager = m;
        panels = p;
        spawner = s;
        changer = c;
        f.Host.Step();
    }

    /// <summary>
    /// Several tests end with a scene change still under way, after a retry, a next or a return to
    /// the title, so it is cancelled here.
    /// </summary>
    public void Dispose() => changer.Cancel();

    /// <summary>
    /// This mission does not pass through the manager's SetMission, so the flag is set by hand;
    /// without it FrameUpdate returns at once and no check is counted.
    /// </summary>
    ProbeMission Probe()
    {
        var mission = new Entity("Probe").AddComponent<ProbeMission>();
        mission.Initialized = true;
        return mission;
    }

    /// <summary>
    /// Reads the saved progress back from the preferences rather than from memory, which shows that
    /// it was really written. Gives "none" when the stored text does not decode.
    /// </summary>
    string Stored => SaveCodec.TryDecode(f.Engine.Services.Prefs.GetString("Game16"), out var d, out _) ? d!.CleardMission.ToString() : "none";

    // ------------------------------------------------------------------ the check tick

    [Fact]
    public void No_check_runs_before_more_than_a_tenth_of_a_second_has_gathered()
    {
        var m = Probe();
        f.Host.Step(); // 0.05 s
        f.Host.Step(); // 0.1 s: not more than 0.1
        Assert.Equal(0, m.ClearCalls + m.FailCalls);
        f.Host.Step();
        Assert.Equal((1, 1), (m.ClearCalls, m.FailCalls));
        f.Host.Frames(2);
        Assert.Equal(1, m.ClearCalls); // the tick restarts from 0
        f.Host.Step();
        Assert.Equal(2, m.ClearCalls);
    }

    [Fact]
    public void Clear_wins_when_both_hold_on_one_tick_and_nothing_runs_after()
    {
        var m = Probe();
        m.Clear = m.Fail = true;
        f.Host.Frames(3);
        Assert.True(m.Done);
        // The single check asks for the clear first, and its yes ends the mission before the
        // failure is asked at all, hence 1 and 0.
        Assert.Equal((1, 0), (m.ClearCalls, m.FailCalls));
        int frames = m.Frames;
        f.Host.Frames(10);
        Assert.Equal((1, 0, frames), (m.ClearCalls, m.FailCalls, m.Frames));
    }

    // ------------------------------------------------------------------ the two zombie missions

    public static TheoryData<int, int, int, float> ZombieMissions => new()
    {
        { 3, 10, 5, 5f },
        { 6, 15, 7, 4f },
    };

    /// <summary>
    /// Starts a mission by its number and returns it. It holds for missions 3 and 6, which are both
    /// zombie counts, and also checks that the mission hangs under the manager.
    /// </summary>
    ZombieCountMission Start(int number)
    {
        manager.SetMission(number);
        var mission = Assert.IsAssignableFrom<ZombieCountMission>(manager.currentMission);
        Assert.Same(manager.Node, mission.Node.Parent);
        return mission;
    }

    /// <summary>
    /// Each case gives the mission number, the zombies to take down, the spawner's enemy limit and
    /// its interval in seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZombieMissions))]
    public void A_zombie_mission_sets_the_spawner_counts_down_and_clears_on_its_count(int number, int needed, int max, float interval)
    {
        var mission = Start(number);
        Assert.True(mission.Initialized);
        Assert.Equal(new[] { EnemyType.Zombie }, spawner.SpawnEnemyTypes);
        Assert.Equal((max, interval), (spawner.MaxEnemyCount, spawner.SpawnInterval.interval));
        Assert.Equal(1, ads.Made - 1); // one request at creation, one at the mission's start

        f.Host.Step();
        Assert.Equal("Time left:99.9s | To clear:0 more", panels.Message.text!.Text); // nothing counted before the first check
        // These two frames bring the gathered time to 0.15 s, so the first check runs and the
        // remaining count replaces the 0.
        f.Host.Frames(2);
        Assert.EndsWith($"To clear:{needed} more", panels.Message.text!.Text);

        var enemies = EnemyManager.Ins!;
        enemies.Dead(EnemyType.Buffalo); // other species do not count
        // One zombie short of the goal: for mission 3 that is 9 of 10, so the rest must be 1. Had
        // the buffalo counted, the mission would be done already.
        for (int i = 0; i < needed - 1; i++) enemies.Dead(EnemyType.Zombie);
        f.Host.Frames(3);
        Assert.False(mission.Done);
        Assert.Equal(1, mission.RestZombieCount);
        Assert.EndsWith("To clear:1 more", panels.Message.text!.Text);
        enemies.Dead(EnemyType.Zombie);
        enemies.Dead(EnemyType.Zombie); // more than needed in one tick: still a clear
        f.Host.Frames(3);
        Assert.True(mission.Done);
        Assert.Equal(true, panels.Intro.ClearOrFailure);
        Assert.True(panels.Result.Showing);
        Assert.Equal("Mission Complete!", panels.Result.ClearText!.Text);
        Assert.Equal(ResultManager.ClearColor, panels.Result.ResultBack!.Color);
        Assert.Equal(number.ToString(), Stored); // stored at once
        Assert.True(WorldManager.Ins!.audioSource!.IsPlaying);
        Assert.Same(WorldManager.Ins.Clear, WorldManager.Ins.audioSource.Clip);
        // The next mission is there to go to.
        Assert.True(panels.Result.Next!.Entity.ActiveSelf);

        // After the end both the line and the clock must stand still; the 20 frames are a full
        // second in which a running countdown would show.
        string line = panels.Message.text!.Text;
        float left = mission.restSec;
        f.Host.Frames(20);
        Assert.Equal((line, left), (panels.Message.text!.Text, mission.restSec));
    }

    [Theory]
    [InlineData(3, "time")]
    [InlineData(3, "death")]
    [InlineData(6, "time")]
    [InlineData(6, "death")]
    public void A_zombie_mission_fails_when_the_time_is_up_or_the_hero_dies(int number, string how)
    {
        var mission = Start(number);
        // Lets one check pass first with time left and the hero alive, so the failure comes from
        // the change made next.
        f.Host.Frames(3);
        // 0.04 s is less than one step, so the very next frame uses the time up. The four frames
        // after it are enough to include a check.
        if (how == "time") mission.restSec = 0.04f; else f.Orvik.Dead = true;
        f.Host.Frames(4);
        Assert.True(mission.Done);
        Assert.Equal(false, panels.Intro.ClearOrFailure);
        Assert.Equal(("Mission Failed!", "Retry"), (panels.Result.ClearText!.Text, panels.Result.NextText!.Text));
        Assert.Equal(ResultManager.FailureColor, panels.Result.ResultBack!.Color);
        Assert.True(panels.Result.Next!.Entity.ActiveSelf);
        // The controls are put away behind the panel and its shade; the attack key presses nothing.
        Assert.True(f.Layout.ControlsHidden && panels.Result.Shade!.Entity.ActiveSelf);
        Assert.False(f.Pads.Canvas.Entity.ActiveSelf);
        var keys = f.Engine.GetSystem<InputState>();
        keys.SetKey(Key.J, true);
        f.Host.Step();
        keys.SetKey(Key.J, false);
        Assert.False(InputProxy.Ins!.HoldingAttack);
        // A failure must not raise the stored progress. No save at all and a save with 0 cleared
        // missions both count as that.
        Assert.Equal("0", Stored == "none" ? "0" : Stored);
        if (how == "time") Assert.Equal(0f, mission.restSec);

        panels.Intro.TapNext(); // retry: the same mission again
        Assert.True(changer.Changing);
        Assert.Equal(number, changer.pendingMissionId);
    }

    [Fact]
    public void The_countdown_can_dip_below_zero_for_a_frame_and_then_rests_at_zero()
    {
        var mission = Start(3);
        mission.restSec = 0.03f;
        f.Host.Step();
        // One step takes 0.03 s to about -0.02 s, and with one decimal that prints as -0.0. The
        // clock is put back to exactly zero only when the mission fails, which the "time" cases of
        // the failure test check.
        Assert.True(mission.restSec < 0f && mission.restSec > -0.05f);
        Assert.Contains("Time left:-0.0s", panels.Message.text!.Text);
    }

    [Fact]
    public void Every_creature_is_told_to_chase_the_hero_once_a_second()
    {
        Start(3);
        var dummy = new Entity("Dummy").AddComponent<Dummy>();
        EnemyManager.Ins!.AddEnemy(dummy);
        dummy.state = EnemyState.WalkAround;
        f.Host.Frames(19); // 0.95 s
        Assert.Equal(EnemyState.WalkAround, dummy.state);
        // Now 21 frames, or 1.05 s, have passed, so the order is seen whether it falls on the
        // second or just after it.
        f.Host.Frames(2);
        Assert.Equal(EnemyState.Chase, dummy.state);
    }

    [Fact]
    public void The_countdown_stands_still_while_the_game_is_paused()
    {
        var mission = Start(3);
        f.Host.Frames(3);
        float left = mission.restSec;
        f.Engine.Time.TimeScale = 0f;
        f.Host.Frames(40);
        Assert.Equal(left, mission.restSec);
        f.Engine.Time.TimeScale = 1f;
        f.Host.Step();
        Assert.True(mission.restSec < left);
    }

    // ------------------------------------------------------------------ the intro and the result panel

    [Fact]
    public void The_intro_types_the_title_then_holds_then_glides_to_its_resting_place()
    {
        Start(3);
        string intro = "Mission 3 : Take down 10 zombies within 100 seconds!";
        var text = panels.Intro.MoveText!;
        Assert.True(text.Enabled);
        Assert.Equal("M", text.Text); // the first letter in the call that starts it
        // One letter comes every 0.05 s, and the first is there before any frame, so nine frames
        // make 1 + 9 = 10 letters.
        f.Host.Frames(9); // 0.45 s: ten letters
        Assert.Equal(intro[..10], text.Text);
        f.Host.Run(0.05f * (intro.Length - 10));
        Assert.Equal(intro, text.Text);
        var img = panels.Intro.MoveImg!;
        var rest = panels.Intro.ToImg!;
        var start = img.Rect.ScreenPosition;
        f.Host.Run(1.8f);
        Assert.Equal(start, img.Rect.ScreenPosition); // still holding
        // This makes 3.2 s since the last letter: about 2 s of hold, then the glide, which must
        // have ended by now in both place and colour.
        f.Host.Run(1.4f);
        Assert.True(Vec2.Distance(img.Rect.ScreenPosition, rest.Rect.ScreenPosition) < 0.01f);
        Assert.Equal(rest.Color, img.Color);
    }

    [Fact]
    public void An_empty_intro_types_nothing_and_goes_straight_to_the_hold()
    {
        panels.Intro.Open("");
        Assert.Equal("", panels.Intro.MoveText!.Text);
        // The intro types in its own band and stays there: the end of the hold shows as its colour easing to the resting one.
        var start = panels.Intro.MoveImg!.Color;
        // The two runs bracket the end of the hold: nothing has changed at 1.95 s, and the colour
        // is on its way at 2.15 s.
        f.Host.Run(1.95f);
        Assert.Equal(start, panels.Intro.MoveImg.Color);
        f.Host.Run(0.2f);
        Assert.NotEqual(start, panels.Intro.MoveImg.Color);
        Assert.Equal(panels.Intro.ToImg!.Rect.ScreenPosition, panels.Intro.MoveImg.Rect.ScreenPosition);
    }

    [Fact]
    public void The_result_panel_slides_to_the_centre_and_asks_for_an_advertisement_two_seconds_after_the_result()
    {
        Start(3);
        // Taken after the start because starting a mission makes a request of its own; only the
        // one from the result panel is to be counted.
        int before = ads.Made;
        panels.Intro.MissionFailure();
        var back = panels.Result.ResultBack!.Rect;
        var waiting = back.AnchoredPosition;
        f.Host.Run(0.95f);
        Assert.Equal(waiting, back.AnchoredPosition);
        Assert.Equal(before, ads.Made);
        // 2.05 s after the result the slide is over and the request is made, while at 0.95 s
        // neither had begun.
        f.Host.Run(1.1f);
        Assert.Equal(Vec2.Zero, back.AnchoredPosition);
        Assert.True(panels.Result.Settled);
        Assert.Equal(before + 1, ads.Made);
    }

    [Fact]
    public void After_the_last_mission_there_is_no_next_and_its_failure_offers_a_retry()
    {
        // Setting the number is enough here: the panels go by the manager's current number, so no
        // mission has to run.
        manager.currentMissionId = 10;
        panels.Intro.MissionClear();
        Assert.False(panels.Result.Next!.Entity.ActiveSelf);
        Assert.Equal("10", Stored);
        // The clear has just hidden the button. It is shown again by hand so that the failure is
        // checked for leaving it there.
        panels.Result.Next.Entity.SetActive(true);
        panels.Intro.MissionFailure();
        Assert.True(panels.Result.Next.Entity.ActiveSelf);
        Assert.Equal("Retry", panels.Result.NextText!.Text);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void Next_goes_on_after_a_clear_and_retries_after_a_failure_and_title_goes_back(bool cleared, int expected)
    {
        manager.currentMissionId = 2;
        panels.Intro.ClearOrFailure = cleared;
        panels.Intro.TapNext();
        Assert.Equal(expected, changer.pendingMissionId);
        // The change begun by TapNext is still under way, and this later request replaces its
        // target; -1 stands for the title without a mission.
        panels.Intro.ToTitle();
        Assert.Equal(-1, changer.pendingMissionId);
        Assert.True(changer.Changing);
    }

    [Fact]
    public void The_mission_table_lists_ten_missions_by_their_paths_and_translated_titles()
    {
        var infos = MissionSetting.MissionInfos;
        // The comparison goes item by item, so the table must also list its keys in the order 1 to
        // 10.
        Assert.Equal(Enumerable.Range(1, 10), infos.Keys);
        Assert.Equal("MissionZombie10/MissionZombie10", infos[3].Path);
        Assert.Equal("MissionFinal/MissionFinal", infos[10].Path);
        Assert.Equal("Defeat the dinosaur!", infos[10].Text);
        Assert.Equal(Enumerable.Range(1, 10), infos.Where(i => i.Value.Built).Select(i => i.Key));
        Assert.Empty(manager.MissionPrefs);
    }
}
