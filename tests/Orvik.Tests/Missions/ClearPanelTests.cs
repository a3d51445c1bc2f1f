/*
 * Plays mission 3 headless from a short script until its clear panel is up, then checks the
 * panel's text against what the clear left in the preference store. Run boots the game, adds Blade
 * so that the kills happen without a player, plants a stored best if one is given, and hands back
 * the dump with the store. Stats picks the panel's text out of that dump. The last test needs no
 * engine: it feeds results straight to MissionBests to check the case where a lower score is
 * better.
 */
using System.Text.Json;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Headless;
using Orvik.Tests.Scenarios;

namespace Orvik.Tests.Missions;

/// <summary>The clear panel shows the time left, the count and the best, kept apart from the save record.</summary>
public sealed class ClearPanelTests
{
    /// <summary>Every zombie of the mission's spawner that comes near is cut down (the player running out to meet them).</summary>
    sealed class Blade : Component
    {
        public override void FrameUpdate()
        {
            // Until the scene holds both a hero and an enemy manager there is nothing to do, and a
            // dead hero stops the killing.
            var hero = Engine.Current!.Scenes.FindFirst<OrvikController>();
            var enemies = Engine.Current.Scenes.FindFirst<EnemyManager>();
            if (hero is null || enemies is null || hero.Dead) return;
            // The loop runs over a copy, so a kill that changes the manager's list cannot break
            // it.
            foreach (var e in enemies.enemys.ToArray())
                if (Exists(e) && !e.Dead && e.enemyType == EnemyType.Zombie && Vec3.Distance(e.Node.Position, hero.Node.Position) < 40f)
                    e.GetDamage(1000f, false);
        }
    }

    /// <summary>
    /// The save starts at 2 so that mission 3 is the next one open, and clearing it must move the
    /// record to 3.
    /// </summary>
    const string Clear = "save cleared 2\nstart mission 3\nwait 95\ndump\n";

    static (JsonElement dump, MemoryPrefStore store) Run(string? bests)
    {
        // Filled by the AfterBoot callback while the scenario runs, so it is set by the time the
        // dump is read.
        MemoryPrefStore? store = null;
        var r = ScenarioHarness.Run(Clear, new ScenarioOptions
        {
            AfterBoot = e =>
            {
                new Entity("Blade").AddComponent<Blade>();
                store = (MemoryPrefStore)e.Services.Prefs;
                // A null leaves the entry absent, which is a different case from an entry that
                // cannot be read.
                if (bests is not null) store.SetString(MissionBests.PrefKey, bests);
            },
        });
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var d = r.Dumps.Single();
        Assert.True(d.GetProperty("panels").GetProperty("clear").GetBoolean(), "the mission was not cleared");
        return (d, store!);
    }

    /// <summary>
    /// Single fails on no match as well as on two, so exactly one text may hold both the time and
    /// the count.
    /// </summary>
    static string Stats(JsonElement d)
        => d.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString()!).Single(t => t.StartsWith("Time left:") && t.Contains("Taken down"));

    [Fact]
    public void A_store_without_bests_shows_none_and_keeps_the_save_record_unchanged()
    {
        var (d, store) = Run(bests: null);
        string stats = Stats(d);
        Assert.Matches(@"^Time left:\d+\.\ds  \|  Taken down:10$", stats);
        Assert.DoesNotContain("Best", stats);

        // The record is the one the clear alone makes; the best went to an entry of its own.
        Assert.True(SaveCodec.TryDecode(store.GetString("Game16"), out var record, out _));
        Assert.Equal(new SaveData { CleardMission = 3 }, record);
        // "Time left:" holds no s, so the first s is the unit: "Time left:42.5s" gives 42.5. The
        // stored best is compared to one decimal because the panel shows no more.
        float left = float.Parse(stats["Time left:".Length..stats.IndexOf('s')], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(left, MissionBests.Of(store, 3)!.Value, 1);
    }

    /// <summary>
    /// More time left is better here: 99.5 stands, 1.5 is beaten, and unreadable text counts as no
    /// best, so the panel has one line and the new time is stored.
    /// </summary>
    [Theory]
    [InlineData("{\"3\":99.5}", "Best:99.5s")]
    [InlineData("{\"3\":1.5,\"7\":12}", "New best!")]
    [InlineData("not json at all", null)]
    public void A_stored_best_shows_under_the_time_and_a_better_one_replaces_it(string stored, string? line)
    {
        var (d, store) = Run(stored);
        var lines = Stats(d).Split('\n');
        if (line is null)
        {
            Assert.Single(lines);
            Assert.Contains(ScenarioHarness.Log(d), l => l.Contains("best results could not be read"));
        }
        else Assert.Equal(line, lines[1]);
        var bests = MissionBests.Read(store);
        Assert.Equal(line == "Best:99.5s" ? 99.5f : float.Parse(lines[0]["Time left:".Length..lines[0].IndexOf('s')], System.Globalization.CultureInfo.InvariantCulture), bests[3], 1);
        // Replacing the best of mission 3 must leave the entry of mission 7 as it was.
        if (stored.Contains("\"7\"")) Assert.Equal(12f, bests[7]);
    }

    [Fact]
    public void The_best_of_a_mission_without_a_countdown_is_its_shortest_time()
    {
        var result = new MissionResult(null, 80f, null, 0, "タイム", 80f, HigherIsBetter: false);
        var store = new MemoryPrefStore();
        // Record returns the best from before the call: null at first, then 80 for the slower 95,
        // and 80 again for the faster 60, which only then becomes the stored one.
        Assert.Null(MissionBests.Record(store, 10, result));
        Assert.Equal(80f, MissionBests.Record(store, 10, result with { Score = 95f }));
        Assert.Equal(80f, MissionBests.Of(store, 10));
        Assert.Equal(80f, MissionBests.Record(store, 10, result with { Score = 60f }));
        Assert.Equal(60f, MissionBests.Of(store, 10));
        Assert.False(store.HasKey("Game16"));
    }
}
