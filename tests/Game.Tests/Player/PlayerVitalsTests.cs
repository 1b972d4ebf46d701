/*
 * Exercises PlayerVitals with explicit times and frame lengths, so no clock or scene takes part.
 * Direct changes (Damage, Heal, Restore) answer with one HealthChange, while Tick runs the meters
 * and regeneration and answers with VitalsEvents flags that can be combined. Both routes write the
 * same HitPoints, and once health is low enough to count as dead, both leave it alone, apart from
 * the pinning of negative health to zero. Times passed to one instance must move forward, because
 * delays and bite intervals are measured from earlier calls.
 */
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Tests.Player;

/// <summary>The vitals on their own: health, healing, meters and death, without a scene.</summary>
public sealed class PlayerVitalsTests
{
    /// <summary>
    /// Death does not need zero health: 100 - 99.4 leaves 0.6, which is reported as killed, and a
    /// player found at 0.6 ignores further hits.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, false, 90f, HealthChange.Changed)]
    [InlineData(100f, 99.4f, false, 0.6f, HealthChange.Killed)]
    [InlineData(100f, 150f, false, -50f, HealthChange.Killed)]
    [InlineData(100f, 150f, true, 100f, HealthChange.Changed)] // invulnerable: felt, not taken
    [InlineData(0.6f, 10f, false, 0.6f, HealthChange.Ignored)] // dead: ignored
    public void Damage_takes_health_and_reports_the_killing_hit(float start, float damage, bool invulnerable, float after, HealthChange expected)
    {
        var v = new PlayerVitals(start) { invulnerable = invulnerable };
        Assert.Equal(expected, v.Damage(damage, now: 3f));
        Assert.Equal(after, v.HitPoints, 3);
        // An ignored hit leaves the time at its initial 0, while a hit on the invulnerable still
        // stamps it.
        Assert.Equal(expected == HealthChange.Ignored ? 0f : 3f, v.timeLastDamaged);
    }

    /// <summary>
    /// The killing hit itself leaves -50 in place. It is the next hit, though reported as ignored,
    /// that pins the value to 0.
    /// </summary>
    [Fact]
    public void A_hit_on_the_dead_pins_health_to_zero_when_negative_health_is_not_shown()
    {
        var v = new PlayerVitals() { showHpUnderZero = false };
        v.Damage(150f, 1f);
        Assert.Equal(-50f, v.HitPoints);
        Assert.Equal(HealthChange.Ignored, v.Damage(1f, 2f));
        Assert.Equal(0f, v.HitPoints);
    }

    /// <summary>
    /// AsDamage leaves health untouched, 100 staying 100 after -30, so the caller has to apply the
    /// hit. With the hunger flag the loss is taken here and may kill: 3 - 5 = -2.
    /// </summary>
    [Theory]
    [InlineData(100f, 150f, false, 200f, HealthChange.Changed)] // capped at the maximum
    [InlineData(100f, 25f, false, 125f, HealthChange.Changed)]
    [InlineData(100f, -30f, false, 100f, HealthChange.AsDamage)] // a bad item is a hit
    [InlineData(3f, -5f, true, -2f, HealthChange.Killed)] // hunger lowers health without a hit
    [InlineData(0.5f, 50f, false, 0.5f, HealthChange.Ignored)] // the dead are not healed
    public void Healing_caps_at_the_maximum_and_hands_bad_items_to_the_damage_path(float start, float amount, bool hungry, float after, HealthChange expected)
    {
        var v = new PlayerVitals(start);
        Assert.Equal(expected, v.Heal(amount, hungry));
        Assert.Equal(after, v.HitPoints, 3);
    }

    /// <summary>
    /// Restore sets health to the value and does not add to it: 30 restored with 100 gives 100, not
    /// 130.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, HealthChange.Changed)]
    [InlineData(30f, 100f, HealthChange.Changed)]
    [InlineData(0.5f, 100f, HealthChange.Ignored)]
    public void The_health_kit_restores_the_living_only(float start, float value, HealthChange expected)
    {
        var v = new PlayerVitals(start);
        Assert.Equal(expected, v.Restore(value));
        Assert.Equal(expected == HealthChange.Ignored ? start : value, v.HitPoints);
    }

    [Fact]
    public void Death_begins_once()
    {
        var v = new PlayerVitals();
        // The first call alone returns true, so a caller can use the result to run its death
        // sequence once. It does not look at health, which is still full here.
        Assert.True(v.BeginDeath());
        Assert.False(v.BeginDeath());
        Assert.True(v.DeathBegun);
    }

    [Theory]
    [InlineData(false, 95f, VitalsEvents.Starved | VitalsEvents.HealthChanged)]
    [InlineData(true, 100f, VitalsEvents.Starved)] // felt (the tint), never taken
    public void A_full_meter_bites_every_damage_interval_except_the_invulnerable(bool invulnerable, float after, VitalsEvents expected)
    {
        var v = new PlayerVitals() { invulnerable = invulnerable };
        v.hunger.enabled = true;
        v.hunger.Change(100f, now: 0f);
        var events = v.Tick(now: 3.5f, dt: 0.1f);
        // Filling the meter may also raise HungerChanged, which this test does not care about, so
        // it is masked out.
        Assert.Equal(expected, events & ~VitalsEvents.HungerChanged);
        Assert.Equal(after, v.HitPoints);
        Assert.Equal(3.5f, v.timeLastDamaged);
        // The interval runs from the last bite, 3.5 + 3, and not from the moment the meter filled;
        // hence nothing at 5 and a bite at 6.6.
        Assert.Equal(VitalsEvents.None, v.Tick(now: 5f, dt: 0.1f) & VitalsEvents.Starved); // next bite at 6.5
        Assert.Equal(VitalsEvents.Starved, v.Tick(now: 6.6f, dt: 0.1f) & VitalsEvents.Starved);
    }

    [Fact]
    public void Once_dead_the_meters_stop_and_no_bite_kills_again()
    {
        // A hunger bite takes 5 in the test above; starting from 4 lets a single thirst bite kill.
        var v = new PlayerVitals(4f);
        v.thirst.enabled = true;
        v.thirst.Change(100f, now: 0f);
        Assert.True((v.Tick(now: 3.5f, dt: 0.1f) & VitalsEvents.DiedOfThirst) != 0);
        Assert.True(v.IsDead);
        for (float now = 4f; now < 30f; now += 0.5f)
            Assert.Equal(VitalsEvents.None, v.Tick(now, 0.5f));
        // A dead player's meter refuses the change and says so with false, so the thirst stays at
        // 100.
        Assert.False(v.ChangeMeter(v.thirst, -50f, 31f));
        Assert.Equal(100f, v.thirst.Points);
    }

    [Fact]
    public void Regeneration_waits_for_the_delay_and_stops_at_its_limit()
    {
        var v = new PlayerVitals() { regenerateHealth = true };
        v.Damage(50f, now: 1f);
        // The delay counts from the hit at 1: 6.9 s later nothing happens, 7.1 s later healing
        // starts. A tick of one second restores 25, so 50 becomes 75 and then 100, where it stops,
        // although Heal can go up to 200.
        Assert.Equal(VitalsEvents.None, v.Tick(now: 7.9f, dt: 1f));
        Assert.Equal(VitalsEvents.HealthChanged, v.Tick(now: 8.1f, dt: 1f));
        Assert.Equal(75f, v.HitPoints);
        v.Tick(now: 9f, dt: 1f);
        Assert.Equal(100f, v.HitPoints);
        Assert.Equal(VitalsEvents.None, v.Tick(now: 10f, dt: 1f));
    }

    /// <summary>
    /// Either a large hit or low health calls for the big cry: damage 30 at health 60 is little, 31
    /// is big, and a hit of only 2 is big at health 39. The health passed in is the one from before
    /// the hit.
    /// </summary>
    [Theory]
    [InlineData(30f, 60f, false, false, 5f, PainSound.Little)]
    [InlineData(31f, 60f, false, false, 5f, PainSound.Big)]
    [InlineData(2f, 39f, false, false, 5f, PainSound.Big)]
    [InlineData(10f, 100f, true, false, 5f, PainSound.None)] // a blocked hit makes no cry
    [InlineData(10f, 100f, true, true, 5f, PainSound.Drown)] // under water the drowning pain still comes
    [InlineData(10f, 100f, false, false, 1.2f, PainSound.None)] // the last one is still recent
    public void A_hit_calls_for_the_pain_its_size_and_the_health_it_found_deserve(float damage, float health, bool blocked, bool underWater, float now, PainSound expected)
    {
        var v = new PlayerVitals();
        v.PainHeard(1.5f);
        Assert.Equal(expected, v.PainFor(damage, health, blocked, underWater, hasDrownClip: true, hasCryClips: true, now));
    }

    /// <summary>
    /// A hit of 0.02 already kicks by 0.125 and the cap is 0.15, so the range is narrow. Aiming
    /// divides the kick by three, and a blocked hit of 40 gives 0.025, less than the smallest open
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0.02f, false, false, 0.125f)]
    [InlineData(20f, false, false, 0.15f)] // capped
    [InlineData(0.02f, true, false, 0.125f / 3f)] // aiming the sights softens it
    [InlineData(40f, false, true, 0.025f)] // blocked: a token kick
    public void The_view_kick_grows_with_the_damage_up_to_a_cap(float damage, bool aiming, bool blocked, float expected)
    {
        Assert.Equal(expected, new PlayerVitals().KickAmount(damage, aiming, blocked), 4);
    }
}
