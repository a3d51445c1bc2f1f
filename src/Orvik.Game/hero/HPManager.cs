using System.Globalization;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>
/// The hero's hit points: damage with its sound, number and hurt reaction, one point of regeneration per
/// second up to 100, the value on the screen, and the hand-over to the hero's death below 0.
/// </summary>
public sealed class HPManager : SingletonComponent<HPManager>
{
    public const float MaxHp = 100f;

    public Node? DamagePos;
    public float Hp = MaxHp;
    public UIText? HpText;
    public bool Hitting;
    /// <summary>
    /// Set once a mission's result is up: the player has won (or lost) and no blow that still reaches him
    /// behind the panel counts any more.
    /// </summary>
    public bool Safe;

    /// <summary>Signed change of hit points: negative for damage.</summary>
    public void GetDamage(float value)
    {
        var hero = OrvikController.Ins;
        if (Exists(hero) && hero.Dead) return;
        if (Safe && value < 0f) return;
        if (Exists(hero) && Exists(hero.audioSource)) hero.audioSource.Play();
        Hp += value;
        var number = ShowDamage.Ins?.Show(DamagePos ?? Node, -value);
        if (Exists(number) && Exists(number.outLine)) number.outLine.Color = new Rgba(1f, 0f, 0f, 1f);
        // Reaching exactly 0 is not yet death.
        if (Hp < 0f)
        {
            Hp = 0f;
            hero?.Die();
        }
        // Overlapping blows add damage and numbers but do not restart the reaction.
        if (Hitting) return;
        Hitting = true;
        // A blow does not break off a swing, a kick or a throw under way: he flinches only between them.
        if (Exists(hero) && Exists(hero.Anim) && !HeroAnimation.Striking(hero.Anim!)) hero.Anim.SetTrigger("GetDamage");
        hitEndsAt = Time.Now + 1f;
        if (ArmManager.Ins is { } hand) hand.NoIK = true; // the aiming lets go while he flinches
    }

    /// <summary>When the hurt reaction ends: one second after its first blow.</summary>
    float hitEndsAt;

    public override void FrameUpdate()
    {
        if (Hitting && Time.Now >= hitEndsAt - 1e-4f)
        {
            if (ArmManager.Ins is { } hand) hand.NoIK = false;
            Hitting = false;
        }
        ShowHp();
        var hero = OrvikController.Ins;
        if (!(Exists(hero) && hero.Dead)) Hp += Time.Delta;
        if (Hp > MaxHp) Hp = MaxHp;
    }

    /// <summary>The translated "you" followed by the hit points with one decimal, no blank between them.</summary>
    void ShowHp()
    {
        if (!Exists(HpText)) return;
        var label = Lang.GetLang("あなた");
        Span<char> buf = stackalloc char[64];
        int n = 0;
        if (label.Length <= 48)
        {
            label.AsSpan().CopyTo(buf);
            n = label.Length;
            if (Hp.TryFormat(buf[n..], out int w, "f1", CultureInfo.InvariantCulture)) n += w;
        }
        else
        {
            HpText.Text = label + Hp.ToString("f1", CultureInfo.InvariantCulture);
            return;
        }
        // A new string only when the shown value changes, so a steady frame allocates nothing.
        var text = buf[..n];
        if (!text.SequenceEqual(HpText.Text)) HpText.Text = new string(text);
    }
}
