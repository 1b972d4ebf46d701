/*
 * Exercises the player's vitals: damage, pain sounds, blocking, healing, regeneration, hunger,
 * thirst and death. Tests call FPSPlayer methods directly and read hit points, tint, kick and
 * audio voices straight afterwards, while the HUD text needs a stepped frame first. Settled
 * prepares a rested player, Pain supplies clips to listen for, and Guard with Attacker arranges a
 * hit on a raised block. Timed effects such as the hunger bites and the death sequence are checked
 * by stepping to just before and just after the expected moment.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.Player;

public sealed class VitalsTests
{
    /// <summary>
    /// Gives each kind of pain its own clip. VoicesOf counts by clip, so a shared one could not
    /// show which sound was chosen.
    /// </summary>
    private sealed class Pain
    {
        public SoundClip Little = TestClips.Make("little"), Big = TestClips.Make("big"), Drown = TestClips.Make("drown");
        public void Fit(FPSPlayer p)
        {
            p.painLittle = Little;
            p.painBig = Big;
            p.painDrown = Drown;
        }
    }

    /// <summary>
    /// The optional setup changes the vitals while the fixture is being built, so the player
    /// settles with them in place. The caller owns the returned fixture and has to dispose of it.
    /// </summary>
    private static PlayerFixture Settled(Action<FPSPlayer>? setup = null)
    {
        var f = new PlayerFixture(setup: r => setup?.Invoke(r.Vitals));
        f.Settle();
        return f;
    }

    private static TextLabel HealthLabel(PlayerFixture f) => f.Vitals.healthUiObj!.GetComponent<TextLabel>()!;

    /// <summary>
    /// The last row leaves 100 - 99.4 = 0.6, which the readout shows as 1 and not 0; the player is
    /// nevertheless dead by then.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, "Health : 90", "default")]
    [InlineData(100f, 60f, "Health : 40", "yellow")]
    [InlineData(100f, 75f, "Health : 25", "red")]
    [InlineData(100f, 99.4f, "Health : 1", "red")]
    public void Damage_updates_both_readouts_and_colours_the_text(float start, float damage, string text, string colour)
    {
        using var f = Settled(p => p.RestoreHealth(start));
        f.Vitals.ApplyDamage(damage);
        f.Host.Step();
        Assert.Equal(text, HealthLabel(f).Text);
        Assert.Equal(text, f.Vitals.healthUiObjShadow!.GetComponent<TextLabel>()!.Text);
        // The default case takes the colour configured on the HUD text, so restyling the HUD does
        // not break the test.
        var expected = colour switch { "yellow" => Color.Yellow, "red" => Color.Red, _ => f.Vitals.healthText!.textColor };
        Assert.Equal(expected, HealthLabel(f).Color);
    }

    /// <summary>
    /// Low health is judged before the hit is taken off: 60 - 30 leaves 30 and still gives the
    /// little sound, while 39 - 2 leaves 37 and gives the big one. Damage of 30 is not yet heavy,
    /// 31 is.
    /// </summary>
    [Theory]
    [InlineData(60f, 30f, "little")]
    [InlineData(60f, 31f, "big")]
    [InlineData(39f, 2f, "big")]
    public void Pain_sound_is_big_for_heavy_hits_or_low_health(float start, float damage, string expected)
    {
        var pain = new Pain();
        using var f = Settled(p => { p.RestoreHealth(start); pain.Fit(p); });
        f.Vitals.ApplyDamage(damage);
        var mixer = f.Scene.Audio;
        // Both counts are checked, so playing the two sounds together fails as well.
        Assert.Equal(expected == "big" ? 1 : 0, mixer.VoicesOf(pain.Big));
        Assert.Equal(expected == "little" ? 1 : 0, mixer.VoicesOf(pain.Little));
    }

    /// <summary>
    /// The hits fall at 0, 0.3 and 0.8 s. The second comes too soon after the first sound and adds
    /// no voice; the third is 0.8 s after it and does.
    /// </summary>
    [Fact]
    public void Two_hits_within_half_a_second_make_one_pain_sound_and_a_later_one_another()
    {
        var pain = new Pain();
        using var f = Settled(pain.Fit);
        f.Vitals.ApplyDamage(5f);
        f.Seconds(0.3);
        f.Vitals.ApplyDamage(5f);
        Assert.Equal(1, f.Scene.Audio.VoicesOf(pain.Little));
        f.Seconds(0.5);
        f.Vitals.ApplyDamage(5f);
        Assert.Equal(2, f.Scene.Audio.VoicesOf(pain.Little));
    }

    [Fact]
    public void Holding_breath_plays_the_drowning_pain()
    {
        var pain = new Pain();
        using var f = Settled(pain.Fit);
        // The same 5 points would otherwise give the little sound, so the flag alone decides the
        // clip.
        f.Walker.holdingBreath = true;
        f.Vitals.ApplyDamage(5f);
        Assert.Equal(1, f.Scene.Audio.VoicesOf(pain.Drown));
        Assert.Equal(0, f.Scene.Audio.VoicesOf(pain.Little));
    }

    [Fact]
    public void A_killing_blow_reads_zero_health_not_how_far_past_zero_it_went()
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Vitals.ApplyDamage(1000f);
        f.Host.Step();
        Assert.Equal("Health : 0", HealthLabel(f).Text);
    }

    [Fact]
    public void Health_below_one_dies_even_though_the_readout_rounds_to_one_then_the_fail_panel_stops_time()
    {
        // The list carries the panel out of the setup callback. The panel starts inactive, so
        // finding it active later proves that the death sequence showed it.
        var panel = new List<SceneObject>();
        using var f = new PlayerFixture(setup: r =>
        {
            var fail = r.Player.Scene.CreateObject("Fail");
            fail.SetActive(false);
            r.Vitals.failPanel = fail;
            panel.Add(fail);
        });
        f.Settle();
        // Leaves 0.6. Death goes by health below 1 and not by the rounded text, so the label reads
        // 1 while the sequence already runs.
        f.Vitals.ApplyDamage(99.4f);
        f.Host.Step();
        Assert.Equal("Health : 1", HealthLabel(f).Text);
        Assert.True(f.Vitals.IsSequenceRunning("Death"));
        Assert.False(panel[0].ActiveSelf);
        // The panel is still hidden one frame after the blow and must be up 0.55 s later, with
        // game time and sound stopped.
        f.Seconds(0.55);
        Assert.True(panel[0].ActiveSelf);
        Assert.Equal(0f, f.Clock.TimeScale);
        Assert.Equal(0f, f.Scene.Audio.MasterVolume);
        Assert.True(f.Host.App.Ads.InterstitialShowing);

        // Dead is final: healing, damage and meters do nothing.
        f.Vitals.HealPlayer(50f);
        f.Vitals.ApplyDamage(10f);
        f.Vitals.UpdateHunger(10f);
        // Without the check for death, healing would have given 50.6 and the hit taken 10 away
        // again; the hunger meter likewise stays at 0 instead of 10.
        Assert.Equal(0.6f, f.Vitals.HitPoints, 3);
        Assert.Equal(0f, f.Vitals.vitals.hunger.Points);
    }

    [Fact]
    public void Damage_while_dead_pins_health_to_zero_when_negative_health_is_not_shown()
    {
        using var f = Settled(p => p.vitals.showHpUnderZero = false);
        f.Vitals.ApplyDamage(150f);
        // The killing blow itself stores 100 - 150 = -50 even with showHpUnderZero off. Only a
        // further hit on the dead player sets the value to 0.
        Assert.Equal(-50f, f.Vitals.HitPoints);
        f.Vitals.ApplyDamage(1f);
        Assert.Equal(0f, f.Vitals.HitPoints);
    }

    [Fact]
    public void Invulnerable_keeps_health_but_still_hurts_tints_and_kicks()
    {
        var pain = new Pain();
        using var f = Settled(p => { p.vitals.invulnerable = true; pain.Fit(p); });
        // The resting rotation is kept for comparison, because the kick turns the camera inside
        // ApplyDamage.
        var before = f.Rig.MainCamera.Placement.LocalRotation;
        f.Vitals.ApplyDamage(20f);
        Assert.Equal(100f, f.Vitals.HitPoints);
        Assert.Equal(1, f.Scene.Audio.VoicesOf(pain.Little));
        Assert.True(f.Vitals.painFadeObj!.ActiveSelf);
        Assert.True(f.Vitals.painFadeComponent!.IsSequenceRunning(PainFade.FadeSequence));
        Assert.True(GameMath.Angle(before, f.Rig.MainCamera.Placement.LocalRotation) > 1f);
        // This is the full kick of an unblocked 20-point hit; a blocked hit of 40 gives only
        // 0.025.
        Assert.Equal(0.15f, f.Vitals.LastKickAmount, 4);
    }

    /// <summary>
    /// With zoomIsBlock set, aiming counts as guarding, so zoomed must be true for the block to
    /// work. The guard takes off three quarters of the damage and stops melee only. The weapon is
    /// returned so that a test can change further flags.
    /// </summary>
    private static WeaponBehavior Guard(PlayerFixture f)
    {
        var w = f.Vitals.weaponBehaviorComponent!;
        w.zoomIsBlock = true;
        w.blockDefenseAmt = 0.75f;
        w.blockCoverage = 0.5f;
        w.onlyBlockMelee = true;
        f.Vitals.zoomed = true;
        return w;
    }

    /// <summary>
    /// The offset is in world axes, so callers build it from the player's Forward, Right and Up to
    /// place the attacker in front or behind.
    /// </summary>
    private static Placement Attacker(PlayerFixture f, Vector3 offset)
    {
        var a = f.Scene.CreateObject("Attacker");
        a.Placement.Position = f.Position + offset;
        return a.Placement;
    }

    [Fact]
    public void A_frontal_melee_hit_on_a_guard_deals_a_quarter_without_tint_and_a_small_kick()
    {
        var pain = new Pain();
        using var f = Settled(pain.Fit);
        Guard(f);
        var forward = f.Rig.Player.Placement.Forward;
        f.Vitals.ApplyDamage(40f, Attacker(f, forward * 1.5f), isMeleeAttack: true);
        // 40 * (1 - 0.75) = 10 points get through.
        Assert.Equal(90f, f.Vitals.HitPoints, 3);
        Assert.False(f.Vitals.painFadeObj!.ActiveSelf);
        Assert.Equal(0.025f, f.Vitals.LastKickAmount, 4);
        Assert.Equal(0, f.Scene.Audio.VoicesOf(pain.Little) + f.Scene.Audio.VoicesOf(pain.Big));
        Assert.False(f.Vitals.blockState); // the guard holds, the block ends with the hit
        Assert.True(f.Vitals.zoomed);
    }

    /// <summary>
    /// Each row breaks one condition of the guard: the first is melee but from behind, the second
    /// from the front but ranged. Both must take the full 40 and leave 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1.5f, true, "behind")]
    [InlineData(0f, 0f, 1.5f, false, "a ranged hit")]
    public void Hits_the_guard_does_not_cover_land_in_full(float x, float y, float z, bool melee, string why)
    {
        using var f = Settled();
        Guard(f);
        var p = f.Rig.Player.Placement;
        var offset = p.Right * x + p.Up * y + p.Forward * z;
        f.Vitals.ApplyDamage(40f, Attacker(f, offset), melee);
        Assert.True(f.Vitals.HitPoints == 60f, why);
        Assert.True(f.Vitals.painFadeObj!.ActiveSelf, why);
    }

    [Fact]
    public void A_hit_that_cancels_the_guard_drops_the_aim_and_keeps_the_block_state()
    {
        using var f = Settled();
        // hitCancelsBlock reverses the outcome of a plain blocked hit, after which zoomed stays
        // true and blockState is false.
        Guard(f).hitCancelsBlock = true;
        f.Vitals.ApplyDamage(40f, Attacker(f, f.Rig.Player.Placement.Forward), true);
        Assert.False(f.Vitals.zoomed);
        Assert.True(f.Vitals.blockState);
    }

    /// <summary>
    /// 100 + 150 is cut to the maximum of 200. A negative amount then takes 30 off and shows the
    /// pain tint as damage does.
    /// </summary>
    [Fact]
    public void Healing_caps_at_the_maximum_and_a_negative_item_hurts()
    {
        using var f = Settled();
        f.Vitals.HealPlayer(150f);
        Assert.Equal(200f, f.Vitals.HitPoints);
        f.Vitals.HealPlayer(-30f);
        Assert.Equal(170f, f.Vitals.HitPoints);
        Assert.True(f.Vitals.painFadeObj!.ActiveSelf);
    }

    [Fact]
    public void Regeneration_waits_for_the_delay_then_heals_up_to_its_limit()
    {
        using var f = Settled(p => p.vitals.regenerateHealth = true);
        f.Vitals.ApplyDamage(50f);
        // Still inside the delay, so nothing may have healed. The next 4 s must bring back all 50
        // points, and the range leaves one point for the last step to overshoot 100.
        f.Seconds(6.5);
        Assert.Equal(50f, f.Vitals.HitPoints, 3);
        f.Seconds(4);
        Assert.InRange(f.Vitals.HitPoints, 100f, 101f);
    }

    [Fact]
    public void Hunger_fills_in_about_700_seconds_then_starves_five_every_three_seconds_to_death()
    {
        using var f = new PlayerFixture(setup: r => r.Vitals.vitals.hunger.enabled = true);
        // Longer frames keep the run short: 690 s take 13,800 steps. Frame counts below follow
        // from it, so 600 frames are 30 s and reach past the 715 s limit.
        f.Host.FrameStep = 0.05;
        f.Seconds(690);
        Assert.InRange(f.Vitals.vitals.hunger.Points, 96f, 99f);
        Assert.Equal(100f, f.Vitals.HitPoints);
        Assert.True(f.Host.StepUntil(() => f.Vitals.vitals.hunger.Points == 100f, 600));
        float full = f.Now;
        Assert.InRange(full, 695f, 715f);
        Assert.Equal("Hunger : 100", f.Vitals.hungerUiObj!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(Color.Red, f.Vitals.hungerUiText!.Color);
        Assert.Equal(95f, f.Vitals.HitPoints); // the first bite comes with the full meter
        Assert.True(f.Vitals.painFadeObj!.ActiveSelf);
        // 2.9 s and then 0.2 s more enclose the three-second interval: no bite before 2.9, one by
        // 3.1.
        f.Seconds(2.9);
        Assert.Equal(95f, f.Vitals.HitPoints);
        f.Seconds(0.2);
        Assert.Equal(90f, f.Vitals.HitPoints);
        // From 90 points, 18 more bites take 54 s, well within the 100 s that 2000 frames allow.
        Assert.True(f.Host.StepUntil(() => f.Vitals.HitPoints < 1f, 2000));
        Assert.True(f.Vitals.IsSequenceRunning("Death"));
    }

    [Theory]
    [InlineData(60f, "default")]
    [InlineData(65f, "default")]
    [InlineData(70f, "yellow")]
    [InlineData(86f, "red")]
    public void Meter_colours_follow_the_value(float value, string colour)
    {
        using var f = Settled(p => p.vitals.thirst.enabled = true);
        // UpdateThirst adds to the meter, which is still almost empty, so the amount is in effect
        // the value under test. The later -500 shows that the meter stops at 0.
        f.Vitals.UpdateThirst(value);
        var expected = colour switch { "yellow" => Color.Yellow, "red" => Color.Red, _ => f.Vitals.thirstText!.textColor };
        Assert.Equal(expected, f.Vitals.thirstUiText!.Color);
        f.Vitals.UpdateThirst(-500f);
        Assert.Equal(0f, f.Vitals.vitals.thirst.Points);
    }

    [Fact]
    public void Health_written_directly_by_the_health_kit_reaches_the_readout()
    {
        using var f = Settled(p => p.RestoreHealth(30f));
        // Nothing but frames follows this write, so the HUD has to notice the changed value by
        // itself and drop the low-health colour.
        f.Vitals.RestoreHealth(100f);
        f.Host.Step(2);
        Assert.Equal("Health : 100", HealthLabel(f).Text);
        Assert.Equal(f.Vitals.healthText!.textColor, HealthLabel(f).Color);
    }
}

public sealed class DeathIsFinalTests
{
    [Fact]
    public void A_hunger_bite_after_a_hit_that_left_less_than_one_does_not_die_again()
    {
        var die = TestClips.Make("die");
        using var f = new PlayerFixture(setup: r => { r.Vitals.vitals.hunger.enabled = true; r.Vitals.die = die; });
        f.Settle();
        // Fills the meter at once, so that the first bite comes without the long wait.
        f.Vitals.UpdateHunger(100f);
        Assert.True(f.Host.StepUntil(() => f.Vitals.HitPoints == 95f, 600)); // the first bite
        // The next bite is due 3 s after the first. The hit at 2.8 s leaves 95 - 94.4 = 0.6, and
        // the 0.4 s below then include that bite before the death sequence stops time. A bite that
        // counted would leave -4.4 and a second death sound.
        f.Seconds(2.8);
        f.Vitals.ApplyDamage(94.4f);
        Assert.True(f.Vitals.IsDead);
        Assert.Equal(1, f.Scene.Audio.VoicesOf(die));
        f.Seconds(0.4); // the next bite falls before time stops
        Assert.Equal(1, f.Scene.Audio.VoicesOf(die));
        Assert.Equal(0.6f, f.Vitals.HitPoints, 3);
    }

    [Fact]
    public void Starving_does_not_hurt_an_invulnerable_player()
    {
        using var f = new PlayerFixture(setup: r => { r.Vitals.vitals.hunger.enabled = true; r.Vitals.vitals.invulnerable = true; });
        f.Settle();
        f.Vitals.UpdateHunger(100f);
        // Long enough for more than one bite at three-second intervals, so a loss would show.
        f.Seconds(7);
        Assert.Equal(100f, f.Vitals.HitPoints);
        Assert.True(f.Vitals.painFadeObj!.ActiveSelf); // still felt
    }
}
