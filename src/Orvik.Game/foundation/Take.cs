using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The floating label of a thing: name, durability, and a tap target when the hero is near.</summary>
public sealed class Take : Component
{
    public Rgba currentColor = Rgba.White;
    public VisibleRendrerProxy? vrp;
    public UIText? text;
    public UIImage? imgae;
    public Canvas? InfoCanvas;
    public Thing? thing;
    public Node? Takepos;
    public bool Show = true;
    public float ShowTextDistance = 10f;
    public float ShowCircleDistance = 5f;
    public bool HideEnemyLabel;
    public bool OutLined;
    public bool Initialized;
    public bool ForceShow;

    public void Initialize(Thing _thing, Node? _Takepos) { }
    public void UpdateDurability(float d) { }
    public void TapThis() { }
    public void ShowTake() { }
    public bool InAngle(Vec3 pos) => false;
    public override void FrameUpdate() { }
    public void ChangeColor(Rgba c) { }
}

/// <summary>The on-screen line naming the item in the hand.</summary>
public sealed class HaveText : SingletonComponent<HaveText>
{
    public UIText? t;
    public void SetText(string str) { }
}
