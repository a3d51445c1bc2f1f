/*
 * Exercises the enemy manager's death counts, nearest and farthest lookups, box query and quality
 * ranking, and the mesh choice of MyLOD. Each test builds its own HandFixture, so counts and the
 * creature list start empty. Creatures made through the fixture join the manager's list in the
 * order they are made, which decides the ties. The tests call the manager directly; only the mesh
 * test lets frames run.
 */
using Orvik.Game.Enemies;
using Orvik.Tests.Hand;

namespace Orvik.Tests.Creatures;

public class EnemyManagerTests
{
    [Fact]
    public void Dead_counts_are_per_species_and_zero_for_one_that_never_died()
    {
        using var f = new HandFixture();
        f.Enemies.Dead(EnemyType.Zombie);
        f.Enemies.Dead(EnemyType.Zombie);
        Assert.Equal(2, f.Enemies.GetDeadCount(EnemyType.Zombie));
        // Camel was never passed to Dead, so the lookup must answer 0 for a missing species rather
        // than throw.
        Assert.Equal(0, f.Enemies.GetDeadCount(EnemyType.Camel));
    }

    [Fact]
    public void Nearest_and_farthest_take_the_earlier_entry_on_a_tie_and_none_from_an_empty_list()
    {
        using var f = new HandFixture();
        Assert.Null(f.Enemies.GetNearestEnemy(Vec3.Zero));
        Assert.Null(f.Enemies.GetFarestEnemy(Vec3.Zero));
        // Nearest measures from a point one unit above the feet.
        var a = f.Creature(new Vec3(10f, -1f, 0f));
        // Feet at height -1 put the measured point at height 0, so from the origin a and b are
        // both exactly 10 away and c is 5.
        var b = f.Creature(new Vec3(-10f, -1f, 0f));
        var c = f.Creature(new Vec3(0f, -1f, 5f));
        Assert.Same(c, f.Enemies.GetNearestEnemy(Vec3.Zero));
        Assert.Same(a, f.Enemies.GetFarestEnemy(new Vec3(0f, -1f, 0f)));
        f.Enemies.RemoveEnemy(c);
        // With c gone only the tie at 10 is left, and a wins because it was added first.
        Assert.Same(a, f.Enemies.GetNearestEnemy(Vec3.Zero));
        f.Enemies.RemoveEnemy(c); // not in the list: nothing happens
        Assert.Equal(2, f.Enemies.GetEnemyCount());
        _ = b;
        // 10000 or more away counts as none.
        f.Enemies.RemoveEnemy(a);
        f.Enemies.RemoveEnemy(b);
        f.Creature(new Vec3(10000f, -1f, 0f));
        Assert.Null(f.Enemies.GetNearestEnemy(Vec3.Zero));
    }

    [Fact]
    public void A_box_that_touches_only_the_tip_of_a_hit_collider_reaches_the_creature()
    {
        using var f = new HandFixture();
        var e = f.Creature(new Vec3(0f, 1f, 5f), size: 1f); // bounds z from 4.5 to 5.5
        var touching = new Bounds(new Vec3(0f, 1f, 4f), new Vec3(1f)); // z to 4.5
        // Ends at z 4.4, 0.1 short of the collider's near face at 4.5, so the two boxes differ
        // only in touching it.
        var short_ = new Bounds(new Vec3(0f, 1f, 3.9f), new Vec3(1f));
        Assert.Equal(new[] { e }, f.Enemies.GetRangedEnemysBounds(touching).Cast<TestEnemy>());
        Assert.Empty(f.Enemies.GetRangedEnemysBounds(short_));
    }

    [Theory]
    [InlineData(50f, 30f)]
    [InlineData(55f, 30f)]
    [InlineData(56f, 80f)]
    [InlineData(10f, 0f)]
    public void MyLOD_picks_the_mesh_meant_for_the_nearest_distance(float distance, float expected)
    {
        // The distances are 0, 30 and 80. At 50 the gaps to 30 and 80 are 20 and 30, so 30 wins;
        // at 55 both are 25 and the earlier entry stays; at 56 they are 26 and 24, so 80 wins.
        using var f = new HandFixture();
        f.Lerp.Node.Position = Vec3.Zero;
        var meshes = new[] { MeshBuilder.Box(Vec3.One), MeshBuilder.Box(Vec3.One), MeshBuilder.Box(Vec3.One) };
        var e = new Entity("Tree");
        e.Node.Position = new Vec3(0f, 0f, distance);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = meshes[0];
        var lod = e.AddComponent<MyLOD>();
        lod.lastNear = -1f;
        lod.lods.Add(new LODs(0f, meshes[0]));
        lod.lods.Add(new LODs(30f, meshes[1]));
        lod.lods.Add(new LODs(80f, meshes[2]));
        f.Run(0.6f);
        Assert.Same(r, lod.mf);
        int want = expected == 0f ? 0 : expected == 30f ? 1 : 2;
        Assert.Same(meshes[want], r.Mesh);
    }

    [Fact]
    public void The_quality_ranking_gives_places_one_and_two_mid_and_the_rest_low()
    {
        using var f = new HandFixture();
        var near = f.Creature(new Vec3(0f, 0f, 3f));
        var mid = f.Creature(new Vec3(0f, 0f, 6f));
        var far = f.Creature(new Vec3(0f, 0f, 9f));
        var behind = f.Creature(new Vec3(0f, 0f, -30f));
        // This name survives the ranking while the other three are overwritten with "m" or "l", so
        // the check tells a creature ranked low from one that is low without being renamed.
        behind.Name = "behind";
        f.Enemies.UpdateEnemyQuality();
        Assert.Equal((EnemyQuality.Mid, "m"), (near.CurrentQuality, near.Name));
        Assert.Equal((EnemyQuality.Mid, "m"), (mid.CurrentQuality, mid.Name));
        Assert.Equal((EnemyQuality.Low, "l"), (far.CurrentQuality, far.Name));
        Assert.Equal((EnemyQuality.Low, "behind"), (behind.CurrentQuality, behind.Name));
    }
}
