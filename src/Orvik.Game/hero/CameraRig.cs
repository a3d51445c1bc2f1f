using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The camera rig root: follows the hero, orbits from the look pad, turns the hero to the view.</summary>
public sealed class CameraScript : SingletonComponent<CameraScript>
{
    public Node? Subcamera;
    public Node? CameraCenter;
    public LerpCamera? mainCamera;
    public OrvikController? orvik;
    public Node? ChaseTransform;
    public bool Turning;
    public float targetFOV = 60f;

    public override void Setup() { }
    public override void FrameUpdate() { }
    public void Turn() { }
    public void SetFOV(float fov) => targetFOV = fov;
    public void SetChaseTransform(Node t) => ChaseTransform = t;
    public static float ClampLib(float current_angle, float limit_min, float limit_max) => current_angle;
}

/// <summary>The boom end of the camera rig; pulled in front of walls.</summary>
public sealed class CameraOffset : SingletonComponent<CameraOffset>
{
    public Vec3 LocalDefaultPos;

    public override void Setup() { }
    public void SetDefaultPos() { }
    public void SetWallPos(Vec3 pos) { }
    public void SetOffcetPos(float x, float y, float z) { }
}

/// <summary>The view camera: eases towards the rig's view-taking node and its field of view.</summary>
public sealed class LerpCamera : SingletonComponent<LerpCamera>
{
    public Camera? thisCamera;
    public Camera? SubCamera;

    public override void Setup() { }
    public override void FrameUpdate() { }
}

/// <summary>Screenshot settings kept in the scene (the desktop host takes the shots).</summary>
public sealed class TakeShot : Component
{
    public Camera? camera;
    public int maxScale = 2048;
    public bool Show = true;
}
