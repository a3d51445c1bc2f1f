/*
 * Checks the hero's hit points in a simulated game: regeneration, the number on screen, death and
 * the hurt reaction. A test builds its own HeroFixture, sets hit points directly or lands blows
 * with GetDamage and a negative amount, then advances time in frames. It reads back the hit
 * points, the Dead flag, the animator's trigger or the sound. Time passes only when frames are
 * run, so the order of blows, frames and assertions matters.
 */
using Orvik.Game.Content.Figures;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hero;

public class HitPointTests
{
    [Theory]
    // start, seconds -> hit points
    [InlineData(99.5f, 2f, 100f)]
    [InlineData(50f, 10f, 60f)]
    [InlineData(100f, 3f, 100f)]
    public void Hit_points_regenerate_a_point_a_second_and_stop_at_100(float start, float seconds, float expected)
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Frames(1);
        f.Hp.Hp = start;
        // Rounding matters because a float quotient can land just under a whole number and the
        // cast would drop a frame. Ten seconds is 500 frames of 0.02, taking 50 to 60.
        f.Frames((int)MathF.Round(seconds / 0.02f));
        Assert.Equal(expected, f.Hp.Hp, 3);
        Assert.True(f.Hp.Hp <= 100f);
    }

    [Fact]
    public void The_screen_shows_you_and_the_value_from_before_this_frames_regeneration()
    {
        using var f = new HeroFixture(dt: 0.1f);
        f.Frames(1);
        f.Hp.Hp = 73.21f;
        // This frame writes the text from 73.21 and then adds 0.1 for its 0.1 seconds, so the
        // screen says 73.2 while the value is already 73.31. The next frame shows 73.3.
        f.Frames(1);
        Assert.Equal(Lang.GetLang("あなた") + "73.2", f.Info.HpText.Text);
        Assert.Equal(73.31f, f.Hp.Hp, 4);
        f.Frames(1);
        Assert.Equal(Lang.GetLang("あなた") + "73.3", f.Info.HpText.Text);
    }

    [Fact]
    public void Twenty_blows_of_five_reach_zero_without_death_and_the_next_kills()
    {
        using var f = new HeroFixture();
        f.Frames(1);
        // No frame runs between the blows, so no regeneration disturbs the sum: 20 times 5 takes
        // 100 to exactly 0. Death needs a further blow at zero.
        for (int i = 0; i < 20; i++) f.Hp.GetDamage(-5f);
        Assert.Equal(0f, f.Hp.Hp);
        Assert.False(f.Orvik.Dead);
        f.Hp.GetDamage(-5f);
        Assert.True(f.Orvik.Dead);
        Assert.Equal(0f, f.Hp.Hp);
        f.Run(1.5f);
        Assert.Equal(0f, f.Hp.Hp); // no regeneration once dead
        Assert.Equal(Lang.GetLang("あなた") + "0.0", f.Info.HpText.Text);
    }

    [Fact]
    public void A_run_of_blows_plays_one_hurt_reaction_that_ends_a_second_after_the_first()
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Frames(1);
        var anim = f.Orvik.Anim!;
        var hand = ArmManager.Ins!;
        f.Hp.GetDamage(-5f);
        Assert.True(anim.IsTriggerSet("GetDamage"));
        Assert.True(f.Hp.Hitting);
        Assert.True(hand.NoIK);
        Assert.True(f.Orvik.audioSource!.IsPlaying);
        f.Frames(1); // the animation takes the trigger
        Assert.False(anim.IsTriggerSet("GetDamage"));
        for (int i = 0; i < 4; i++)
        {
            f.Frames(10);
            float before = f.Hp.Hp;
            f.Hp.GetDamage(-5f);
            Assert.Equal(before - 5f, f.Hp.Hp, 4);
            Assert.False(anim.IsTriggerSet("GetDamage")); // no second reaction
        }
        // The first blow came 41 frames ago; at 50 frames (1 s) the reaction is over, blows or not.
        f.Frames(8);
        // 49 frames (0.98 s) after the first blow the reaction still holds, and two frames later
        // (1.02 s) it is over. A later blow that restarted the timer would fail here.
        Assert.True(f.Hp.Hitting);
        f.Frames(2);
        Assert.False(f.Hp.Hitting);
        Assert.False(hand.NoIK);
        f.Hp.GetDamage(-5f);
        Assert.True(anim.IsTriggerSet("GetDamage"));
    }

    [Theory]
    [InlineData("Hit")]
    [InlineData("Kick")]
    [InlineData("Throw")]
    public void A_blow_during_a_swing_a_kick_or_a_throw_hurts_but_does_not_break_it_off(string attack)
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Frames(1);
        var anim = f.Orvik.Anim!;
        // Throw is a trigger, which the animation uses up, while Hit and Kick are flags that stay
        // set until cleared below.
        if (attack == "Throw") anim.SetTrigger(attack);
        else anim.SetBool(attack, true);
        f.Frames(3);
        Assert.True(HeroClips.Striking(anim));
        f.Hp.GetDamage(-5f);
        Assert.Equal(95f, f.Hp.Hp, 1);
        Assert.True(f.Hp.Hitting);
        Assert.False(anim.IsTriggerSet("GetDamage"));
        f.Frames(5);
        Assert.True(HeroClips.Striking(anim));

        // Between strikes he flinches as before.
        if (attack != "Throw") anim.SetBool(attack, false);
        f.Run(2f);
        Assert.False(HeroClips.Striking(anim));
        f.Hp.GetDamage(-5f);
        Assert.True(anim.IsTriggerSet("GetDamage"));
    }

    [Fact]
    public void Damage_to_a_dead_hero_is_dropped_without_sound_or_reaction()
    {
        using var f = new HeroFixture();
        f.Frames(1);
        f.Orvik.Die();
        f.Run(1.2f);
        var audio = f.Orvik.audioSource!;
        // The sound must already be silent here, or the same check after the blow would prove
        // nothing about the blow.
        Assert.False(audio.IsPlaying);
        f.Hp.GetDamage(-5f);
        Assert.False(audio.IsPlaying);
        Assert.False(f.Hp.Hitting);
        Assert.False(f.Orvik.Anim!.IsTriggerSet("GetDamage"));
        Assert.Equal(0f, f.Hp.Hp);
    }

    [Fact]
    public void A_steady_frame_at_full_health_rebuilds_no_text()
    {
        using var f = new HeroFixture();
        f.Run(0.5f);
        var text = f.Info.HpText.Text;
        f.Frames(5);
        // Same compares references, so a new string with equal characters would fail.
        Assert.Same(text, f.Info.HpText.Text);
    }
}
