/*
 * Checks how many creatures the spawner makes, of which kinds and how far from the hero, and when
 * it takes a distant one away. MakeSpawner registers a template for the kinds it is given;
 * SetSpawnEnemyTypes then picks the kinds to make, and SpawnSetting sets the maximum and the
 * interval in seconds. The tests advance the fixture with Run or Frames and read the results from
 * its enemy list. Where distances are measured the hero stands at the origin, so the length of a
 * position's X and Z is the distance from him.
 */
using Orvik.Game.Content.Creatures;
using Orvik.Game.Enemies;
using Orvik.Game.Missions;

namespace Orvik.Tests.Creatures;

public class SpawnerTests
{
    /// <summary>
    /// The infos are added inside the build callback, before the first frame, and the single frame
    /// afterwards lets the spawner set itself up from them; one test reads the ordinary mix
    /// straight after this call.
    /// </summary>
    static Spawner MakeSpawner(CreatureFixture f, params EnemyType[] infos)
    {
        Spawner s = null!;
        f.Engine.Build(() =>
        {
            var e = new Entity("Spawner");
            s = e.AddComponent<Spawner>();
            foreach (var t in infos) s.EnemyInfos.Add(new EnemyInfo(t, Resources.LoadTemplate(CreatureTemplates.PathOf(t))));
            return e;
        });
        f.Frames(1);
        return s;
    }

    [Fact]
    public void Zombies_only_at_most_one_every_five_seconds_up_to_five_each_45_to_65_away_on_the_mesh()
    {
        using var f = new CreatureFixture(groundSize: 180f);
        f.PlaceHero(Vec3.Zero);
        // Buffalo has a template as well, so finding only zombies shows that the chosen types
        // decide and not the registered ones.
        var s = MakeSpawner(f, EnemyType.Buffalo, EnemyType.Zombie);
        s.SetSpawnEnemyTypes(new List<EnemyType> { EnemyType.Zombie });
        s.SpawnSetting(5, 5f);
        // Index i holds the count after i + 1 seconds: seen[3] is taken at 4 s, before the first
        // spawn is due, and seen[6] at 7 s.
        var seen = new List<int>();
        for (int second = 0; second < 32; second++)
        {
            f.Run(1f);
            seen.Add(f.Enemies.GetEnemyCount());
            foreach (var e in f.Enemies.enemys) Assert.IsType<Zombie>(e);
        }
        // One every five seconds (a tick fires once more than 5 s have gathered), never more than five.
        Assert.Equal(0, seen[3]);
        Assert.InRange(seen[6], 1, 2);
        // Five spawns take a little over 25 s and a sixth would come due soon after 30 s, so at 32
        // s it is the maximum that holds the count at five.
        Assert.Equal(5, seen[^1]);
        Assert.All(seen, n => Assert.InRange(n, 0, 5));
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i] - seen[i - 1], 0, 1);
        foreach (var e in f.Enemies.enemys)
        {
            float d = new Vec2(e.Node.Position.X, e.Node.Position.Z).Length();
            Assert.InRange(d, 45f - 5f - 3f, 65f + 5f + 3f); // the drawn point, up to 5 off to the mesh, a few seconds of wandering
            Assert.True(Orvik.Platform.Navigation.SamplePosition(e.Node.Position, 0.5f, out _), $"{e.Node.Position} off the mesh");
        }
    }

    [Fact]
    public void With_the_maximum_reached_none_is_made_but_the_farthest_still_goes_beyond_70()
    {
        using var f = new CreatureFixture(groundSize: 190f);
        f.PlaceHero(Vec3.Zero);
        var s = MakeSpawner(f, EnemyType.Zombie);
        var near = f.Spawn<Zombie>(new Vec3(0f, 0f, 20f));
        var far = f.Spawn<Zombie>(new Vec3(0f, 0f, 70f));
        // At 92 it is far beyond the limit of 70, so its staying shows that distance alone does
        // not remove it.
        var trex = f.Spawn<Trex>(new Vec3(-92f, 0f, 0f));
        trex.nma!.Stop();
        // The two zombies and the dinosaur already fill the maximum of 3. The short interval fits
        // several ticks into the half second below.
        s.SpawnSetting(3, 0.1f);
        s.SetSpawnEnemyTypes(new List<EnemyType> { EnemyType.Zombie });
        // Without root motion and speed the zombies stay exactly where they are put, which the
        // boundary at 70 depends on.
        near.anim!.ApplyRootMotion = far.anim!.ApplyRootMotion = false;
        near.nma!.Speed = far.nma!.Speed = 0f;
        // The dinosaur is the farthest and stays; the zombie at exactly 70 stays too.
        far.Node.Position = new Vec3(0f, 0f, 70f);
        f.Run(0.5f);
        Assert.True(EngineObject.Exists(trex));
        Assert.Contains(far, f.Enemies.enemys);
        Assert.Equal(3, f.Enemies.GetEnemyCount());
        // A zombie at 70.5 once the dinosaur is gone from the list goes at the next tick.
        f.Enemies.RemoveEnemy(trex);
        far.Node.Position = new Vec3(0f, 0f, 70.5f);
        f.Run(0.15f);
        Assert.DoesNotContain(far, f.Enemies.enemys);
        // The zombie leaves the list first; its entity is looked for only after one more frame.
        f.Frames(1);
        Assert.False(EngineObject.Exists(far));
    }

    [Fact]
    public void Free_play_makes_the_fighting_kinds_more_often_nearer_and_readier_to_set_on_the_hero()
    {
        using var f = new CreatureFixture(groundSize: 180f);
        f.PlaceHero(Vec3.Zero);
        var s = MakeSpawner(f, EnemyType.Zombie, EnemyType.Gazelle);
        var mix = new FreePlayMix();
        s.FreePlay = mix;
        var infos = s.EnemyInfos;
        int zombies = 0;
        for (int i = 0; i < 2000; i++) if (mix.Pick(infos).type == EnemyType.Zombie) zombies++;
        // Four to one over 2000 picks gives 1600 on average; 100 either way is more than five
        // standard deviations, so chance hardly ever fails this.
        Assert.InRange(zombies, 1500, 1700); // four to one
        // A draw that finds no mesh gives null and is passed over. The 5.5 is the shift of up to 5
        // onto the mesh with half a unit to spare.
        for (int i = 0; i < 200; i++)
            if (s.GetSpawnRandomPoint() is { } p) Assert.InRange(new Vec2(p.X, p.Z).Length(), mix.NearDistance - 5.5f, mix.NearDistance + Spawner.SpawnDistanceSpread + 5.5f);

        s.SpawnSetting(2, 0.1f);
        s.SetSpawnEnemyTypes(new List<EnemyType> { EnemyType.Zombie });
        f.Run(1f);
        Assert.All(f.Enemies.enemys.OfType<Zombie>(), z => Assert.Equal(12f, z.ChaseRange));
        // The check above also passes on an empty list, so this one proves that there were zombies
        // to look at.
        Assert.NotEmpty(f.Enemies.enemys.OfType<Zombie>());
    }

    [Fact]
    public void Gorillas_on_the_rocks_take_no_place_of_the_spawners_and_no_chase_order()
    {
        using var f = new CreatureFixture(groundSize: 180f);
        f.PlaceHero(Vec3.Zero);
        var s = MakeSpawner(f, EnemyType.Zombie);
        var rock = new[] { f.Spawn<GorillaOnWall>(new Vec3(10f, 0f, 10f)), f.Spawn<GorillaOnWall>(new Vec3(-10f, 0f, 10f)) };
        s.SpawnSetting(3, 0.1f);
        s.SetSpawnEnemyTypes(new List<EnemyType> { EnemyType.Zombie });
        f.Run(1f);
        // If the two gorillas counted towards the maximum of 3, only one zombie would be made. One
        // second at this interval has time for more than three, so it is the maximum that stops
        // them.
        Assert.Equal(3, f.Enemies.enemys.Count(e => e is Zombie));
        Assert.Equal(3, Spawner.Counted(f.Enemies));
        Assert.Equal(5, f.Enemies.GetEnemyCount());

        // A mission's chase order sends the zombies, and leaves the gorillas where they stand.
        Mission.OrderChase(f.Enemies);
        Assert.All(f.Enemies.enemys.OfType<Zombie>(), z => Assert.Equal(EnemyState.Chase, z.state));
        Assert.All(rock, g => Assert.Equal(EnemyState.Nothing, g.state));
    }

    [Fact]
    public void The_ordinary_mix_leaves_out_the_dinosaur_and_the_scooter_gorilla_and_an_empty_list_spawns_nothing()
    {
        using var f = new CreatureFixture();
        var s = MakeSpawner(f, EnemyType.Buffalo, EnemyType.Zombie, EnemyType.Trex, EnemyType.GorillaScooter);
        Assert.Equal(new[] { EnemyType.Buffalo, EnemyType.Zombie }, s.SpawnEnemyTypes);
        Assert.False(s.Setted);
        s.SpawnEnemyTypes = new List<EnemyType>();
        // Null brings back the ordinary mix, even after the list was emptied.
        s.SetSpawnEnemyTypes(null);
        Assert.Equal(new[] { EnemyType.Buffalo, EnemyType.Zombie }, s.SpawnEnemyTypes);
        Assert.True(s.Setted);

        // Unlike null, an empty list is kept as it is and leaves nothing to pick.
        s.SetSpawnEnemyTypes(new List<EnemyType>());
        f.Run(1f);
        Assert.Equal(0, f.Enemies.GetEnemyCount());
    }

    [Fact]
    public void No_mesh_near_the_drawn_point_spawns_nothing()
    {
        // The whole ground is smaller than 45, the least distance at which points are drawn, so no
        // mesh lies within reach of them.
        using var f = new CreatureFixture(groundSize: 40f);
        var s = MakeSpawner(f, EnemyType.Zombie);
        s.SetSpawnEnemyTypes(new List<EnemyType> { EnemyType.Zombie });
        f.Run(2f);
        Assert.Equal(0, f.Enemies.GetEnemyCount());
        Assert.Null(s.GetSpawnRandomPoint());
    }
}
