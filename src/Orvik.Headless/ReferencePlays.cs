using Orvik.Game;
using Orvik.Game.Content.Missions;
using Orvik.Game.Content.World;
using Orvik.Game.Missions;
using Orvik.Game.Shell;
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
            if (Over) return false;
            var things = now.Things().Where(t => t.Name == name && !t.Held && (wanted?.Invoke(t) ?? true)).ToList();
            if (things.Count == 0) return false;
            var t = things.MinBy(t => Flat(t.Pos, hero));
            if (!t.Circle && Flat(t.Pos, hero) > 2.5f) WalkTo(t.Pos.X, t.Pos.Z, 8);
            // Its label is tapped where it shows: the view is turned onto it first.
            LookAt(t.Pos);
            Do("frames 2");
            if (!Look().Things().Any(x => x.Name == name && !x.Held && x.Circle && Flat(x.Pos, t.Pos) < 0.5f)) continue;
            try
            {
                Do($"tap-label {name} near {F(t.Pos.X)} {F(t.Pos.Z)}");
            }
            catch (TargetMissingException e)
            {
                // Another label lies over it: a step to the side shows it from elsewhere.
                Note("could not tap: " + e.Message);
                var off = (hero - t.Pos) with { Y = 0f };
                var away = off.LengthSquared() > 1e-4f ? Vec3.Normalize(off) : Vec3.UnitX;
                var side = hero + new Vec3(away.Z, 0f, -away.X) * 2f + away;
                WalkTo(side.X, side.Z, 2);
                continue;
            }
            Do("frames 2");
            if (Look().Vehicle == name) return true;
            if (now.Things().Any(x => x.Held && x.Name == name && MathF.Abs(x.Durability - t.Durability) < 1f)) return true;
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

    // ---------------------------------------------------------------- mission 1: the gorilla's scooter

    void PlayTheft()
    {
        if (!Take("Katana")) throw new GiveUp("no katana within reach");
        while (!Look().MissionDone && !now.Dead)
        {
            var g = now.Creatures().Where(c => c.Type == "GorillaOnScooter").Cast<Glance.Creature?>().FirstOrDefault();
            if (g is not { } gorilla)
            {
                LetGo();
                // On its scooter: the mission's next check clears it.
                if (now.Vehicle is not null || !Take("Scooter")) Wait(0.2);
                continue;
            }
            var hero = now.HeroPos;
            float d = Flat(gorilla.Pos, hero);
            var ride = now.Vehicles().Where(v => v.Type == "Scoorer").MinBy(v => Flat(v.Pos, gorilla.Pos));
            var toHero = Vec3.Normalize((hero - gorilla.Pos) with { Y = 0f });
            float heading = Vec3.Dot(Vec3.Normalize(ride.Forward with { Y = 0f }), toHero);
            Note($"gorilla {d:F1} away at {gorilla.Pos} heading {heading:F2} speed {ride.Speed:F1}");
            if (d < 3.5f)
            {
                Do("face GorillaScooter");
                Press("Attack");
            }
            else
            {
                Release("Attack");
                // It rides for a point thirteen ahead of him: when it comes straight at him, he turns his back on
                // it, so that the point lies on its line beyond him and it rides right up to him.
                if (d > 6f && heading > 0.95f) LookAt(hero + toHero * 10f + new Vec3(0f, 1.5f, 0f));
            }
            Wait(0.05);
        }
        LetGo();
    }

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
        int next = 0;
        var stall = new Stall();
        float lowest = 100f;
        while (!Look().MissionDone && !now.Dead)
        {
            lowest = MathF.Min(lowest, now.Hp);
            if (now.Ridden is not { } c) throw new GiveUp("off the scooter");
            // Stopped dead (against a creature or a trunk): back out, then drive on.
            if (stall.Stuck(c, now.Time))
            {
                BackOut(c);
                stall.Reset(Look().Time);
                continue;
            }
            // The next point is the first one still well ahead; steer at one further on so the line is smooth.
            while (next < route.Count - 1 && (Flat(route[next], c.Pos) < 8f || Vec3.Dot(route[next] - c.Pos, c.Forward) < 0f)) next++;
            var aim = Swerve(c, route[Math.Min(next + 1, route.Count - 1)]);
            aim = Obstacles.WayTo(c.Pos, aim, ScooterHalfWidth, 12f);
            // A sharp bend ahead is taken off the gas, braking from speed, as the wheels turn tighter slower.
            var bend = route[Math.Min(next + 2, route.Count - 1)] - c.Pos;
            float turn = MathF.Acos(Math.Clamp(Vec3.Dot(Vec3.Normalize(bend with { Y = 0f }), Vec3.Normalize(c.Forward with { Y = 0f })), -1f, 1f)) * MathX.Rad2Deg;
            if (turn > 40f && c.Speed > 10f) { Release("Accel"); Press("Brake"); }
            else if (turn > 40f && c.Speed > 7f) { Release("Accel"); Release("Brake"); }
            else { Release("Brake"); Press("Accel"); }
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
        if (push == 0f) return aim;
        var past = c.Pos + forward * 12f + right * Math.Clamp(push, -6f, 6f);
        // Not into the trees to dodge it.
        return Obstacles.Clear(c.Pos, past, ScooterHalfWidth) ? past : aim;
    }

    /// <summary>
    /// Tells a car that has stopped against something from one that is getting going: stuck once it has
    /// crawled for <see cref="Seconds"/> after the first <see cref="Start"/> seconds of a start.
    /// </summary>
    sealed class Stall
    {
        const double Seconds = 1.2, Start = 2.5;
        const float Crawl = 1f;
        double since = double.NaN, from = double.NaN;

        public bool Stuck(Glance.Car c, double time)
        {
            if (double.IsNaN(from)) from = time;
            if (c.Speed >= Crawl || time - from < Start) { since = double.NaN; return false; }
            if (double.IsNaN(since)) since = time;
            return time - since >= Seconds;
        }

        public void Reset(double time)
        {
            from = time;
            since = double.NaN;
        }
    }

    /// <summary>
    /// Stopped against something: the brake reverses the car for a couple of seconds with the wheels turned,
    /// so that its nose swings off what it ran into, then it drives on.
    /// </summary>
    void BackOut(Glance.Car c)
    {
        Note($"stuck at {c.Pos}: backing out");
        Release("Accel");
        Press("Brake");
        // Reversing with the wheels to one side swings the nose the other way: off the way it was blocked.
        int side = ++backOuts % 2 == 0 ? 1 : -1;
        Do($"drag move {F(side * 150f)} 0 0.1");
        Wait(2.2);
        Do("release move");
        Release("Brake");
        Press("Accel");
    }

    int backOuts;

    // ---------------------------------------------------------------- the others, to come

    // ---------------------------------------------------------------- missions 3 and 6: zombies by hand

    /// <summary>The melee weapons by the start, the best first (fewest blows a zombie, then most blows a weapon).</summary>
    static readonly string[] Blades = ["Katana", "Crowbar", "Nail Bat", "Golf Club"];

    /// <summary>Blows of each melee weapon that take a zombie down (its 100 points over the weapon's power).</summary>
    static int BlowsPerZombie(string? blade) => blade switch
    {
        "Katana" => 2,
        "Crowbar" or "Nail Bat" => 3,
        _ => 5,
    };

    /// <summary>Wear a melee weapon takes per blow that lands; below it the weapon strikes no more.</summary>
    const float BlowCost = 10f;

    void PlayMelee()
    {
        while (!Look().MissionDone && !now.Dead)
        {
            var zombies = now.Creatures().Where(c => c.Type == "Zombie").ToList();
            var near = zombies.Count == 0 ? (Glance.Creature?)null : zombies.MinBy(c => Flat(c.Pos, now.HeroPos));
            float d = near is { } n ? Flat(n.Pos, now.HeroPos) : float.MaxValue;
            // A weapon that can still take a whole zombie down, or the best one lying about (with one at him,
            // the blows left are spent on it first).
            bool canStrike = now.Held is not null && now.HeldDurability >= BlowCost;
            bool fresh = canStrike && now.HeldDurability >= BlowCost * BlowsPerZombie(now.Held);
            if (!canStrike || (!fresh && d > 3f))
            {
                if (TakeBlade() || Look().MissionDone) continue;
                if (!canStrike) throw new GiveUp("no weapon left that can strike");
            }
            if (near is not { } z)
            {
                // None about yet: back towards the weapons by the start, where they will come.
                var home = WorldLayout.StartPosition;
                if (Flat(home, now.HeroPos) > 6f) WalkTo(home.X, home.Z, 0.5); else Wait(0.3);
                continue;
            }
            if (d > 1.6f)
            {
                // Up to it: walk at where it stands, a little short.
                var to = Vec3.Normalize((z.Pos - now.HeroPos) with { Y = 0f });
                var stop = z.Pos - to * 1.2f;
                WalkTo(stop.X, stop.Z, d > 6f ? 0.5 : 0.25);
                if (Flat(z.Pos, Look().HeroPos) > 1.9f) continue;
            }
            // One press a swing: the next when this one is through.
            if (now.HeroAnim == "Swing") { Wait(0.1); continue; }
            Do("face Zombie");
            Do("press Attack");
            Do("frames 2");
            Do("release Attack");
            Wait(0.2);
        }
    }

    /// <summary>
    /// Takes a melee weapon that can still take a zombie down: one whose label can be tapped from where he
    /// stands first, else the nearest, a worse kind counting as a few steps farther; the next one when it
    /// cannot be reached. False when none can be taken.
    /// </summary>
    bool TakeBlade()
    {
        var hero = Look().HeroPos;
        var blades = now.Things()
            .Where(t => !t.Held && Array.IndexOf(Blades, t.Name) >= 0 && t.Durability >= BlowCost * BlowsPerZombie(t.Name))
            .OrderBy(t => t.Circle ? 0 : 1)
            .ThenBy(t => Flat(t.Pos, hero) + 4f * Array.IndexOf(Blades, t.Name))
            .Take(3).ToList();
        foreach (var blade in blades)
        {
            if (Take(blade.Name, t => Flat(t.Pos, blade.Pos) < 0.5f))
            {
                Note("took the " + blade.Name);
                return true;
            }
            if (Over) return false;
        }
        return false;
    }

    // ---------------------------------------------------------------- mission 7: bodies onto the truck

    /// <summary>Whether a body lies on the truck's load bed: over its back half, above its floor.</summary>
    static bool OnBed(Glance.Thing body, Glance.Car truck)
    {
        var forward = Vec3.Normalize(truck.Forward with { Y = 0f });
        var to = (body.Pos - truck.Pos) with { Y = 0f };
        float along = Vec3.Dot(to, forward), across = MathF.Abs(to.X * forward.Z - to.Z * forward.X);
        return along > -2.8f && along < 0.9f && across < 1.3f && body.Pos.Y > truck.Pos.Y + 0.2f;
    }

    void PlayTruckLoad()
    {
        if (!Take("Truck")) throw new GiveUp("the truck could not be boarded");
        Press("Accel");
        var hunt = new Hunt();
        var given = new Dictionary<Vec3, double>();
        while (!Look().MissionDone && !now.Dead)
        {
            if (now.Ridden is not { } truck) throw new GiveUp("off the truck");
            // The nearest zombie's body lying about (not on the bed, not rotting away), unless given up on.
            var body = now.Things().Where(t => t.Name == "Zombie" && t.Type == "ZombieArm" && !OnBed(t, truck) && t.Durability > 30f
                    && !given.Keys.Any(k => Vec3.Distance(k, t.Pos) < 1f && given[k] > now.Time))
                .Cast<Glance.Thing?>().MinBy(t => Flat(t!.Value.Pos, truck.Pos));
            if (body is not { } b || Flat(b.Pos, truck.Pos) > 30f)
            {
                HuntStep(hunt);
                continue;
            }
            float d = Flat(b.Pos, truck.Pos);
            if (d > 4f)
            {
                // Up to it slowly, to stop beside it.
                if (truck.Speed > (d > 12f ? 9f : 5f)) { Release("Accel"); Press("Brake"); } else { Release("Brake"); Press("Accel"); }
                SteerTo(b.Pos.X, b.Pos.Z, 0.2);
                if (hunt.Stall.Stuck(truck, now.Time)) { given[b.Pos] = now.Time + 15; BackOut(truck); hunt.Stall.Reset(Look().Time); }
                continue;
            }
            // Beside it: stop, look at it and tap its label; it lands on the bed.
            Release("Accel");
            Release("Brake");
            Do("tap Stop");
            Wait(0.3);
            LookAt(b.Pos);
            Do("frames 2");
            bool tapped = false;
            if (Look().Things().Any(t => t.Type == "ZombieArm" && t.Circle && Vec3.Distance(t.Pos, b.Pos) < 0.8f))
            {
                try
                {
                    Do($"tap-label Zombie near {F(b.Pos.X)} {F(b.Pos.Z)}");
                    tapped = true;
                }
                catch (TargetMissingException e)
                {
                    Note("could not tap the body: " + e.Message);
                }
            }
            Wait(0.5);
            Note(tapped ? $"put a body on the bed: {Look().Message}" : "the body's label did not show its tap target");
            if (!tapped) given[b.Pos] = now.Time + 10;
            hunt.Stall.Reset(now.Time);
            Press("Accel");
        }
        LetGo();
    }

    // ---------------------------------------------------------------- mission 5: the run-overs

    /// <summary>
    /// The zombie to drive at next: the one the truck reaches soonest on a clear arc it can steer at its speed
    /// (the turning circle widens as it goes faster), so that it is still going fast when it hits.
    /// </summary>
    Glance.Creature? NextVictim(Glance.Car truck, float cone, Hunt h, float reach = float.MaxValue)
    {
        var blocked = h.Blocked;
        var forward = Vec3.Normalize(truck.Forward with { Y = 0f });
        var right = new Vec3(forward.Z, 0f, -forward.X);
        float turning = TurningRadius(truck.Speed);
        Glance.Creature? best = null;
        float bestCost = float.MaxValue;
        foreach (var z in now.Creatures())
        {
            if (z.Type != "Zombie" || blocked.ContainsKey(z.Index) || !h.OnGround(z.Pos)) continue;
            var to = (z.Pos - truck.Pos) with { Y = 0f };
            float d = to.Length();
            if (d < 2f || d > reach) continue;
            float ahead = Vec3.Dot(to, forward), side = Vec3.Dot(to, right);
            float off = MathF.Atan2(MathF.Abs(side), ahead);
            if (off * MathX.Rad2Deg > cone) continue;
            // The circle through the truck, tangent to its heading, that meets the zombie.
            float radius = MathF.Abs(side) < 1e-3f ? float.MaxValue : d * d / (2f * MathF.Abs(side));
            if (radius < turning * 1.15f) continue;
            float arc = radius == float.MaxValue ? d : radius * 2f * off;
            if (arc >= bestCost || !ArcClear(truck.Pos, forward, right, side >= 0f ? radius : -radius, 2f * off, arc, h.Litter) || !DryLand(z.Pos, to / d, 12f)) continue;
            best = z;
            bestCost = arc;
        }
        return best;
    }

    /// <summary>The nearest zombie within <paramref name="reach"/> on dry land, whatever its bearing.</summary>
    Glance.Creature? NearestZombie(Glance.Car truck, float reach, Hunt h)
    {
        var blocked = h.Blocked;
        Glance.Creature? best = null;
        float bestD = reach;
        foreach (var z in now.Creatures())
        {
            if (z.Type != "Zombie" || blocked.ContainsKey(z.Index)) continue;
            float d = Flat(z.Pos, truck.Pos);
            if (d < bestD && WorldLayout.HeightAt(z.Pos.X, z.Pos.Z) > 1.5f && h.OnGround(z.Pos)
                && (h.Home is null || Obstacles.Clear(truck.Pos, z.Pos, TruckHalfWidth, h.Litter))) { best = z; bestD = d; }
        }
        return best;
    }

    /// <summary>How tight the truck turns at a speed: its wheelbase over the tangent of the steering it has then.</summary>
    static float TurningRadius(float speed)
    {
        float share = Math.Clamp(speed / 20f, 0f, 1f);
        float steer = 34f * (1f + (0.3f - 1f) * share) * MathX.Deg2Rad;
        return 3.2f / MathF.Tan(steer);
    }

    /// <summary>Whether the arc of signed radius <paramref name="radius"/> (right positive) turning through <paramref name="sweep"/> is clear of trunks and rocks.</summary>
    static bool ArcClear(Vec3 from, Vec3 forward, Vec3 right, float radius, float sweep, float length, List<(Vec2 at, float radius)>? litter)
    {
        if (float.IsInfinity(radius) || MathF.Abs(radius) > 1e5f) return Obstacles.Clear(from, from + forward * length, TruckHalfWidth, litter);
        var centre = from + right * radius;
        int steps = Math.Max(2, (int)(length / 4f));
        var last = from;
        for (int i = 1; i <= steps; i++)
        {
            float a = sweep * i / steps;
            // From the centre the truck starts at -right*radius and turns towards forward.
            var p = centre - right * (radius * MathF.Cos(a)) + forward * (MathF.Abs(radius) * MathF.Sin(a));
            if (!Obstacles.Clear(last, p, TruckHalfWidth, litter)) return false;
            last = p;
        }
        return true;
    }

    /// <summary>Whether the ground from <paramref name="at"/> on along <paramref name="dir"/> for <paramref name="run"/> units is dry land (no sea to drive into).</summary>
    static bool DryLand(Vec3 at, Vec3 dir, float run)
    {
        for (float k = 0f; k <= run; k += 3f)
        {
            var p = at + dir * k;
            if (WorldLayout.HeightAt(p.X, p.Z) < 1.5f) return false;
        }
        return true;
    }

    /// <summary>
    /// Where to drive with no zombie to hit: the heading within a quarter turn of the present one with the
    /// longest clear run over dry land (the open ground, where the next ones show up).
    /// </summary>
    static Vec3 OpenWay(Glance.Car truck)
    {
        var f = Vec3.Normalize(truck.Forward with { Y = 0f });
        Vec3 best = truck.Pos + f * 10f;
        float bestRun = -1f;
        for (int k = -6; k <= 6; k++)
        {
            float a = k * 15f * MathX.Deg2Rad;
            var dir = new Vec3(f.X * MathF.Cos(a) + f.Z * MathF.Sin(a), 0f, -f.X * MathF.Sin(a) + f.Z * MathF.Cos(a));
            float run = 0f;
            while (run < 60f)
            {
                var next = truck.Pos + dir * (run + 5f);
                if (!DryLand(next, dir, 10f) || !Obstacles.Clear(truck.Pos + dir * run, next, TruckHalfWidth)) break;
                run += 5f;
            }
            // Straight on is worth a little more than a turn of the same length.
            float score = run - MathF.Abs(k) * 2f;
            if (score > bestRun) { bestRun = score; best = truck.Pos + dir * MathF.Max(run, 10f); }
        }
        return best;
    }

    /// <summary>How far the truck runs straight on from where it stands, through the column of zombies ahead of it.</summary>
    const float RunOverColumn = 24f;

    /// <summary>How far from the start the open meadow the truck hunts on reaches (short of the trees).</summary>
    const float RunOverMeadow = 26f;

    /// <summary>
    /// Where to drive on open ground round <paramref name="home"/> with no zombie to hit: round it at a steady
    /// speed, on a circle well inside its edge, the way the car is turning already (the zombies come to the
    /// open ground; a turn on the spot would slow it among them and the bodies it has thrown).
    /// </summary>
    static Vec3 RoundTheMeadow(Glance.Car truck, Vec3 home, float radius)
    {
        var f = Vec3.Normalize(truck.Forward with { Y = 0f });
        var r = (truck.Pos - home) with { Y = 0f };
        if (r.LengthSquared() < 1f) return truck.Pos + f * 15f;
        var radial = Vec3.Normalize(r);
        var tangent = new Vec3(-radial.Z, 0f, radial.X);
        float turn = Vec3.Dot(tangent, f) >= 0f ? 1f : -1f;
        // A point some way on round the circle, in the direction of travel.
        float a = turn * 50f * MathX.Deg2Rad;
        var on = new Vec3(radial.X * MathF.Cos(a) - radial.Z * MathF.Sin(a), 0f, radial.X * MathF.Sin(a) + radial.Z * MathF.Cos(a));
        return home + on * (radius * 0.65f);
    }

    /// <summary>
    /// The way round the meadow: round the bodies and trunks in the way, but never off the meadow to get round
    /// them (among the trees the truck stalls).
    /// </summary>
    static Vec3 MeadowWay(Glance.Car truck, Vec3 home, Hunt h)
    {
        var aim = RoundTheMeadow(truck, home, h.HomeRadius);
        var way = Obstacles.WayTo(truck.Pos, aim, TruckHalfWidth, 12f, h.Litter);
        return h.OnGround(way) ? way : aim;
    }

    /// <summary>How much room a body lying on the ground takes, as a driver steers round it.</summary>
    const float BodyRadius = 0.8f;

    /// <summary>Half the width a driver keeps clear each side: the truck's and the scooter's, with a margin.</summary>
    const float TruckHalfWidth = 2f, ScooterHalfWidth = 0.8f;

    void PlayRunOver()
    {
        if (!Take("Truck")) throw new GiveUp("the truck could not be boarded");
        Press("Accel");
        // The zombies on the meadow stand in a column straight ahead: flat out along it, wheels straight, the
        // truck meets them at speed one after another (turning among them it would slow in the crowd).
        if (Look().Ridden is { } start)
        {
            var ahead = Vec3.Normalize(start.Forward with { Y = 0f });
            var end = start.Pos + ahead * RunOverColumn;
            while (!Over && Look().Ridden is { } t && Vec3.Dot(t.Pos - start.Pos, ahead) < RunOverColumn - 8f && Played < 20) SteerTo(end.X, end.Z, 0.2);
            Note($"through the column: {Look().DeadCount("Zombie")} run over");
            // The trees begin not far past its end: the brakes, to turn onto the meadow.
            Release("Accel");
            Press("Brake");
            for (int i = 0; i < 15 && !Over && Look().Ridden is { Speed: > 8f }; i++) SteerTo(end.X, end.Z, 0.1);
            Release("Brake");
            Press("Accel");
        }
        // Then round the open meadow about the start (no tree stands within 30 units of it), where the rest
        // of them stand about or come after him.
        var hunt = new Hunt { Home = WorldLayout.StartPosition, HomeRadius = RunOverMeadow };
        while (!Look().MissionDone && !now.Dead) HuntStep(hunt);
        LetGo();
    }

    /// <summary>What a driver hunting zombies with the truck keeps in mind: when it stalled, and what he gave up on.</summary>
    sealed class Hunt
    {
        public readonly Stall Stall = new();
        public int Target = -1;
        /// <summary>Zombies (by their place in the list) left alone until a time: the truck stalled on its way to them.</summary>
        public readonly Dictionary<int, double> Blocked = new();
        /// <summary>Until this time the driver makes for open ground, whatever zombies there are.</summary>
        public double OpenUntil;
        /// <summary>The road he keeps to between two zombies, or none (open ground).</summary>
        public RoadFollower? Road { get; init; }
        /// <summary>The middle of the open ground he keeps to (none: wherever the ground is open), and how far it reaches.</summary>
        public Vec3? Home { get; init; }
        public float HomeRadius { get; init; } = float.MaxValue;

        /// <summary>
        /// What lies about that he drives round as he would a trunk (the bodies of the zombies run over, where
        /// the truck would pile up against them), as of the last glance; none when he keeps to no home ground.
        /// </summary>
        public List<(Vec2 at, float radius)>? Litter;

        /// <summary>Whether a point lies on the ground he keeps to.</summary>
        public bool OnGround(Vec3 p) => Home is not { } home || Flat(p, home) <= HomeRadius;
    }

    /// <summary>Keeps to the loop road, going the way the car points: the point to steer at, some way along it.</summary>
    sealed class RoadFollower
    {
        readonly IReadOnlyList<Vec3> road = WorldLayout.RoadPoints;
        int dir;

        public Vec3 Next(Glance.Car c)
        {
            int n = road.Count, near = 0;
            for (int i = 1; i < n; i++)
                if (Flat(road[i], c.Pos) < Flat(road[near], c.Pos)) near = i;
            if (dir == 0) dir = Vec3.Dot(road[(near + 1) % n] - road[near], c.Forward) >= 0f ? 1 : -1;
            // Off the road: back onto it at the nearest point ahead; on it: two points on.
            int ahead = ((near + dir * (Flat(road[near], c.Pos) > 8f ? 1 : 2)) % n + n) % n;
            return road[ahead];
        }
    }

    /// <summary>A quarter second of hunting: back out when stalled, else drive at the next zombie or for open ground.</summary>
    void HuntStep(Hunt h)
    {
        if (now.Ridden is not { } truck) throw new GiveUp("off the truck");
        if (h.Stall.Stuck(truck, now.Time))
        {
            if (h.Target >= 0) h.Blocked[h.Target] = now.Time + 6;
            h.OpenUntil = now.Time + 4;
            BackOut(truck);
            h.Stall.Reset(Look().Time);
            return;
        }
        foreach (var k in h.Blocked.Where(b => b.Value < now.Time).Select(b => b.Key).ToList()) h.Blocked.Remove(k);
        if (h.Home is not null)
        {
            h.Litter ??= new();
            h.Litter.Clear();
            foreach (var t in now.Things())
                if (t.Type == "ZombieArm") h.Litter.Add((new Vec2(t.Pos.X, t.Pos.Z), BodyRadius));
        }
        var z = now.Time < h.OpenUntil ? null : NextVictim(truck, h.Road is null ? 180f : 30f, h, h.Road is null ? float.MaxValue : 35f);
        if (z is not { } victim)
        {
            h.Target = -1;
            // None on a line it can steer now: one close by off to the side or behind is turned round for,
            // slowly (off the accelerator, braking from speed), where the truck turns tightest.
            var behind = now.Time < h.OpenUntil ? null : NearestZombie(truck, 35f, h);
            if (behind is { } b)
            {
                Release("Accel");
                if (truck.Speed > 7f) Press("Brake"); else Release("Brake");
                SteerTo(b.Pos.X, b.Pos.Z, 0.2);
                return;
            }
            Release("Brake");
            Press("Accel");
            var open = h.Road is { } road ? road.Next(truck) : h.Home is { } home ? MeadowWay(truck, home, h) : OpenWay(truck);
            SteerTo(open.X, open.Z, 0.2);
            return;
        }
        Release("Brake");
        h.Target = victim.Index;
        // Aim a little past it, so the truck is still going flat out as it hits.
        var to = Vec3.Normalize((victim.Pos - truck.Pos) with { Y = 0f });
        var through = victim.Pos + to * 4f;
        // A sharp turn is taken off the accelerator: the wheels turn further at a lower speed.
        float off = MathF.Acos(Math.Clamp(Vec3.Dot(to, Vec3.Normalize(truck.Forward with { Y = 0f })), -1f, 1f)) * MathX.Rad2Deg;
        if (off > 50f && truck.Speed > 9f) Release("Accel"); else Press("Accel");
        SteerTo(through.X, through.Z, 0.2);
    }
}

/// <summary>
/// What stands in a driver's way on the island, as he sees it: the trunks of the trees (bushes are driven
/// through) and the rocks, as circles on the ground. The island is the same every run.
/// </summary>
static class Obstacles
{
    static readonly Lazy<(Vec2 at, float radius)[]> all = new(() =>
    {
        var list = new List<(Vec2, float)>();
        foreach (var p in WorldLayout.Map.Plants)
            if (p.Kind != PlantKind.Bush) list.Add((new Vec2(p.Position.X, p.Position.Z), 0.35f * p.Scale));
        foreach (var r in WorldLayout.Map.Rocks) list.Add((new Vec2(r.Top.X, r.Top.Z), r.FootRadius));
        return list.ToArray();
    });

    /// <summary>Whether a body <paramref name="halfWidth"/> wide each side gets from <paramref name="from"/> to <paramref name="to"/> without touching one.</summary>
    public static bool Clear(Vec3 from, Vec3 to, float halfWidth, List<(Vec2 at, float radius)>? more = null)
    {
        var a = new Vec2(from.X, from.Z);
        var d = new Vec2(to.X, to.Z) - a;
        float len = d.Length();
        if (len < 1e-3f) return true;
        var u = d / len;
        return Misses(all.Value, a, u, len, halfWidth) && (more is null || Misses(more, a, u, len, halfWidth));
    }

    /// <summary>Whether the strip <paramref name="halfWidth"/> each side of the segment from <paramref name="a"/> along <paramref name="u"/> for <paramref name="len"/> touches none of the circles.</summary>
    static bool Misses(IEnumerable<(Vec2 at, float radius)> circles, Vec2 a, Vec2 u, float len, float halfWidth)
    {
        foreach (var (at, radius) in circles)
        {
            var w = at - a;
            float along = Vec2.Dot(w, u);
            if (along < -radius || along > len + radius) continue;
            float side = MathF.Abs(w.X * u.Y - w.Y * u.X);
            if (side < radius + halfWidth) return false;
        }
        return true;
    }

    /// <summary>
    /// <paramref name="aim"/> when the way there, as far as <paramref name="look"/> ahead, is clear; else the
    /// nearest turn off that line, either side, whose way is clear (none clear: the aim itself).
    /// </summary>
    public static Vec3 WayTo(Vec3 from, Vec3 aim, float halfWidth, float look, List<(Vec2 at, float radius)>? more = null)
    {
        var to = (aim - from) with { Y = 0f };
        float len = to.Length();
        if (len < 1e-3f) return aim;
        float reach = MathF.Min(len, look);
        var dir = to / len;
        if (Clear(from, from + dir * reach, halfWidth, more)) return aim;
        for (int step = 1; step <= 8; step++)
            foreach (int sign in new[] { 1, -1 })
            {
                float angle = sign * step * 12f * MathX.Deg2Rad;
                var turned = new Vec3(dir.X * MathF.Cos(angle) + dir.Z * MathF.Sin(angle), 0f, -dir.X * MathF.Sin(angle) + dir.Z * MathF.Cos(angle));
                if (Clear(from, from + turned * reach, halfWidth, more)) return from + turned * reach;
            }
        return aim;
    }
}
