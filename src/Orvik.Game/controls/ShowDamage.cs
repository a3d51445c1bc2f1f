using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>Floating damage numbers over world points.</summary>
public sealed class ShowDamage : SingletonComponent<ShowDamage>
{
    public Template? t;

    public DamageTextScript? Show(Node ShowPos, float value) => null;
}

/// <summary>One floating number: follows its world point, rises and fades out.</summary>
public sealed class DamageTextScript : Component
{
    public UIText? text;
    public Vec3 p;
    public UIOutline? outLine;

    public void Initialize(Node _t, float value) { }
    public bool InAngle(Vec3 pos) => false;
    public IEnumerator FadeOut() { yield break; }
}
