using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>
/// Look-check scenes for the things and the hand, on the world's landscape with the start's weapons: a
/// stand-in for the hero (his hand and a right-hand node, without a figure), the information canvas and a
/// fixed view over the hero's shoulder. "HandPreview" shows the weapons' labels; "HandPreview.Throw" takes
/// the sword and holds the throw button, so the preview arc shows, with a few damage numbers over the row;
/// "HandPreview.Close" looks down at the row of four from close by.
/// </summary>
public static class HandPreview
{
    public const string Name = "HandPreview";

    internal static void Register()
    {
        SceneManager.Register(Name, s => Build(s, throwing: false, close: false));
        SceneManager.Register(Name + ".Throw", s => Build(s, throwing: true, close: false));
        SceneManager.Register(Name + ".Close", s => Build(s, throwing: false, close: true));
    }

    static IEnumerable Build(Scene scene, bool throwing, bool close)
    {
        WorldScene.ApplySceneSettings(scene);
        foreach (var p in WorldScene.BuildLandscape()) yield return p;
        WorldPopulation.PopulateAll(scene);

        var managers = new Entity("Managers");
        new Entity("World", managers.Node).AddComponent<World>();
        new Entity("SettingManager", managers.Node).AddComponent<SettingManager>();
        var input = new Entity("InputProxy", managers.Node).AddComponent<InputProxy>();

        var canvas = new Entity("InfoCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<InfoCanvas>();
        HandTemplates.AddDamageNumbers(scene);
        var haveLine = new Entity("HaveText", canvas.Node);
        haveLine.AddComponent<UIRect>().Anchor(new Vec2(0.5f, 0f), new Vec2(600f, 40f), new Vec2(0f, 60f));
        var haveText = haveLine.AddComponent<UIText>();
        haveText.FontSize = 26f;
        haveText.AddOutline(new Rgba(0f, 0f, 0f, 0.8f), 1.5f);
        haveLine.AddComponent<HaveText>().t = haveText;

        var start = WorldLayout.StartPosition;
        float yaw = WorldLayout.StartYaw;
        var hero = new Entity("Orvik") { Layer = Layers.Player };
        hero.Node.SetPositionAndRotation(start, MathX.Euler(0f, yaw, 0f));
        var anim = hero.AddComponent<AnimController>();
        anim.AddLayer("Aim Layer");
        hero.AddComponent<OrvikController>().Enabled = false;
        var hand = hero.AddComponent<ArmManager>();
        var rightHand = new Entity("RightHandPos", hero.Node);
        rightHand.Node.LocalPosition = new Vec3(0.35f, 1.05f, 0.25f);
        rightHand.Node.LocalRotation = MathX.Euler(-35f, 10f, 0f);
        hand.RightHandPos = rightHand.Node;

        var fwd = MathX.Euler(0f, yaw, 0f).Rotate(MathX.Forward);
        var view = new Entity("ViewCamera") { Tag = "MainCamera" };
        if (close) view.Node.SetPositionAndRotation(start + fwd * 2.2f + new Vec3(0f, 1.5f, 0f), MathX.Euler(45f, yaw, 0f));
        else view.Node.SetPositionAndRotation(start - fwd * 3.2f + new Vec3(0f, 2.3f, 0f), MathX.Euler(14f, yaw, 0f));
        var camera = view.AddComponent<Camera>();
        var lerp = view.AddComponent<LerpCamera>();
        lerp.thisCamera = camera;
        lerp.Enabled = false;

        if (throwing) view.AddComponent<ThrowDirector>().Input = input;
    }

    /// <summary>Once the weapons lie still: takes the sword, holds the throw button, and strikes numbers over the row.</summary>
    sealed class ThrowDirector : Component
    {
        public InputProxy? Input;
        float waited, numbers;
        bool taken;

        public override void FrameUpdate()
        {
            waited += Time.Delta;
            if (waited < 1f) return;
            if (!taken)
            {
                taken = true;
                Katana? katana = null;
                foreach (var k in Engine.Current!.Scenes.FindAll<Katana>())
                    if (katana is null || Distance(k) < Distance(katana)) katana = k;
                var hand = ArmManager.Ins;
                if (hand is null || katana is null) return;
                katana.TapTakeImg();
                hand.OnThrow();
                if (Exists(Input)) Input!.HoldingThrow = true;
            }
            // A fresh round of numbers before the last one goes.
            numbers -= Time.Delta;
            if (numbers > 0f) return;
            numbers = 0.8f;
            var show = ShowDamage.Ins;
            if (show is null) return;
            foreach (var bat in Engine.Current!.Scenes.FindAll<Bat>()) show.Show(bat.Node, 40f);
        }

        static float Distance(Component c) => Vec3.Distance(c.Node.Position, WorldLayout.StartPosition);
    }
}
