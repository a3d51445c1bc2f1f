using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.Hero;

/// <summary>The two roots of the third-person camera: the orbit rig and the eased view camera.</summary>
public sealed class CameraRigParts
{
    public Entity Rig = null!;
    public CameraScript Script = null!;
    public Node Center = null!;
    public CameraOffset Boom = null!;
    public Camera SubCamera = null!;
    public Entity View = null!;
    public LerpCamera Lerp = null!;
    public Camera Camera = null!;
}

/// <summary>
/// The camera rig: the root "CameraRig" (position and yaw, <see cref="CameraScript"/>), "CameraCenter" (pitch),
/// the boom end "CameraOffset" behind and a little right of the hero's head, "Subcamera" at the boom end with
/// a camera that draws nothing of its own, and the view camera "MainCamera" (tagged so) with
/// <see cref="LerpCamera"/> easing towards the subcamera.
/// </summary>
public static class CameraRigTemplate
{
    /// <summary>The boom end in the pitch node's frame: over the right shoulder, behind the head.</summary>
    public static readonly Vec3 BoomOffset = new(0.85f, 0.45f, -4.2f);
    /// <summary>A slight downward look at rest, so the ground ahead shows.</summary>
    public const float RestPitch = 8f;

    /// <summary>Builds the rig following a hero who stands at <paramref name="heroPosition"/> facing <paramref name="yaw"/>.</summary>
    public static CameraRigParts Build(Vec3 heroPosition, float yaw)
    {
        var p = new CameraRigParts();
        p.Rig = new Entity("CameraRig");
        p.Rig.Node.SetPositionAndRotation(heroPosition + new Vec3(0f, 1.7f, 0f), MathX.Euler(0f, yaw, 0f));
        p.Script = p.Rig.AddComponent<CameraScript>();

        var center = new Entity("CameraCenter", p.Rig.Node);
        center.Node.LocalRotation = MathX.Euler(RestPitch, 0f, 0f);
        p.Center = center.Node;
        p.Script.CameraCenter = center.Node;

        var boom = new Entity("CameraOffset", center.Node);
        boom.Node.LocalPosition = BoomOffset;
        p.Boom = boom.AddComponent<CameraOffset>();

        var sub = new Entity("Subcamera", boom.Node);
        p.SubCamera = sub.AddComponent<Camera>();
        // Only the view camera draws; this one marks where the view is taken from.
        p.SubCamera.Enabled = false;
        p.Script.Subcamera = sub.Node;

        p.View = new Entity("MainCamera") { Tag = "MainCamera" };
        // Start where the rig looks from, so the first frames do not sweep across the island.
        p.View.Node.SetPositionAndRotation(sub.Node.Position, sub.Node.Rotation);
        p.Camera = p.View.AddComponent<Camera>();
        p.Camera.FieldOfView = 60f;
        p.Camera.Near = 0.2f;
        // Fog ends at 150: past twice that nothing shows but fog, so it is not drawn.
        p.Camera.Far = 300f;
        p.Lerp = p.View.AddComponent<LerpCamera>();
        p.Lerp.SubCamera = p.SubCamera;
        var shot = p.View.AddComponent<TakeShot>();
        shot.camera = p.Camera;
        return p;
    }
}
