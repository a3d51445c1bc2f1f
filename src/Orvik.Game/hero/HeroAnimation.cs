using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>
/// The names in Orvik's animation graph that the hero's code sets and reads (the graph itself is built with
/// his clips by the content).
/// </summary>
public static class HeroAnimation
{
    public const string Swing = "Swing", Throw = "Throw";
    public const string Kick1 = "Kick1", Kick2 = "Kick2", Kick3 = "Kick3", Kick4 = "Kick4";
    /// <summary>Triggers set by every press of attack: a swing (holding an item) or a kick (empty-handed).</summary>
    public const string HitPress = "HitPress", KickPress = "KickPress";

    /// <summary>Whether the base layer plays a swing, a kick or a throw, or is fading into one.</summary>
    public static bool Striking(AnimController anim)
        => IsStrike(anim.GetCurrentStateName(0)) || (anim.IsInTransition(0) && IsStrike(anim.GetNextStateName(0)));

    static bool IsStrike(string state) => state is Swing or Kick1 or Kick2 or Kick3 or Kick4 or Throw;
}
