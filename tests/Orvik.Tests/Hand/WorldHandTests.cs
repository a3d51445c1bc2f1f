using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hand;

/// <summary>The hand in the world scene as the game starts it: the hero, his animations and the start's weapons.</summary>
public class WorldHandTests
{
    /// <summary>
    /// Within this class the name hides Orvik.Game.Hero.World, which is why the throw test spells
    /// that type out in full.
    /// </summary>
    sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = new(seed: 9, frameTime: 1f / 60f);
        public Engine Engine => Host.Engine;

        public World()
        {
            OrvikGame.RegisterContent();
            var op = Engine.Scenes.LoadAsync(WorldScene.Name);
            for (int i = 0; i < 1000 && !op.IsDone; i++) Host.Step();
            Assert.True(op.IsDone);
            Engine.Scenes.Active = Engine.Scenes.Get(WorldScene.Name)!;
            Host.Run(2f);
        }

        /// <summary>
        /// The scene holds several weapons of a kind, so the one closest to the start is chosen;
        /// First throws if there is none.
        /// </summary>
        public T Nearest<T>() where T : Arm
            => Engine.Scenes.FindAll<T>().OrderBy(a => Vec3.Distance(a.Node.Position, WorldLayout.StartPosition)).First();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Tapping_a_label_takes_the_weapon_into_the_heros_hand_and_a_throw_sends_it_off_along_the_preview()
    {
        using var w = new World();
        var hand = ArmManager.Ins!;
        var katana = w.Nearest<Katana>();
        var target = katana.take!.imgae!;
        Assert.True(target.Enabled, "the nearest sword shows its tap target at the start");
        w.Engine.GetSystem<EventSystem>().Tap(target.Rect.ScreenRect.Center);
        w.Host.Step();
        Assert.Same(katana, hand.currentArm);
        Assert.True(Vec3.Distance(hand.RightHandPos!.Position, katana.RigntHandPoint!.Position) < 1e-3f);
        Assert.Equal(katana.take.text!.Text, HaveText.Ins!.t!.Text);

        var input = InputProxy.Ins!;
        input.OnThrow();
        // Holding the throw for 1.6 s lets the preview grow to its ten points. Landing and launch
        // positions must be read before OffThrow, which empties the list at once while the sword
        // is still in the hand.
        w.Host.Run(1.6f);
        Assert.Equal(10, hand.Trajectories.Count);
        var landing = hand.Trajectories[9].Position;
        var from = hand.GetThrowLaunchPos();
        input.OffThrow();
        Assert.Empty(hand.Trajectories);
        // The throw animation reaches its release and the sword flies.
        Assert.True(w.Host.RunUntil(() => hand.currentArm is null, 2f), "the throw animation releases the sword");
        Assert.True(katana.take.Show);
        Assert.Same(Orvik.Game.Hero.World.Ins!.Node, katana.Node.Parent);
        w.Host.Run(3f);
        // It came down ahead, past the last previewed point's distance from the hero at least in part.
        float thrown = Vec2.Distance(new Vec2(katana.Node.Position.X, katana.Node.Position.Z), new Vec2(from.X, from.Z));
        float previewed = Vec2.Distance(new Vec2(landing.X, landing.Z), new Vec2(from.X, from.Z));
        Assert.True(thrown > 0.5f * previewed, $"thrown {thrown:F1} of a previewed {previewed:F1}");
        Assert.True(EngineObject.Exists(katana));
    }

    [Fact]
    public void A_swing_with_the_bat_hurts_a_creature_in_front_and_wears_the_bat()
    {
        using var w = new World();
        var hand = ArmManager.Ins!;
        var bat = w.Nearest<Bat>();
        bat.TapTakeImg();
        w.Host.Run(1.2f);
        Assert.Same(bat, hand.currentArm);

        // A creature stand-in with its body part all round the hero's front.
        var hero = OrvikController.Ins!.Node;
        var e = new Entity("Creature") { Layer = Layers.Enemy };
        // With its centre 1.2 ahead and sides of 3, the box reaches back past the hero, so the
        // swing need not be aimed.
        e.Node.Position = hero.Position + hero.Forward * 1.2f + new Vec3(0f, 1f, 0f);
        var creature = e.AddComponent<TestEnemy>();
        var part = new Entity("Body", e.Node) { Tag = "Enemy", Layer = Layers.Enemy };
        var box = part.AddComponent<BoxCollider>();
        box.Size = new Vec3(3f, 2.5f, 3f);
        box.IsTrigger = true;
        // This link leads from the struck body part to the creature that takes the damage.
        part.AddComponent<HitCollider>().e = creature;
        creature.HitCollider = box;
        EnemyManager.Ins!.AddEnemy(creature);

        InputProxy.Ins!.OnAttack();
        // Pressing attack hurts nothing yet; damage arrives when the animation reaches its impact,
        // so the test waits up to 3 s before letting go.
        Assert.True(w.Host.RunUntil(() => creature.Damage.Count > 0, 3f), "the swing's impact frame strikes");
        InputProxy.Ins.OffAttack();
        Assert.Equal((40f, false), creature.Damage[0]);
        Assert.True(bat.Durability < 100f);
    }
}
