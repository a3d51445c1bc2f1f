using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The dinosaur.</summary>
public static class TrexFigure
{
    public static CreatureKind Make()
    {
        var look = new BipedLook { Height = 5.5f, Bulk = 1.8f, Skin = new Rgba(0.3f, 0.45f, 0.2f), Shirt = new Rgba(0.3f, 0.45f, 0.2f), Trousers = new Rgba(0.3f, 0.45f, 0.2f), HasHair = false, Mass = 4000f };
        var m = new BipedManner { WalkSpeed = 10f, RunSpeed = 20f, BackSpeed = 5f, Attack = BipedCreatures.ZombieGrab };
        var rig = BipedRig.Create("Trex", look);
        return BipedCreatures.Make("Trex", rig, look, m, new Vec3(0, 2f, 3f), 1.8f, 5.5f, 0f, rootMotion: false, dead: true, walkAt: 1f, runAt: 2f);
    }
}
