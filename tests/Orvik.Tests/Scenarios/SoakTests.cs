using System.Text.Json;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>The soak: random valid play that passes on the game as it is, and fails loudly on a broken one.</summary>
public class SoakTests
{
    /// <summary>Puts the node it sits on at a position that is not a number in the frame given.</summary>
    sealed class Poison : Component
    {
        public int AtFrame;
        public override void FrameUpdate()
        {
            if (Time.FrameCount == AtFrame) Node.Position = new Vec3(float.NaN, 0, 0);
        }
    }

    static (int code, JsonElement summary, string err) Soak(double minutes, int seed, Action<Engine>? afterBoot = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Orvik.Headless.Soak.Run(minutes, new ScenarioOptions { Seed = seed, AfterBoot = afterBoot }, stdout, stderr);
        return (code, JsonDocument.Parse(stdout.ToString()).RootElement.Clone(), stderr.ToString());
    }

    [Fact]
    public void A_short_soak_plays_valid_lines_and_passes()
    {
        var (code, summary, err) = Soak(0.25, seed: 4);
        Assert.True(code == 0, err);
        Assert.Equal("passed", summary.GetProperty("soak").GetString());
        Assert.True(summary.GetProperty("gameSeconds").GetDouble() >= 15);
        Assert.True(summary.GetProperty("lines").GetInt32() > 10);
        Assert.True(summary.GetProperty("peakEntities").GetInt32() > 100);
    }

    [Fact]
    public void The_script_a_soak_writes_replays_to_the_same_end()
    {
        // The first of these seeds whose minute skips lines (targets that went before their line ran) is
        // replayed: the script leaves those out, and the releases of what they would have held.
        foreach (int seed in new[] { 15, 6, 9, 19 })
        {
            string file = Path.Combine(Path.GetTempPath(), $"orvik-soak-{Guid.NewGuid():N}.orv");
            try
            {
                var stdout = new StringWriter();
                var stderr = new StringWriter();
                string? soakEnd = null;
                int code = Orvik.Headless.Soak.Run(1, new ScenarioOptions { Seed = seed }, stdout, stderr, file, e => soakEnd = StateDump.Write(e));
                Assert.True(code == 0, stderr.ToString());
                var summary = JsonDocument.Parse(stdout.ToString()).RootElement;
                int skipped = summary.GetProperty("skipped").GetInt32();
                if (skipped == 0) continue;
                var lines = File.ReadAllLines(file);
                Assert.InRange(lines.Length, 10, summary.GetProperty("lines").GetInt32() - skipped);

                var replayOut = new StringWriter();
                var replayErr = new StringWriter();
                int replay = ScenarioRunner.Run(new StringReader(string.Join("\n", lines) + "\ndump\n"), replayOut, replayErr, new ScenarioOptions { Seed = seed });
                Assert.True(replay == 0, replayErr.ToString());
                Assert.Equal(WithoutLog(soakEnd!), WithoutLog(replayOut.ToString().TrimEnd('\n').Split('\n')[^1]));
                return;
            }
            finally { File.Delete(file); }
        }
        Assert.Fail("none of the seeds skipped a line in its minute: pick others");
    }

    /// <summary>Holds every creature it finds 5 above where it stands, as creatures that never came down were.</summary>
    sealed class Hover : Component
    {
        readonly Dictionary<Orvik.Game.Enemies.Enemy, float> held = new();
        public override void FrameUpdate()
        {
            foreach (var e in Engine.Current!.Scenes.FindAll<Orvik.Game.Enemies.Enemy>())
            {
                if (!held.TryGetValue(e, out float y)) held[e] = y = e.Node.Position.Y + 5f;
                var p = e.Node.Position;
                e.Node.Position = new Vec3(p.X, y, p.Z);
            }
        }
    }

    [Fact]
    public void A_creature_that_stays_in_the_air_fails_the_soak()
    {
        var (code, _, err) = Soak(1, seed: 4, e => new Entity("Hover").AddComponent<Hover>());
        Assert.Equal(Orvik.Headless.Soak.ExitSoak, code);
        Assert.Matches("a [A-Za-z]+ has stood [0-9.]+ above the ground at .* for [0-9.]+ s", err);
    }

    [Fact]
    public void The_fall_check_tracks_the_height_from_the_last_placement()
    {
        var watch = new FallWatch();
        // He hangs at 10 for two seconds, then is put at 50 and falls: not stuck, though he is above 10 all along.
        Assert.Null(watch.Stuck(0, 10, 3));
        Assert.Null(watch.Stuck(2, 10, 3));
        watch.Reset();
        for (int i = 0; i <= 30; i++) Assert.Null(watch.Stuck(2 + i * 0.1, 50 - i * 0.1 * i * 0.1 * 4.9, 3));
        // Thrown up by a blast, he is watched from the top of the climb.
        Assert.Null(watch.Stuck(6, 60, 3));
        Assert.Null(watch.Stuck(8.9, 59.8, 3));
        Assert.Equal(3.1, watch.Stuck(9.1, 59.8, 3)!.Value, 6);
    }

    /// <summary>A dump without its log lines (those since the previous dump differ: the soak never dumps).</summary>
    static string WithoutLog(string dump)
    {
        var root = JsonDocument.Parse(dump).RootElement;
        return string.Join(",", root.EnumerateObject().Where(p => p.Name != "log").Select(p => p.Name + ":" + p.Value.GetRawText()));
    }

    [Fact]
    public void A_position_that_is_not_a_number_fails_the_soak_with_the_lines_played()
    {
        var (code, summary, err) = Soak(0.5, seed: 4, e => new Entity("Poisoned").AddComponent(new Poison { AtFrame = 200 }));
        Assert.Equal(Orvik.Headless.Soak.ExitSoak, code);
        Assert.Equal("failed", summary.GetProperty("soak").GetString());
        Assert.Contains("'Poisoned' is at <NaN", err);
        Assert.Contains("The last lines played (seed 4):", err);
        Assert.Contains("  start world", err);
    }
}
