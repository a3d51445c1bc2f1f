using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>Tells whether the main camera drew this object during the last second.</summary>
public sealed class VisibleRendrerProxy : Component
{
    /// <summary>Seconds since the main camera last drew this object.</summary>
    public float LastVisible;
    public bool visible;

    public override void FrameUpdate()
    {
        LastVisible += Time.Delta;
        visible = LastVisible < 1.0f;
    }

    public override void OnWillRender(Camera camera)
    {
        if (camera.Entity.Tag != "MainCamera") return;
        visible = true;
        LastVisible = 0f;
    }
}

/// <summary>Marks a user-interface image as see-through for touches: it is drawn but never hit.</summary>
public sealed class IgnoreRaycast : Component, IHitFilter
{
    public bool IsValidHit(Vec2 screenPoint, Camera? eventCamera) => false;
}
