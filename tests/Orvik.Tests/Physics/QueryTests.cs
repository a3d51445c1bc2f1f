/*
 * Builds small worlds through PhysicsFixture and checks what the static Physics queries (rays,
 * sphere casts, overlaps) report about them. Each test creates its own fixture, places named
 * entities, casts, and then reads the hit's entity, distance, point or normal, so tests share only
 * the list of ground kinds. Many tests cast without running a frame first, which means a query has
 * to see colliders that were just added or changed. Box distances follow one pattern: a unit box
 * centred at z has its near face at z - 0.5.
 */
namespace Orvik.Tests.PhysicsLayer;

public class QueryTests
{
    /// <summary>
    /// The two rows swap which target is nearer, so neither creation order nor layer number can
    /// decide the result. With the wall at 5 and the enemy at 8 the ray must stop at the wall's
    /// face, at 4.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 8f, Layers.Wall)]
    [InlineData(8f, 5f, Layers.Enemy)]
    public void LayeredRayHitsTheNearerOfEnemyAndWallAndIgnoresOtherLayers(float wallAt, float enemyAt, int expected)
    {
        using var f = new PhysicsFixture();
        // Closer than both, on layers outside the mask.
        f.Box("Crate", new Vec3(0, 0, 2), Vec3.One, layer: Layers.Default);
        f.Box("Item", new Vec3(0, 0, 3), Vec3.One, mass: 1, layer: Layers.Item);
        f.Box("Wall", new Vec3(0, 0, wallAt), Vec3.One, layer: Layers.Wall);
        f.Box("Enemy", new Vec3(0, 0, enemyAt), Vec3.One, mass: 1, layer: Layers.Enemy);

        // A mask holds one bit per layer. The crate at 2 and the item at 3 are nearer than both
        // targets, so leaving either layer's bit in would change the hit.
        int mask = Layers.GetMask("Enemy", "Wall");
        Assert.True(Physics.Raycast(Vec3.Zero, MathX.Forward, out var hit, 1000f, mask));

        Assert.Equal(expected, hit.Entity.Layer);
        Assert.Equal(MathF.Min(wallAt, enemyAt) - 0.5f, hit.Distance, 3);
        Assert.Equal(new Vec3(0, 0, MathF.Min(wallAt, enemyAt) - 0.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // Only the enemy was built with a mass and so carries a Body; a hit on the static wall has
        // to leave Body null.
        Assert.Equal(expected == Layers.Enemy, hit.Body is not null);
    }

    [Fact]
    public void DefaultMaskSkipsTheIgnoreRaycastLayerAndDistanceLimits()
    {
        using var f = new PhysicsFixture();
        f.Box("Hidden", new Vec3(0, 0, 2), Vec3.One, layer: Layers.IgnoreRaycast);
        f.Box("Far", new Vec3(0, 0, 10), Vec3.One);

        // The direction is three units long and no mask is given. The hidden box at 2 stands in
        // front, so reaching "Far" shows that the default mask leaves its layer out.
        Assert.True(Physics.Raycast(Vec3.Zero, MathX.Forward * 3f, out var hit));
        Assert.Equal("Far", hit.Entity.Name);
        // The near face of "Far" is at 9.5, so a limit of 9 ends the ray just short of it.
        Assert.False(Physics.Raycast(Vec3.Zero, MathX.Forward, out _, 9f));
        // Passing Layers.Everything replaces the default mask, and the box at 2 is hit first.
        Assert.True(Physics.Raycast(Vec3.Zero, MathX.Forward, out hit, 10f, Layers.Everything));
        Assert.Equal("Hidden", hit.Entity.Name);
    }

    public static TheoryData<string> Grounds => new() { "box", "heightfield", "mesh" };

    /// <summary>
    /// Runs the same probe over three collider shapes that all have their surface at y = 0, so the
    /// expected numbers don't depend on the kind of ground.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grounds))]
    public void SphereCastFromHalfAUnitAboveGroundReportsTheGroundDistance(string ground)
    {
        using var f = new PhysicsFixture();
        // Any name other than "box" and "heightfield" falls through to the mesh, so a new entry in
        // Grounds needs its own arm here.
        Collider groundCollider = ground switch
        {
            "box" => f.Ground().GetComponent<BoxCollider>()!,
            "heightfield" => f.FlatTerrain(),
            _ => f.MeshGround(),
        };
        // The hero's own capsule surrounds the probe's start: the probe must not see it.
        var hero = new Entity("Hero") { Layer = Layers.Player };
        hero.AddComponent<CapsuleMover>();
        // One frame runs with the hero in place before the probe is cast.
        f.Steps(1);

        var origin = new Vec3(0.3f, 0.5f, -0.2f);
        Assert.True(Physics.SphereCast(origin, 0.2f, MathX.Down, out var hit, 1000f));

        Assert.Same(groundCollider, hit.Collider);
        // The distance is how far the sphere's centre travels, not how far the surface lies from
        // the origin: starting at 0.5 with radius 0.2, it touches after 0.3. The plain ray further
        // down measures the full 0.5.
        Assert.Equal(0.3f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.Equal(origin.X, hit.Point.X, 2);
        Assert.True(hit.Normal.Y > 0.99f);
        // The same probe with a plain ray: the ground 0.5 below.
        Assert.True(Physics.Raycast(origin, MathX.Down, out var ray, 1000f));
        Assert.Equal(0.5f, ray.Distance, 3);
    }

    /// <summary>
    /// The default terrain has 33 samples 2 units apart, centred on the origin, so its grid lines
    /// lie at even coordinates. The point (0.5, 1.5) is in the cell from 0 to 2, on the diagonal
    /// where x + z = 2. A triangle test that left out its edges would let these rays slip through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]     // a grid corner shared by six triangles
    [InlineData(0.7f, 0f)]   // along a grid line
    [InlineData(0.5f, 1.5f)] // on a cell's diagonal
    [InlineData(0.3f, -0.2f)]
    public void DownwardRayFindsTerrainEvenAlongTriangleEdges(float x, float z)
    {
        using var f = new PhysicsFixture();
        var terrain = f.FlatTerrain(height: 1f);

        Assert.True(Physics.Raycast(new Vec3(x, 20, z), MathX.Down, out var hit, 100f));
        Assert.Same(terrain, hit.Collider);
        // The ray starts at 20 and the surface is at 1, hence 19.
        Assert.Equal(19f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // From below, the terrain's back faces let the ray through.
        Assert.False(Physics.Raycast(new Vec3(x, -5, z), MathX.Up, out _, 100f));
    }

    [Fact]
    public void QueriesSkipTriggersUnlessAskedToSeeThem()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vec3(0, 0, 3), new Vec3(2, 2, 2));
        // The flag is set after the collider exists and no frame runs before the cast, so the
        // change has to reach the query by itself.
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Box("Wall", new Vec3(0, 0, 8), Vec3.One);

        Assert.True(Physics.Raycast(Vec3.Zero, MathX.Forward, out var hit));
        Assert.Equal("Wall", hit.Entity.Name);
        // The zone spans z = 2 to 4 and the wall begins at 7.5, so once triggers count the zone
        // must win.
        Assert.True(Physics.Raycast(Vec3.Zero, MathX.Forward, out hit, 100f, Layers.DefaultQueryMask, QueryTriggers.Collide));
        Assert.Equal("Zone", hit.Entity.Name);

        Assert.True(Physics.SphereCast(Vec3.Zero, 0.3f, MathX.Forward, out hit));
        Assert.Equal("Wall", hit.Entity.Name);
        Assert.True(Physics.SphereCast(Vec3.Zero, 0.3f, MathX.Forward, out hit, 100f, Layers.DefaultQueryMask, QueryTriggers.Collide));
        Assert.Equal("Zone", hit.Entity.Name);

        // The sphere lies wholly inside the zone, so only the trigger setting can make this result
        // empty.
        Assert.Empty(Physics.OverlapSphere(new Vec3(0, 0, 3), 0.5f));
        Assert.Single(Physics.OverlapSphere(new Vec3(0, 0, 3), 0.5f, Layers.DefaultQueryMask, QueryTriggers.Collide));
    }

    [Fact]
    public void QueryCanLeaveOutOneBody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = f.Box("Car", new Vec3(0, 1, 0), new Vec3(2, 0.5f, 4), mass: 800);
        // The bumper has no mass and so no Body of its own; as a child of the car it belongs to
        // the car's body. The chassis ends at z = 2 and the rays run at z = 2.2, so they meet the
        // bumper alone. Ignoring the car's body must therefore cover colliders on child nodes too.
        f.Box("Bumper", new Vec3(0, 0.8f, 2.2f), new Vec3(2, 0.3f, 0.3f), parent: car.Node);
        var body = car.GetComponent<Body>()!;

        // A wheel's ray from above the chassis passes through its own car to the road.
        Assert.True(Physics.World.Raycast(new Vec3(0, 3, 2.2f), MathX.Down, out var hit, 10f, ignoreBody: body));
        Assert.Equal("Ground", hit.Entity.Name);
        Assert.True(Physics.Raycast(new Vec3(0, 3, 2.2f), MathX.Down, out hit, 10f));
        Assert.Equal("Bumper", hit.Entity.Name);
    }

    [Fact]
    public void RayStartingInsideAColliderReportsTheNextOne()
    {
        using var f = new PhysicsFixture();
        // This box reaches from -1 to 1 on each axis and so encloses the ray's origin. The ray
        // must not report it, neither at distance 0 nor at its far wall.
        f.Box("Around", Vec3.Zero, new Vec3(2, 2, 2));
        f.Box("Next", new Vec3(0, 0, 5), Vec3.One);

        Assert.True(Physics.Raycast(Vec3.Zero, MathX.Forward, out var hit));
        Assert.Equal("Next", hit.Entity.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void OverlapSphereFindsEveryColliderOnceStaticOrNotWithinTheMask()
    {
        using var f = new PhysicsFixture();
        var terrain = f.FlatTerrain();
        var thing = f.Box("Thing", new Vec3(0, 1, 0), Vec3.One, mass: 2);
        var arm = f.Box("Arm", new Vec3(0.8f, 1, 0), new Vec3(0.5f, 0.2f, 0.2f), parent: thing.Node);
        var head = new Entity("Head");
        head.Node.SetParent(thing.Node, false);
        head.Node.LocalPosition = new Vec3(0, 0.8f, 0);
        head.AddComponent<SphereCollider>().Radius = 0.3f;
        f.Box("Enemy", new Vec3(-1.5f, 1, 0), Vec3.One, layer: Layers.Enemy);
        f.Box("Far", new Vec3(20, 1, 0), Vec3.One);

        var found = Physics.OverlapSphere(new Vec3(0, 1, 0), 3f);

        // The five are the terrain, "Thing", "Arm", "Head" and "Enemy". The terrain consists of
        // many triangles but may appear only once, which the Distinct check below confirms.
        Assert.Equal(5, found.Length);
        Assert.Equal(found.Length, found.Distinct().Count());
        Assert.Contains(terrain, found);
        var body = thing.GetComponent<Body>()!;
        // "Thing" owns the body, and "Arm" and "Head" reach it through their parent node.
        Assert.Equal(3, found.Count(c => c.AttachedBody == body));
        Assert.Same(body, arm.GetComponent<BoxCollider>()!.AttachedBody);

        var enemiesOnly = Physics.OverlapSphere(new Vec3(0, 1, 0), 3f, 1 << Layers.Enemy);
        Assert.Equal("Enemy", Assert.Single(enemiesOnly).Entity.Name);
        // A sphere that only reaches the box's bounding box corner region, not the box.
        Assert.Empty(Physics.OverlapSphere(new Vec3(21.4f, 2.4f, 1.4f), 0.6f));
    }

    [Fact]
    public void RaycastAllListsEachColliderOnceNearestFirst()
    {
        using var f = new PhysicsFixture();
        f.FlatTerrain();
        f.Box("B", new Vec3(0, 4, 0), Vec3.One);
        f.Box("A", new Vec3(0, 8, 0), Vec3.One, mass: 1);

        var hits = Physics.RaycastAll(new Vec3(0, 20, 0), MathX.Down, 100f);

        // The ray comes down on a grid corner where six triangles meet, yet the terrain is listed
        // once. "B" is created before "A", so the order must come from distance: the tops at 8.5,
        // 4.5 and 0 lie 11.5, 15.5 and 20 below the start.
        Assert.Equal(new[] { "A", "B", "Terrain" }, hits.Select(h => h.Entity.Name));
        Assert.Equal(new[] { 11.5f, 15.5f, 20f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void StaticColliderFollowsItsNodeWhenCodeMovesIt()
    {
        using var f = new PhysicsFixture();
        var door = f.Box("Door", new Vec3(0, 0, 5), Vec3.One);
        // Runs a frame with the door in its first place, so that the move below changes a collider
        // the world has already stepped with.
        f.Steps(1);

        door.Node.Position = new Vec3(3, 0, 5);
        f.Steps(1);
        Assert.False(Physics.Raycast(Vec3.Zero, MathX.Forward, out _));
        Assert.True(Physics.Raycast(new Vec3(3, 0, 0), MathX.Forward, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Turned by 90 degrees about Y, a long thin wall now lies across the ray.
        var wall = f.Box("Wall", new Vec3(-6, 0, 10), new Vec3(0.2f, 1, 4));
        // The wall is only 0.2 wide in x, from -6.1 to -5.9, so a ray at x = -7.5 passes beside
        // it. Turned, it covers x from -8 to -4 with its face at z = 9.9.
        Assert.False(Physics.Raycast(new Vec3(-7.5f, 0, 0), MathX.Forward, out _, 50f));
        wall.Node.Rotation = MathX.Euler(0, 90, 0);
        // Brings the new rotation into the world without a frame, so simulated time does not
        // advance.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vec3(-7.5f, 0, 0), MathX.Forward, out hit, 50f));
        Assert.Equal(9.9f, hit.Distance, 2);

        // A bigger scale builds the shape again.
        door.Node.LocalScale = new Vec3(3, 1, 1);
        f.Steps(1);
        // At scale 3 the door covers x from 1.5 to 4.5. At its old width it ended at 3.5, and a
        // ray at 4.3 would have missed.
        Assert.True(Physics.Raycast(new Vec3(4.3f, 0, 0), MathX.Forward, out hit));
        Assert.Equal("Door", hit.Entity.Name);
    }

    [Fact]
    public void BoundsAreWorldBoxesThatFollowTheNode()
    {
        using var f = new PhysicsFixture();
        var e = f.Box("Plank", new Vec3(1, 2, 3), new Vec3(4, 1, 1));
        var box = e.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vec3(4, 1, 1), box.Bounds.Size);

        e.Node.Rotation = MathX.Euler(0, 90, 0);
        e.Node.Position = new Vec3(10, 0, 0);
        // Bounds are read with no frame in between, so they must come from the node's current
        // placement. The quarter turn swaps the plank's x and z sizes.
        var b = box.Bounds;
        Assert.Equal(new Vec3(10, 0, 0), b.Center);
        Assert.Equal(1f, b.Size.X, 4);
        Assert.Equal(4f, b.Size.Z, 4);

        var ball = new Entity("Ball");
        ball.Node.LocalScale = new Vec3(2, 2, 2);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Center = new Vec3(0, 1, 0);
        // The node's scale of 2 applies to the centre offset as well as the radius: an offset of 1
        // becomes 2, and a radius of 0.5 gives a box 2 wide.
        Assert.Equal(new Vec3(0, 2, 0), sphere.Bounds.Center);
        Assert.Equal(new Vec3(2, 2, 2), sphere.Bounds.Size);

        var capsule = ball.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleAxis.X;
        capsule.Height = 3f;
        capsule.Radius = 0.5f;
        // Height counts the round ends: 3 x 2 = 6 along the chosen axis, not 3 plus two radii.
        // Across it, the diameter of 1 doubles to 2.
        Assert.Equal(new Vec3(6, 2, 2), capsule.Bounds.Size);

        var terrain = f.FlatTerrain(height: 1f, samples: 5, cell: 1f);
        // Five samples span four cells, so the width is 4; a flat field has no height.
        Assert.Equal(new Vec3(4, 0, 4), terrain.Bounds.Size);
        Assert.Equal(1f, terrain.Bounds.Center.Y);
    }
}
