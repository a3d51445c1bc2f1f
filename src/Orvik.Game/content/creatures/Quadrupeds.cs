using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The four-legged creatures.</summary>
public static class Quadrupeds
{
    public static CreatureKind Make(EnemyType type)
    {
        var look = new BipedLook { Height = 1.6f, Bulk = 1.3f, Skin = new Rgba(0.6f, 0.45f, 0.3f), Shirt = new Rgba(0.5f, 0.35f, 0.2f), HasHair = false };
        var m = new BipedManner { WalkSpeed = 1.5f, RunSpeed = 5f, BackSpeed = 1f, Attack = BipedCreatures.ManPunch };
        var rig = BipedRig.Create(type.ToString(), look);
        return BipedCreatures.Make(type.ToString(), rig, look, m, new Vec3(0, 1f, 1.2f), 0.5f, 1.6f, 40f);
    }
}
