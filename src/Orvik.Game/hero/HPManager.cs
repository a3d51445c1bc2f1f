using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The hero's hit points: damage with a hurt reaction, regeneration and the on-screen value.</summary>
public sealed class HPManager : SingletonComponent<HPManager>
{
    public Node? DamagePos;
    public float Hp = 100f;
    public UIText? HpText;
    public bool Hitting;

    /// <summary>Signed change of hit points: negative for damage.</summary>
    public void GetDamage(float value) { }
    public IEnumerator BackFromHit() { yield break; }
    public override void FrameUpdate() { }
}
