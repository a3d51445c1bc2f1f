/*
 * Checks the rules of each mission by running it in a small engine world. A test makes a
 * MissionFixture, gets a mission component from it, sets the mission's inputs, calls Initialize,
 * and then moves time on with Tick or World.Run. The outcome is read from the mission's Done and
 * from the result manager's ClearOrFailure, which is null while the mission runs, true after a
 * clear and false after a failure. The later tests build the missions from their templates, and
 * check the saved progress and the hero's protection once a result is up.
 */
using System.Globalization;
using Orvik.Game.Arms;
using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Game.Vehicles;
using Orvik.Tests.Creatures;

namespace Orvik.Tests.Missions;

/// <summary>
/// The missions on the creature meadow: the hero, the managers, the bodies' manager and a mission result
/// manager, so that a check's clear or failure shows in <see cref="MissionUIManager.ClearOrFailure"/>.
/// </summary>
sealed class MissionFixture : IDisposable
{
    /// <summary>
    /// Owns the engine; the Engine and Hero properties only forward to it, and disposing the
    /// fixture disposes this world.
    /// </summary>
    public readonly CreatureFixture World = new();
    public MissionUIManager Ui = null!;
    public Spawner Spawner = null!;
    public Engine Engine => World.Engine;
    public OrvikController Hero => World.Hero.Orvik;

    public MissionFixture()
    {
        // Ui and Spawner are assigned inside the callback, so they may be used only after the
        // constructor has gone through Build. The spawner's entity is a child of the result
        // manager's.
        Engine.Build(() =>
        {
            var e = new Entity("MissionUI");
            Ui = e.AddComponent<MissionUIManager>();
            Spawner = new Entity("Spawner", e.Node).AddComponent<Spawner>();
            return e;
        });
        // One frame lets the new components come up before a test adds its mission.
        World.Frames(1);
    }

    /// <summary>A mission on its own entity (not yet initialised).</summary>
    public T Mission<T>() where T : Mission, new()
    {
        // Set inside the Build callback. The caller still has to give the mission its inputs and
        // call Initialize itself.
        T m = null!;
        Engine.Build(() =>
        {
            var e = new Entity(typeof(T).Name);
            m = e.AddComponent<T>();
            return e;
        });
        return m;
    }

    /// <summary>A mission manager on its own entity, for the mission number a clear is saved under.</summary>
    public MissionManager Manager()
    {
        MissionManager manager = null!;
        Engine.Build(() =>
        {
            var e = new Entity("MissionManager");
            manager = e.AddComponent<MissionManager>();
            return e;
        });
        return manager;
    }

    /// <summary>Runs frames until the next check tick has gone by.</summary>
    public void Tick() => World.Run(0.12f);

    public void Dispose() => World.Dispose();
}

public class MissionTests
{
    /// <summary>
    /// Kills a creature and gives back its body already turned into a mesh. The body component sits
    /// on the ragdoll, so it is fetched from there, and calling BecomeMesh directly saves the
    /// seconds a body otherwise takes to change.
    /// </summary>
    static ArmEnemy Body<T>(MissionFixture f, Vec3 at) where T : Enemy
    {
        var c = f.World.Spawn<T>(at);
        var body = c.Rag!.GetComponent<ArmEnemy>()!;
        c.GetDamage(1000f, false);
        f.World.Frames(1);
        body.BecomeMesh();
        return body;
    }

    [Fact]
    public void Mission_1_clears_only_on_the_gorillas_own_scooter_and_marks_both_labels_green()
    {
        using var f = new MissionFixture();
        f.World.PlaceHero(Vec3.Zero);
        var m = f.Mission<MissionGorillaScooter>();
        // The template has to be in place before Initialize, which makes the gorilla on its
        // scooter from it.
        m.gorillaScooter = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.GorillaScooter));
        m.Initialize();
        Assert.True(m.Initialized);
        Assert.Equal(120f, m.restSec);
        Assert.NotNull(m.gs);
        Assert.Same(m.gs!.scooter, m.ClearScooter);
        Assert.Same(f.Hero.Node, m.GorillaScooterTargetTransform!.Parent);
        Assert.Same(m.GorillaScooterTargetTransform, m.gs.carAi!.Target);
        Assert.Same(m.GorillaScooterTargetTransform, m.gs.wpt!.target);
        // The gorilla starts about 2 ahead of the hero, with 1.5 of play for the vehicle settling.
        Assert.InRange(Vec3.Distance(m.gs.Node.Position, new Vec3(0f, 0f, 2f)), 0f, 1.5f);

        // Another scooter does not count.
        var other = Resources.LoadTemplate(VehicleTemplates.ScoorerPath)!;
        var free = f.Engine.Instantiate(other, new Vec3(6f, 0.1f, -6f), Quat.Identity).GetComponent<Scoorer>()!;
        f.World.Frames(2);
        // Riding any scooter would do if the mission only looked at the vehicle's type; it has to
        // compare with ClearScooter itself.
        f.Hero.SetVehicle(free);
        // One check needs at most 0.12, so 0.5 covers several of them, and none may clear the
        // mission.
        f.World.Run(0.5f);
        Assert.False(m.Done);
        Assert.Null(f.Ui.ClearOrFailure);
        Assert.Equal(Lang.GetLang("残り時間") + ":" + m.restSec.ToString("f1", CultureInfo.InvariantCulture) + Lang.GetLang("秒"), m.HeadUp());
        f.Hero.SetVehicle(null);

        // The gorilla's label is green and shows from afar; the point ahead stays 13 ahead of the hero.
        Assert.Equal(MissionGorillaScooter.Green, m.gs.take!.currentColor);
        Assert.True(m.gs.take.ForceShow);
        Assert.Equal(1000f, m.gs.take.ShowTextDistance);
        var ahead = m.GorillaScooterTargetTransform.Position - f.Hero.Node.Position;
        // Height is left out: only the distance over the ground has to be 13, give or take a half.
        Assert.InRange(new Vec2(ahead.X, ahead.Z).Length(), 12.5f, 13.5f);

        // Killed, it leaves the scooter; its label turns green too, and riding it clears the mission.
        m.gs.GetDamage(1000f, false);
        f.World.Run(0.3f);
        // The scooter gets its own label only once it is initialised after the rider's death, so
        // this is checked before the label is read.
        Assert.True(m.ClearScooter!.Initialized);
        Assert.Equal(MissionGorillaScooter.Green, m.ClearScooter.take!.currentColor);
        Assert.True(m.ClearScooter.take.ForceShow);
        // The kill alone is not enough; only mounting the scooter that is left behind ends the
        // mission.
        Assert.False(m.Done);
        f.Hero.SetVehicle(m.ClearScooter);
        f.Tick();
        Assert.True(m.Done);
        Assert.True(f.Ui.ClearOrFailure);
    }

    [Fact]
    public void Mission_1_fails_when_the_time_is_up()
    {
        using var f = new MissionFixture();
        var m = f.Mission<MissionGorillaScooter>();
        m.gorillaScooter = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.GorillaScooter));
        m.Initialize();
        // Set after Initialize, which puts the time back to 120. The remaining 0.05 is gone well
        // within the 0.3 run.
        m.restSec = 0.05f;
        f.World.Run(0.3f);
        Assert.True(m.Done);
        Assert.False(f.Ui.ClearOrFailure);
    }

    /// <summary>
    /// Names stand in for the two mission types, since a theory's data cannot pass a type argument;
    /// Escape turns them back into missions.
    /// </summary>
    public static TheoryData<string> Escapes => new() { "Macho", "Cheetah" };

    static RunAwayMission Escape(MissionFixture f, string which)
    {
        RunAwayMission m = which == "Macho" ? f.Mission<MissionRunAwayMacho>() : f.Mission<MissionRunAwayCheetah>();
        var scooter = f.Engine.Instantiate(Resources.LoadTemplate(VehicleTemplates.ScoorerPath)!, new Vec3(0f, 0.1f, 3f), Quat.Identity);
        // The scooter must be handed over before Initialize, because that call seats the hero on
        // it.
        m.sc = scooter;
        m.Initialize();
        return m;
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void An_escape_seats_the_hero_blanks_stop_and_get_off_and_clears_at_0_even_under_attack(string which)
    {
        using var f = new MissionFixture();
        var m = Escape(f, which);
        Assert.Equal(60f, m.restSec);
        Assert.Same(m.sc!.GetComponent<Scoorer>(), f.Hero.currentVehicle);
        // The list holds one species only: Man for the macho mission, Cheetah for the other.
        Assert.Equal(new List<EnemyType> { which == "Macho" ? EnemyType.Man : EnemyType.Cheetah }, f.Spawner.SpawnEnemyTypes);
        // Each image and text under the two buttons has to be off, hidden children included, so
        // that nothing of them is left on the screen.
        foreach (var button in new[] { f.World.Hero.Layout.Stop!, f.World.Hero.Layout.GetOff! })
            Assert.All(button.Entity.GetComponentsInChildren<UIGraphic>(includeInactive: true).Where(g => g is UIImage or UIText), g => Assert.False(g.Enabled));
        // The accelerator still works.
        Assert.Contains(f.World.Hero.Layout.Accel!.Entity.GetComponentsInChildren<UIImage>(), g => g.Enabled);

        // A long time with no death is no failure.
        f.World.Run(1.5f);
        Assert.False(m.Done);
        Assert.Equal(ZombieCountMission.TimeLine(m.restSec), m.HeadUp());

        // The last moments under attack (the hero dying at that very tick): the clear wins.
        m.restSec = 0.01f;
        // This frame uses up the last of the time before the death, so the next check finds the
        // time up and the hero dead together.
        f.World.Frames(1);
        // The hero's points take a signed change, so harm is negative here, whereas a creature's
        // GetDamage takes a positive amount.
        f.World.Hero.Hp.GetDamage(-1000f);
        Assert.True(f.Hero.Dead);
        f.Tick();
        Assert.True(m.Done);
        Assert.True(f.Ui.ClearOrFailure);
        // The count stops at 0 and does not run below it.
        Assert.Equal(0f, m.restSec);
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void An_escape_fails_by_death_alone(string which)
    {
        using var f = new MissionFixture();
        var m = Escape(f, which);
        f.World.Run(0.5f);
        Assert.False(m.Done);
        // With most of the 60 seconds left, death is the only thing that can end the mission here.
        f.World.Hero.Hp.GetDamage(-1000f);
        f.Tick();
        Assert.True(m.Done);
        Assert.False(f.Ui.ClearOrFailure);
    }

    [Fact]
    public void Mission_2_counts_down_the_60_seconds_its_title_names()
    {
        // The title's text and the default of a fresh mission are checked separately, so changing
        // one without the other fails here.
        Assert.Contains("60", MissionSetting.MissionInfos[2].Text);
        Assert.Equal(60f, new MissionRunAwayMacho().restSec);
        var template = Resources.LoadTemplate(MissionSetting.PathOf(2)!);
        Assert.NotNull(template);
    }

    [Fact]
    public void Mission_7_counts_five_zombie_bodies_in_the_load_space_whatever_ZombieCount_says_and_ignores_other_species()
    {
        using var f = new MissionFixture();
        // The hero stands 30 away, clear of the truck and the bodies.
        f.World.PlaceHero(new Vec3(0f, 0f, -30f));
        var truck = f.Engine.Instantiate(Resources.LoadTemplate(VehicleTemplates.TruckPath)!, new Vec3(0f, 0.1f, 0f), Quat.Identity);
        f.World.Frames(2);
        var m = f.Mission<MissionTruckZombie>();
        m.Load = truck.Node.Find(VehicleTemplates.LoadSpaceName)!.Entity.GetComponent<BoxCollider>();
        m.Initialize();
        // Set after Initialize on purpose: the target has to stay 5 even though this field now
        // says 9.
        m.ZombieCount = 9;
        Assert.Equal(new List<EnemyType> { EnemyType.Zombie }, f.Spawner.SpawnEnemyTypes);
        Assert.Equal(0, m.LoadCount);

        var zombies = new List<ArmEnemy>();
        for (int i = 0; i < 5; i++) zombies.Add(Body<Zombie>(f, new Vec3(10f + 3f * i, 0f, 10f)));
        var man = Body<Man>(f, new Vec3(-10f, 0f, 10f));
        // Cleared beforehand, so that the later check shows whether the mission touches a body
        // that is no zombie.
        man.Corruption = false;

        void Put(ArmEnemy b, Vec3 at)
        {
            // Interpolation goes off with the move, so that the body is not drawn back towards
            // where it was.
            b.Node.Position = at;
            b.rigid!.Interpolate = false;
        }

        void Lay(ArmEnemy b, int slot)
        {
            // Slots lie 0.5 apart along the bed, from 1 behind its centre to 1 before it: slot 0
            // is at -1, slot 2 at 0 and slot 4 at +1.
            Put(b, m.Load!.Bounds.Center + new Vec3(0f, -0.2f, -1f + 0.5f * slot));
            // Held where it is put: the count is the point here, not how bodies pile up in the bed.
            b.rigid!.IsKinematic = true;
        }

        for (int i = 0; i < 4; i++) Lay(zombies[i], i);
        Lay(man, 4);
        f.Tick();
        // Five bodies are in the bed, but the man does not count, so the result is 4 and the
        // mission goes on.
        Assert.Equal(4, m.LoadCount);
        Assert.False(m.Done);
        // A zombie in the load space stops rotting, while the fifth one, still outside, goes on.
        Assert.All(zombies.Take(4), z => Assert.False(z.Corruption));
        Assert.True(zombies[4].Corruption);
        Assert.False(man.Corruption); // left as it was
        Assert.EndsWith(":5" + Lang.GetLang("体"), m.HeadUp());

        // One out again rots again.
        Put(zombies[0], new Vec3(5f, 1f, 20f));
        // The count is no running total: with one body taken out it falls from 4 to 3 at the next
        // check.
        f.Tick();
        Assert.True(zombies[0].Corruption);
        Assert.Equal(3, m.LoadCount);

        Lay(zombies[0], 0);
        // The fifth zombie takes the slot the man still lies in. No frame runs before he is moved
        // away, so the two never push each other.
        Lay(zombies[4], 4);
        Put(man, new Vec3(-5f, 1f, 20f));
        f.Tick();
        // The message lists each zombie's existence, position and whether the bounds hold it, to
        // show which one was missed.
        Assert.True(m.Done, $"{m.LoadCount} {string.Join(",", zombies.Select(z => EngineObject.Exists(z) + " " + z.Node.Position + " " + m.Load!.Bounds.Contains(z.Node.Position)))}");
        Assert.True(f.Ui.ClearOrFailure);
        Assert.Equal(5, m.LoadCount);
    }

    /// <summary>
    /// Run over, bodies come to rest against the truck; one tapped from the cab is put on the load bed and
    /// must lie on its floor there (a touch from where it lay once let it sink through the bed to the ground).
    /// </summary>
    [Theory]
    [InlineData(-0.6f, 2.9f)]
    [InlineData(0f, 2.9f)]
    [InlineData(0.6f, 2.9f)]
    [InlineData(1.3f, 0.5f)]
    public void Mission_7_a_body_lying_against_the_truck_tapped_from_the_cab_lands_on_the_load_bed_and_counts(float x, float z)
    {
        using var f = new MissionFixture();
        f.World.PlaceHero(new Vec3(0f, 0f, -30f));
        var truck = f.Engine.Instantiate(Resources.LoadTemplate(VehicleTemplates.TruckPath)!, new Vec3(0f, 0.1f, 0f), Quat.Identity);
        // The truck is given time to settle on its wheels before its load space is used.
        f.World.Frames(30);
        var m = f.Mission<MissionTruckZombie>();
        m.Load = truck.Node.Find(VehicleTemplates.LoadSpaceName)!.Entity.GetComponent<BoxCollider>();
        m.Initialize();
        // Where a tapped body goes depends on the hero being in the cab, so he has to be seated
        // before the tap.
        f.Hero.SetVehicle(truck.GetComponent<Truck>()!);
        f.World.Frames(30);
        var zombie = f.World.Spawn<Zombie>(new Vec3(6f, 0f, 8f));
        var body = zombie.Rag!.GetComponent<ArmEnemy>()!;
        zombie.GetDamage(1000f, false);
        f.World.Run(3.5f); // a mesh by now
        // The case's x and z are in the truck's own space, 0.3 above its origin, so the body lies
        // against the truck wherever that has settled.
        body.Node.Position = truck.Node.TransformPoint(new Vec3(x, 0.3f, z));
        body.rigid!.Interpolate = false;
        f.World.Run(2f);
        // Touching the truck from outside must not count as being loaded.
        Assert.Equal(0, m.LoadCount);

        body.TapTakeImg();
        // Long enough for a body that does not rest on the bed to fall through it.
        f.World.Run(1.2f);
        // Taken back into the truck's space, so that the height limits hold however the truck
        // stands.
        var inBed = truck.Node.InverseTransformPoint(body.Node.Position);
        Assert.True(m.Load!.Bounds.Contains(body.Node.Position), $"the body lies at {inBed} of the truck");
        Assert.InRange(inBed.Y, 1f, 1.6f); // on the floor of the bed, not sunk into it
        Assert.Equal(1, m.LoadCount);
        Assert.False(body.Corruption);
    }

    [Fact]
    public void Mission_9_counts_only_the_gorillas_on_the_rocks_and_leaves_the_spawner_alone()
    {
        using var f = new MissionFixture();
        // Lowered first, so that it would show if Initialize set up the spawner.
        f.Spawner.Setted = false;
        var m = f.Mission<MissionSnipeGorillaOnWall>();
        m.Initialize();
        Assert.False(f.Spawner.Setted);
        Assert.Equal((20f, 3), (m.restSec, m.ZombieCount));
        // Three zombies and an ordinary gorilla die first. If any of them counted, the rest would
        // already be below the 1 expected further down.
        for (int i = 0; i < 3; i++) f.World.Spawn<Zombie>(new Vec3(-20f + 4f * i, 0f, 20f)).GetDamage(1000f, false);
        f.World.Spawn<Gorilla>(new Vec3(0f, 0f, 30f)).GetDamage(1000f, false);
        var walls = Enumerable.Range(0, 3).Select(i => f.World.Spawn<GorillaOnWall>(new Vec3(20f + 4f * i, 0f, 20f))).ToList();
        walls[0].GetDamage(1000f, false);
        walls[1].GetDamage(1000f, false);
        f.Tick();
        // Two of the three gorillas on the rocks are dead, so 3 - 2 = 1 is left.
        Assert.Equal(1, m.RestZombieCount);
        Assert.False(m.Done);
        walls[2].GetDamage(1000f, false);
        f.Tick();
        Assert.True(m.Done);
        Assert.True(f.Ui.ClearOrFailure);
    }

    public static TheoryData<int, float, int, int, float> Counting => new()
    {
        // mission, seconds, target, spawner max, spawner interval
        { 5, 60f, 20, 15, 0.1f },
        { 8, 60f, 18, 15, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Counting))]
    public void The_run_over_and_sniping_missions_reset_their_numbers_spawn_zombies_fast_and_order_no_chase(int id, float seconds, int target, int max, float interval)
    {
        using var f = new MissionFixture();
        ZombieCountMission m = id == 5 ? f.Mission<MissionRunOverZombie>() : f.Mission<MissionSnipeZombie>();
        // Wrong values are put in first to prove that Initialize overwrites both of them.
        m.restSec = 1f;
        m.ZombieCount = 1;
        m.Initialize();
        Assert.Equal((seconds, target), (m.restSec, m.ZombieCount));
        Assert.Equal((max, interval), (f.Spawner.MaxEnemyCount, f.Spawner.SpawnInterval.interval));
        var z = f.World.Spawn<Zombie>(new Vec3(0f, 0f, 30f));
        // The zombie is idle and 30 away, so a change to Chase within the next 1.5 would have to
        // come from an order of the mission.
        z.state = EnemyState.Nothing;
        f.World.Run(1.5f);
        Assert.NotEqual(EnemyState.Chase, z.state);
        z.GetDamage(1000f, false);
        f.Tick();
        // One kill takes one off the target: 20 gives 19 in mission 5, and 18 gives 17 in mission
        // 8.
        Assert.Equal(target - 1, m.RestZombieCount);
        m.restSec = 0.01f;
        f.Tick();
        Assert.True(m.Done);
        Assert.False(f.Ui.ClearOrFailure);
    }

    static (MissionFinal m, Trex trex) Final(MissionFixture f, Vec3 trexAt)
    {
        var rifle = f.Engine.Instantiate(Resources.LoadTemplate(FireArmTemplates.SniperRiflePath)!, new Vec3(1f, 0.2f, 1f), Quat.Identity).GetComponent<SniperRifle>()!;
        var trex = f.World.Spawn<Trex>(trexAt);
        // Held where it stands: these cases are about the mission, not the chase.
        trex.Enabled = false;
        // The agent can move the creature by itself, so it is switched off as well as the
        // creature's own component.
        if (trex.nma is { } agent) agent.Enabled = false;
        var m = f.Mission<MissionFinal>();
        // Rifle and dinosaur are set before Initialize, which renames the rifle and changes its
        // rates.
        m.LastSniper = rifle;
        m.trex = trex;
        m.Initialize();
        return (m, trex);
    }

    [Fact]
    public void Mission_10_has_no_countdown_shows_distance_and_the_dinosaurs_durability_and_clears_when_it_dies()
    {
        using var f = new MissionFixture();
        f.World.PlaceHero(Vec3.Zero);
        var (m, trex) = Final(f, new Vec3(0f, 0f, 40f));
        Assert.Equal(Lang.GetLang("特別スナイパーライフル"), m.LastSniper!.Name);
        Assert.Equal((3f, 40f), (m.LastSniper.RecoverRate, m.LastSniper.UseDurability));
        // There is no time to run out, so letting 3 seconds pass may not end the mission.
        f.World.Run(3f);
        Assert.False(m.Done);
        var shown = MissionMessage.Ins;
        string line = MissionFinal.Line(Vec3.Distance(trex.Node.Position, f.Hero.Node.Position), MissionFinal.Percent(trex));
        Assert.Equal(Lang.GetLang("距離") + ":40\n" + Lang.GetLang("恐竜") + "100%", line);
        // Both numbers are shown whole: 13.4 becomes 13 and 87.4 becomes 87.
        Assert.Equal(Lang.GetLang("距離") + ":13\n" + Lang.GetLang("恐竜") + "87%", MissionFinal.Line(13.4f, 87.4f));
        trex.Durability = 873f;
        // The share is of a full durability of 1000, so 873 gives 87.3.
        Assert.Equal(87.3f, MissionFinal.Percent(trex), 3);
        trex.GetDamage(1000f, false);
        f.Tick();
        Assert.True(m.Done);
        Assert.True(f.Ui.ClearOrFailure);
    }

    [Fact]
    public void Mission_10s_touch_within_13_kills_the_hero_flings_his_ragdoll_and_lets_him_through_for_a_second()
    {
        using var f = new MissionFixture();
        f.World.PlaceHero(Vec3.Zero);
        // The dinosaur stands at 12.5, just inside the reach of 13, so the touch comes without any
        // chase.
        var (m, trex) = Final(f, new Vec3(0f, 0f, 12.5f));
        var colliders = trex.GetComponentsInChildren<Collider>(includeInactive: true).ToList();
        Assert.NotEmpty(colliders);
        f.World.Frames(2);
        Assert.True(f.Hero.Dead);
        // As triggers the colliders no longer block, so the flung ragdoll can pass through the
        // dinosaur.
        Assert.All(colliders, c => Assert.True(c.IsTrigger));
        var bodies = f.Hero.Rag!.GetComponentsInChildren<Body>(includeInactive: true).ToList();
        Assert.NotEmpty(bodies);
        // The average over the ragdoll's bodies is used, since single limbs may move differently
        // from the whole.
        Assert.True(bodies.Average(b => b.Velocity.Y) > 15f, "flung upwards");
        f.Tick();
        Assert.True(m.Done);
        Assert.False(f.Ui.ClearOrFailure);
        // The second is over after 1.2, and the same colliders collected before the touch must be
        // solid again.
        f.World.Run(1.2f);
        Assert.All(colliders, c => Assert.False(c.IsTrigger));
    }

    [Fact]
    public void Head_up_numbers_use_a_point_in_every_language_and_culture()
    {
        // The culture is put back in the finally block even when a check fails, so that it cannot
        // leak into other code on this thread.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a comma for the decimals and a point between thousands, so 59.34 must
            // still give 59.3, and 1234.6 must give 1235 with no separator.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Contains("59.3", ZombieCountMission.TimeLine(59.34f));
            Assert.Contains(":1235", MissionFinal.Line(1234.6f, 50f));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Every_mission_of_the_table_is_built_and_its_template_carries_its_mission()
    {
        using var f = new MissionFixture();
        // In the order of the mission numbers, so mission n has the name at n - 1.
        string[] names = { "GorillaScooter", "RunAwayMacho", "Zombie10", "RunAwayCheetah", "RunOverZombie", "Zombie15", "TruckZombie", "SnipeZombie", "SnipeGorillaOnWall", "Final" };
        for (int n = 1; n <= 10; n++)
        {
            Assert.True(MissionSetting.IsPlayable(n), $"mission {n}");
            var e = f.Engine.Instantiate(Resources.LoadTemplate(MissionSetting.PathOf(n)!)!);
            var m = e.GetComponent<Mission>();
            Assert.Equal("Mission" + names[n - 1], m!.GetType().Name);
            // Only the missions that need a scooter, load space, rifle, dinosaur or gorilla
            // template have a case; the others pass with the type check alone.
            switch (m)
            {
                case RunAwayMission r: Assert.NotNull(r.sc?.GetComponent<Scoorer>()); break;
                case MissionTruckZombie t: Assert.NotNull(t.Load); break;
                case MissionFinal fin: Assert.NotNull(fin.LastSniper); Assert.NotNull(fin.trex); break;
                case MissionGorillaScooter g: Assert.NotNull(g.gorillaScooter); break;
            }
            if (n is 8 or 9) Assert.NotNull(e.GetComponentInChildren<SniperRifle>());
            if (n is 5 or 7) Assert.NotNull(e.GetComponentInChildren<Truck>());
            if (n == 9) Assert.Equal(3, e.GetComponentsInChildren<GorillaOnWall>().Count());
            EngineObject.Destroy(e);
            // A frame goes by after the destroy, so that the next mission is not built beside the
            // last one.
            f.World.Frames(1);
        }
    }

    [Fact]
    public void Clearing_1_to_10_in_order_unlocks_each_next_and_the_record_holds_10()
    {
        using var f = new MissionFixture();
        // The record is shared: the value set here is what later calls of GetSaveData and the
        // clear itself work on.
        var save = SaveDataManager.GetSaveData();
        save.CleardMission = 0;
        var manager = f.Manager();
        for (int n = 1; n <= 10; n++)
        {
            // Locked until the one before is cleared (the title's rule), open after.
            Assert.Equal(n <= SaveDataManager.GetSaveData().CleardMission + 1, true);
            // With nothing cleared, mission 1 is open (1 <= 1) and mission 2 is locked (2 > 1).
            // The last round skips this, as there is no mission 11.
            if (n < 10) Assert.True(n + 1 > SaveDataManager.GetSaveData().CleardMission + 1, $"mission {n + 1} locked before {n} is cleared");
            // MissionClear saves under the manager's current number, so this has to be set before
            // each clear.
            manager.currentMissionId = n;
            f.Ui.MissionClear();
            Assert.Equal(n, SaveDataManager.GetSaveData().CleardMission);
        }
        Assert.Equal(10, SaveDataManager.GetSaveData().CleardMission);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_the_result_is_up_the_creatures_still_at_the_hero_no_longer_hurt_him(bool clear)
    {
        using var f = new MissionFixture();
        var save = SaveDataManager.GetSaveData();
        save.CleardMission = 2;
        var manager = f.Manager();
        manager.currentMissionId = 3;
        f.World.PlaceHero(Vec3.Zero);
        // Three zombies stand around the hero at about 1.5, near enough to reach him quickly from
        // different sides.
        var zombies = new[] { new Vec3(0f, 0f, 1.5f), new Vec3(1.2f, 0f, -1f), new Vec3(-1.2f, 0f, -1f) }
            .Select(at => f.World.Spawn<Zombie>(at)).ToList();
        var hp = HPManager.Ins!;
        f.World.Run(4f);
        // They reach him and bite.
        Assert.True(hp.Hp < 95f, $"the zombies have not bitten him: {hp.Hp}");
        Assert.False(f.Hero.Dead);

        if (clear) f.Ui.MissionClear();
        else f.Ui.MissionFailure();
        float atResult = hp.Hp;
        // Five times as long as the zombies needed to hurt him before.
        f.World.Run(20f);
        // The zombies must still be alive, or the lack of harm could come from their deaths.
        Assert.All(zombies, z => Assert.False(z.Dead));
        Assert.False(f.Hero.Dead, "the hero was killed behind the result panel");
        // The points may rise again by themselves, so they are only required not to fall.
        Assert.True(hp.Hp >= atResult, $"he lost points behind the result panel: {atResult} then {hp.Hp}");
        Assert.Equal(clear, f.Ui.ClearOrFailure);
        // A clear moves the record from 2 to 3, while a failure leaves it at 2.
        Assert.Equal(clear ? 3 : 2, SaveDataManager.GetSaveData().CleardMission);
    }
}
