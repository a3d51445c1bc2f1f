namespace Orvik.Platform;

/// <summary>
/// Runs every animation controller once per frame in the animation pass (after the frame step and the
/// sequences, before rendering), in the order the controllers were created.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<AnimController> controllers = new(64);

    public int ControllerCount => controllers.Count;

    internal void Register(AnimController c) => controllers.Add(c);

    public override void AnimationPass(float dt)
    {
        // Controllers created by an event join at the end and play in this pass too.
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (c.live && !c.destroyed) c.Evaluate(dt);
        }
    }

    public override void EndOfFrame()
    {
        bool any = false;
        for (int i = 0; i < controllers.Count && !any; i++) any = controllers[i].destroyed;
        if (any) controllers.RemoveAll(static c => c.destroyed);
    }
}
