using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>How the reference player plays each mission.</summary>
public sealed partial class ReferencePlayer
{
    // ---------------------------------------------------------------- taking things

    /// <summary>
    /// Takes the nearest thing displayed as <paramref name="name"/>: walks up to it when its tap circle does
    /// not show, turns the view onto it, and taps its label. False when there is none or it cannot be reached.
    /// </summary>
    bool Take(string name, Func<Glance.Thing, bool>? wanted = null)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var hero = Look().HeroPos;
            var things = now.Things().Where(t => t.Name == name && !t.Held && (wanted?.Invoke(t) ?? true)).ToList();
            if (things.Count == 0) return false;
            var t = things.MinBy(t => Flat(t.Pos, hero));
            if (!t.Circle && Flat(t.Pos, hero) > 2.5f) WalkTo(t.Pos.X, t.Pos.Z, 8);
            // Its label is tapped where it shows: the view is turned onto it first.
            LookAt(t.Pos);
            Do("frames 2");
            if (!Look().Things().Any(x => x.Name == name && !x.Held && x.Circle && Flat(x.Pos, t.Pos) < 0.5f)) continue;
            Do($"tap-label {name} near {F(t.Pos.X)} {F(t.Pos.Z)}");
            Do("frames 2");
            if (now.Vehicle is not null && Look().Vehicle == name) return true;
            if (Look().Things().Any(x => x.Held && x.Name == name && MathF.Abs(x.Durability - t.Durability) < 1f)) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- sniping

    /// <summary>How long the player lets the view settle on a target before he fires.</summary>
    const double Settle = 0.3;

    /// <summary>
    /// Snipes creatures the <paramref name="wanted"/> test picks until the mission ends: the nearest in sight
    /// first, one that took two misses in a row left for a while; a spent rifle is put down for the next one
    /// (<paramref name="rifle"/> names them) while one lies within reach.
    /// </summary>
    void SnipeAll(string rifle, Func<Glance.Creature, bool> wanted, float useDurability)
    {
        var misses = new Dictionary<int, (int count, double at)>();
        Press("Aim");
        Wait(0.3);
        while (!Look().MissionDone && !now.Dead)
        {
            if (now.HeldDurability < useDurability)
            {
                if (!now.Things().Any(t => t.Name == rifle && !t.Held && t.Durability >= useDurability && Flat(t.Pos, now.HeroPos) < 4f))
                {
                    // The last rifle is spent: wait for it to recover a shot.
                    Wait(0.5);
                    continue;
                }
                Release("Aim");
                Wait(0.4); // the view widens again
                if (!Take(rifle, t => t.Durability >= useDurability)) throw new GiveUp("the next rifle could not be taken");
                Note("took the next " + rifle);
                Press("Aim");
                Wait(0.3);
                continue;
            }
            double t = now.Time;
            var targets = now.Creatures().Where(c => wanted(c) && c.InSight
                && !(misses.TryGetValue(c.Index, out var m) && m.count >= 2 && t - m.at < 3)).ToList();
            if (targets.Count == 0) { Wait(0.2); continue; }
            var target = targets.MinBy(c => Flat(c.Pos, now.HeroPos));
            switch (Snipe(target))
            {
                case true: misses.Remove(target.Index); break;
                case false: misses[target.Index] = (misses.GetValueOrDefault(target.Index).count + 1, now.Time); break;
                case null: misses[target.Index] = (2, now.Time); break;
            }
        }
        Release("Aim");
    }

    /// <summary>
    /// With a sniper rifle in hand and raised: turns onto the creature, lets the view settle, and taps fire
    /// once. True when the shot left it dead or hurt, null when, turned onto it, the view showed something in
    /// the way and he did not fire.
    /// </summary>
    bool? Snipe(Glance.Creature target)
    {
        LookAt(target.Aim);
        Wait(Settle);
        // Turned onto it, the view may show a tree in the way after all: another one then.
        var seen = Look().Creatures().FirstOrDefault(c => c.Index == target.Index);
        if (seen.Type != target.Type || !seen.InSight) return null;
        LookAt(seen.Aim);
        target = seen;
        int before = Look().DeadCount(target.Type == "GorillaOnWall" ? "GorillaOnWall" : target.Type);
        Do("tap Fire");
        Do("frames 2");
        Look();
        var after = now.Creatures().FirstOrDefault(c => c.Index == target.Index);
        bool hit = now.DeadCount(target.Type) > before || (after.Type == target.Type && after.Durability < target.Durability);
        var dir = Vec3.Normalize(target.Aim - now.CameraPos);
        Note($"shot at the {target.Type} {Flat(target.Pos, now.HeroPos):F0} away: {(hit ? "hit" : "missed")} off {MathF.Acos(Math.Clamp(Vec3.Dot(dir, now.CameraForward), -1f, 1f)) * 57.3f:F2} deg, aim {target.Aim} pos {target.Pos} dur {after.Durability}");
        return hit;
    }

    // ---------------------------------------------------------------- mission 9: the gorillas on the rocks

    void PlaySnipeGorillas()
    {
        if (!Take("Sniper Rifle")) throw new GiveUp("no sniper rifle within reach");
        SnipeAll("Sniper Rifle", c => c.Type == "GorillaOnWall", 20f);
    }

    // ---------------------------------------------------------------- mission 8: zombies from the lookout

    void PlaySnipeZombies()
    {
        var at = MissionTemplatesMore.SnipeLookoutAt;
        var foot = Lookout.Foot(at, Lookout.Height);
        WalkTo(foot.X, foot.Z, 10);
        WalkTo(at.X, at.Z, 10);
        if (Look().HeroPos.Y < at.Y + Lookout.Height - 0.5f) throw new GiveUp("not up on the lookout");
        if (!Take("Sniper Rifle")) throw new GiveUp("no sniper rifle on the deck");
        SnipeAll("Sniper Rifle", c => c.Type == "Zombie", 20f);
    }

    // ---------------------------------------------------------------- mission 10: the dinosaur

    void PlayFinal()
    {
        const string rifle = "Special Sniper Rifle";
        var rifleAt = Look().Things().FirstOrDefault(t => t.Name == rifle).Pos;
        // The ramp runs straight from the start up to the rifle on the deck.
        WalkTo(rifleAt.X, rifleAt.Z, 25);
        if (Look().HeroPos.Y < rifleAt.Y - 1f) throw new GiveUp("not up on the lookout");
        if (!Take(rifle)) throw new GiveUp("the special rifle could not be taken");
        SnipeAll(rifle, c => c.Type == "Trex", 40f);
    }

    // ---------------------------------------------------------------- the others, to come

    void PlayTheft() => throw new GiveUp("not yet");
    // ---------------------------------------------------------------- missions 2 and 4: the escapes

    /// <summary>
    /// The way a player who knows the island drives to keep moving: from the start along the west branch road
    /// to the loop road, then round the loop for as long as it takes.
    /// </summary>
    static List<Vec3> EscapeRoute(Vec3 from)
    {
        var route = new List<Vec3>();
        var branch = WorldLayout.Roads[1].Waypoints;
        route.AddRange(branch);
        var loop = WorldLayout.RoadPoints;
        var end = branch[^1];
        int join = 0;
        for (int i = 1; i < loop.Count; i++)
            if (Vec3.DistanceSquared(loop[i], end) < Vec3.DistanceSquared(loop[join], end)) join = i;
        for (int lap = 0; lap < 3; lap++)
            for (int k = 1; k <= loop.Count; k++) route.Add(loop[(join + k) % loop.Count]);
        // Drop what lies behind the start.
        int first = 0;
        for (int i = 1; i < branch.Count; i++)
            if (Flat(branch[i], from) < Flat(branch[first], from)) first = i;
        route.RemoveRange(0, first);
        return route;
    }

    void PlayEscape()
    {
        var car = Look().Ridden ?? throw new GiveUp("not seated on the scooter");
        var route = EscapeRoute(car.Pos);
        Press("Accel");
        int next = 0, slow = 0;
        float lowest = 100f;
        while (!Look().MissionDone && !now.Dead)
        {
            lowest = MathF.Min(lowest, now.Hp);
            if (now.Ridden is not { } c) throw new GiveUp("off the scooter");
            // Stopped dead (against a creature or a trunk): back out, then drive on.
            slow = c.Speed < 2f && Played > 3 ? slow + 1 : 0;
            if (slow >= 3)
            {
                BackOut(c);
                slow = 0;
                continue;
            }
            // The next point is the first one still well ahead; steer at one further on so the line is smooth.
            while (next < route.Count - 1 && (Flat(route[next], c.Pos) < 8f || Vec3.Dot(route[next] - c.Pos, c.Forward) < 0f)) next++;
            var aim = Swerve(c, route[Math.Min(next + 1, route.Count - 1)]);
            SteerTo(aim.X, aim.Z, 0.25);
        }
        Release("Brake");
        Release("Accel");
        Note($"the lowest hit points on the way: {lowest:F0}");
    }

    /// <summary>
    /// Where to steer instead of <paramref name="aim"/> when a creature stands in the way ahead: past it on the
    /// side away from it, as a rider swerves round what runs at him.
    /// </summary>
    Vec3 Swerve(Glance.Car c, Vec3 aim)
    {
        var forward = Vec3.Normalize(c.Forward with { Y = 0f });
        var right = new Vec3(forward.Z, 0f, -forward.X);
        float push = 0f;
        foreach (var e in now.Creatures())
        {
            var to = e.Pos - c.Pos;
            float ahead = Vec3.Dot(to, forward), side = Vec3.Dot(to, right);
            if (ahead < 2f || ahead > 20f || MathF.Abs(side) > 3f) continue;
            push += side >= 0f ? -4.5f : 4.5f;
        }
        return push == 0f ? aim : c.Pos + forward * 12f + right * Math.Clamp(push, -6f, 6f);
    }

    /// <summary>Stopped against something: the brake reverses the scooter away, steering out, then it drives on.</summary>
    void BackOut(Glance.Car c)
    {
        Note($"stuck at {c.Pos}: backing out");
        Release("Accel");
        Press("Brake");
        var forward = Vec3.Normalize(c.Forward with { Y = 0f });
        var back = c.Pos - forward * 6f + new Vec3(forward.Z, 0f, -forward.X) * 3f;
        SteerTo(back.X, back.Z, 1.2);
        Release("Brake");
        Press("Accel");
    }

    void PlayMelee() => throw new GiveUp("not yet");
    void PlayRunOver() => throw new GiveUp("not yet");
    void PlayTruckLoad() => throw new GiveUp("not yet");
}
