using Orvik.Game.Content.Figures;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Content.Vehicles;

/// <summary>
/// The hero seated on each vehicle (<see cref="Vehicle.RidingOrvik"/>): his own rig and skin, posed once in
/// a seat with his hands on the bars, the wheel or the stick. Each starts switched off; boarding shows it.
/// </summary>
public static class RidingFigures
{
    // The bones a pose solves, in the order the solver returns them.
    static readonly string[] PosedBones =
    {
        BipedBones.Hips, BipedBones.Spine, BipedBones.Chest, BipedBones.Neck, BipedBones.Head,
        BipedBones.ShoulderR, BipedBones.ElbowR, BipedBones.WristR, BipedBones.ShoulderL, BipedBones.ElbowL, BipedBones.WristL,
        BipedBones.HipR, BipedBones.KneeR, BipedBones.AnkleR, BipedBones.ToesR, BipedBones.HipL, BipedBones.KneeL, BipedBones.AnkleL, BipedBones.ToesL,
    };

    /// <summary>Astride the scooter's seat, feet on the floorboard, hands on the bars.</summary>
    public static Entity Scooter(Node vehicle)
        => Build(vehicle, new Vec3(0f, 0.9f, -0.38f), Seated(thighSpread: 0.12f, knee: 78f, lean: 12f, reach: new Vec3(0f, -0.35f, 1f), elbow: 25f));

    /// <summary>In the truck's driving seat (left), hands on the wheel.</summary>
    public static Entity Truck(Node vehicle)
        => Build(vehicle, new Vec3(-0.45f, 1.42f, 0.95f), Seated(thighSpread: 0.1f, knee: 85f, lean: 4f, reach: new Vec3(0f, -0.4f, 1f), elbow: 45f));

    /// <summary>In the aeroplane's open cockpit, head and shoulders above the rim.</summary>
    public static Entity AirPlane(Node vehicle)
        => Build(vehicle, new Vec3(0f, 1.35f, 0.05f), Seated(thighSpread: 0.08f, knee: 80f, lean: 0f, reach: new Vec3(0f, -1f, 0.7f), elbow: 40f));

    static BipedPose Seated(float thighSpread, float knee, float lean, Vec3 reach, float elbow)
    {
        var p = new BipedPose
        {
            Spine = new Vec3(lean * 0.6f, 0f, 0f),
            Chest = new Vec3(lean * 0.4f, 0f, 0f),
            Head = new Vec3(-lean * 0.8f, 0f, 0f),
            RightLeg = LegPose.Free(new Vec3(thighSpread, -0.12f, 1f), knee, footPitch: -10f),
            LeftLeg = LegPose.Free(new Vec3(-thighSpread, -0.12f, 1f), knee, footPitch: -10f),
            RightArm = new ArmPose(new Vec3(0.25f, reach.Y, reach.Z), elbow),
            LeftArm = new ArmPose(new Vec3(-0.25f, reach.Y, reach.Z), elbow),
        };
        return p;
    }

    /// <summary>The figure under <paramref name="vehicle"/>, its pelvis at <paramref name="seat"/> (vehicle frame).</summary>
    static Entity Build(Node vehicle, Vec3 seat, BipedPose pose)
    {
        var rig = HeroRig.Rig;
        var dims = new BipedDimensions(rig);
        var root = new Entity("RidingOrvik", vehicle, active: false) { Layer = Layers.Vehicle };
        root.Node.LocalPosition = seat - dims.PelvisRest;
        var skeleton = RigBuilder.BuildSkeleton(rig, root.Node, Layers.Vehicle);
        RigBuilder.BuildSkin(rig, skeleton, root.Node);
        Apply(skeleton, dims, pose);
        return root;
    }

    /// <summary>Poses any two-legged figure's skeleton seated (a creature riding).</summary>
    public static void Seat(Skeleton skeleton, float thighSpread, float knee, float lean, Vec3 reach, float elbow)
    {
        if (skeleton.Rig is not { } rig) return;
        Apply(skeleton, new BipedDimensions(rig), Seated(thighSpread, knee, lean, reach, elbow));
    }

    static void Apply(Skeleton skeleton, BipedDimensions dims, BipedPose pose)
    {
        var solved = new BipedClipBuilder(dims, "Seated", 1f, loop: false).Solve(pose);
        for (int i = 0; i < PosedBones.Length && i < solved.Length; i++)
        {
            var bone = skeleton.Bone(PosedBones[i]);
            if (bone is not null) bone.LocalRotation = solved[i];
        }
    }
}
