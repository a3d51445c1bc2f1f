using System.Collections;
using Orvik.Game.Arms;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// Look-check scenes for the things and the hand: the world scene as the game starts it, with a director
/// that plays one moment once the weapons lie still. "HandPreview.Throw" takes the nearest sword and holds
/// the throw button, so the preview arc shows, with damage numbers over the nail bats; "HandPreview.Swing"
/// takes the nearest nail bat and holds the attack button; "HandPreview.Close" stops the view camera close
/// over the row of four weapons.
/// </summary>
public static class HandPreview
{
    public const string Name = "HandPreview";

    enum Moment { Throw, Swing, Close }

    internal static void Register(ContentCatalog content)
    {
        content.RegisterScene(Name + ".Throw", s => Build(s, Moment.Throw));
        content.RegisterScene(Name + ".Swing", s => Build(s, Moment.Swing));
        content.RegisterScene(Name + ".Close", s => Build(s, Moment.Close));
    }

    static IEnumerable Build(Scene scene, Moment moment)
    {
        foreach (var p in WorldScene.Build(scene)) yield return p;
        new Entity("HandPreviewDirector").AddComponent<Director>().Moment = moment;
    }

    /// <summary>After a second: takes a weapon and holds a button, or parks the view camera.</summary>
    sealed class Director : Component
    {
        public Moment Moment;
        float waited, numbers;
        bool started;
        readonly List<Bat> bats = new();

        public override void FrameUpdate()
        {
            waited += Time.Delta;
            if (waited < 1f) return;
            if (!started)
            {
                started = true;
                Start();
            }
            if (Moment != Moment.Throw) return;
            // A fresh round of numbers before the last one goes.
            numbers -= Time.Delta;
            if (numbers > 0f) return;
            numbers = 0.8f;
            var show = ShowDamage.Ins;
            if (show is null) return;
            Engine.Current!.Scenes.FindAll(bats);
            foreach (var bat in bats) show.Show(bat.Node, 40f);
        }

        void Start()
        {
            var input = InputProxy.Ins;
            switch (Moment)
            {
                case Moment.Throw:
                    Nearest<Katana>()?.TapTakeImg();
                    input?.OnThrow();
                    break;
                case Moment.Swing:
                    Nearest<Bat>()?.TapTakeImg();
                    input?.OnAttack();
                    break;
                case Moment.Close:
                {
                    var view = LerpCamera.Ins;
                    if (view is null) return;
                    view.Enabled = false;
                    var fwd = WorldLayout.StartRotation.Rotate(MathX.Forward);
                    view.Node.SetPositionAndRotation(WorldLayout.StartPosition + fwd * 2.3f + new Vec3(0f, 1.6f, 0f),
                        MathX.Euler(42f, WorldLayout.StartYaw, 0f));
                    break;
                }
            }
        }

        static T? Nearest<T>() where T : Arm
        {
            T? best = null;
            foreach (var a in Engine.Current!.Scenes.FindAll<T>())
                if (best is null || Distance(a) < Distance(best)) best = a;
            return best;
        }

        static float Distance(Component c) => Vec3.Distance(c.Node.Position, WorldLayout.StartPosition);
    }
}
