using System.Text.Json;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>Free play as a newcomer walks into it: creatures that fight come to him soon.</summary>
public class FreePlayEncounterTests
{
    static readonly string[] Fighters = { "Zombie", "Man", "Gorilla", "Buffalo", "Cheetah" };

    /// <summary>The start, then a walk ahead with the view nudged right with the arrow key now and then (a wide circle), a dump every two seconds.</summary>
    static string Walk(float seconds)
    {
        var s = new System.Text.StringBuilder("start world\nkey W down\n");
        for (float t = 0; t < seconds; t += 2f)
        {
            s.Append("key Right down\nframes 10\nkey Right up\nwait 1.8\ndump\n");
        }
        s.Append("key W up\n");
        return s.ToString();
    }

    // Three of the runs in which, before free play had numbers of its own, nothing came at him in the minute.
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void Walking_about_free_play_a_fighting_creature_comes_at_the_hero_within_a_minute(int seed)
    {
        var r = ScenarioHarness.Run(Walk(60f), new ScenarioOptions { Seed = seed });
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        // Met: a creature of a fighting kind sets on him, within ten units of him.
        float? metAt = null;
        foreach (var d in r.Dumps)
        {
            var h = ScenarioHarness.Floats(d.GetProperty("hero").GetProperty("pos"));
            bool met = d.GetProperty("creatures").EnumerateArray().Any(c =>
            {
                if (!Fighters.Contains(c.GetProperty("type").GetString()) || c.GetProperty("state").GetString() != "Chase") return false;
                var p = ScenarioHarness.Floats(c.GetProperty("pos"));
                return MathF.Sqrt((p[0] - h[0]) * (p[0] - h[0]) + (p[2] - h[2]) * (p[2] - h[2])) < 10f;
            });
            if (met) { metAt = d.GetProperty("time").GetSingle(); break; }
        }
        Assert.True(metAt is not null, "no fighting creature set on him in a minute of walking");
    }
}
