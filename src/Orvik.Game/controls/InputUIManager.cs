using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>Where one button sits when shown and when hidden.</summary>
public sealed class UIPos
{
    public Node transform = null!;
    public Vec3 showPos;
    public Vec3 hidePos;
}

/// <summary>Slides the on-screen buttons in and out to match what the hero holds or rides.</summary>
public sealed class InputUIManager : SingletonComponent<InputUIManager>
{
    public Node? Turn, GetOff, Aim, Throw, Attack, Fire, Accel, Brake, Stop;
    public Dictionary<Node, UIPos> uiPos = new();
    public Queue<Sequence> cQ = new();
    public bool Initialized;

    protected override void SubAwake() { }
    public override void Setup() { }
    public IEnumerator DelayInitialize(UIType t) { yield break; }
    public void ChangeUIType(UIType t) { }
    public new void StopAllSequences() { }
    public void MoveCorutine(UIPos ui, bool show) { }
    public IEnumerator Move(Node t, Vec3 target) { yield break; }
}
