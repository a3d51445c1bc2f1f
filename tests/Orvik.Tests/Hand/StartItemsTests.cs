/*
 * Loads the world scene headlessly and checks the melee weapons laid out at the start: how many of
 * each kind, their height over the terrain, their distance ahead and their parent node. The single
 * test registers the content, steps the host until loading ends, then runs three more seconds
 * before measuring.
 */
using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.World;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hand;

public class StartItemsTests
{
    [Fact]
    public void The_world_scene_lays_the_four_weapons_ahead_of_the_start_and_spares_beyond_and_they_stay_on_the_ground()
    {
        OrvikGame.RegisterContent();
        using var host = new HeadlessHost(seed: 5, frameTime: 0.02f);
        var op = host.Engine.Scenes.LoadAsync(WorldScene.Name);
        // Stepping the host moves the load along; the cap of 1000 steps turns a load that never
        // ends into a failed assertion instead of a hang.
        for (int i = 0; i < 1000 && !op.IsDone; i++) host.Step();
        Assert.True(op.IsDone);
        host.Run(3f);

        // The melee weapons; the firing items lie elsewhere.
        var arms = host.Engine.Scenes.FindAll<Arm>().Where(a => a is Bat or CrowBar or GolfClub or Katana).ToList();
        Assert.Equal(MeleeArmTemplates.StartItems.Length, arms.Count);
        var kinds = arms.Select(a => a.GetType().Name).OrderBy(n => n).ToList();
        Assert.Equal(new[] { "Bat", "Bat", "Bat", "CrowBar", "CrowBar", "GolfClub", "GolfClub", "Katana", "Katana" }, kinds);

        var start = WorldLayout.StartPosition;
        var ahead = WorldLayout.StartRotation.Rotate(MathX.Forward);
        foreach (var arm in arms)
        {
            var p = arm.Node.Position;
            float ground = WorldLayout.HeightAt(p.X, p.Z);
            Assert.InRange(p.Y - ground, -0.05f, 0.25f);
            // Projects onto the start's forward direction, so a sideways offset does not count: a
            // weapon 4 ahead and 2 to the side gives 4.
            float along = Vec3.Dot(p - start, ahead);
            Assert.InRange(along, 3f, 17f);
            Assert.True(arm.Initialized && arm.ArmInitialized);
            // Laid under the world's root, where a weapon let go returns to.
            Assert.Same(host.Engine.Scenes.FindFirst<World>()!.Node, arm.Node.Parent);
        }
        Assert.DoesNotContain("Worldis nothing", host.Engine.TakeLog());
        // The row of four lies just ahead: one of each kind.
        var row = arms.Where(a => Vec3.Dot(a.Node.Position - start, ahead) < 5f).Select(a => a.GetType().Name).OrderBy(n => n);
        Assert.Equal(new[] { "Bat", "CrowBar", "GolfClub", "Katana" }, row);
    }
}
