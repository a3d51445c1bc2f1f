using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The aiming line from a firearm's muzzle along the view.</summary>
public sealed class AimingLine : SingletonComponent<AimingLine>
{
    public Vec3 TargetEndPos, EndPos, StartPos;
    public Node? StartTransform;
    public UpdateInterval ui = new(0.1f, 0f);
    public LineRenderer? lr;
    public Enemy? LastE;

    public void Show(Node t) { }
    public void Hide() { }
}
