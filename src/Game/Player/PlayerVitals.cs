namespace GrimQuarter.Game.Player;

/// <summary>
/// A meter that fills by one every interval (hunger, thirst) and, once full, wears health away by
/// a fixed amount every damage interval. Full means starving or parched; items pass negative
/// amounts to satisfy it.
/// </summary>
public sealed class VitalMeter
{
    public bool enabled;
    public float maxPoints = 100f;
    public float interval = 7f;
    public float damageInterval = 3f;
    /// <summary>Health change per damage tick (negative).</summary>
    public float damageAmount = -5f;
    public float lastTime;
    public float lastDamageTime;

    public float Points { get; private set; }

    public bool Full => Points == maxPoints;

    /// <summary>Adds to the meter, kept within 0..max, and notes the time.</summary>
    public void Change(float amount, float now)
    {
        Points = MathF.Max(MathF.Min(Points + amount, maxPoints), 0f);
        lastTime = now;
    }
}

/// <summary>What a change of health came to.</summary>
public enum HealthChange
{
    /// <summary>Refused: the player is dead.</summary>
    Ignored,
    Changed,
    /// <summary>This change took the player below 1: death begins.</summary>
    Killed,
    /// <summary>A negative amount from an item: to be dealt as damage of its size.</summary>
    AsDamage,
}

/// <summary>The pain sound a hit calls for.</summary>
public enum PainSound { None, Little, Big, Drown }

/// <summary>What a frame of the vitals did, for the behaviour to show.</summary>
[Flags]
public enum VitalsEvents
{
    None = 0,
    HealthChanged = 1 << 0,
    HungerChanged = 1 << 1,
    ThirstChanged = 1 << 2,
    /// <summary>A hunger bite: the pain tint.</summary>
    Starved = 1 << 3,
    /// <summary>A thirst bite: the pain tint.</summary>
    Parched = 1 << 4,
    DiedOfHunger = 1 << 5,
    DiedOfThirst = 1 << 6,
}

/// <summary>
/// The player's health, its limits and regeneration, hunger and thirst, pain, and death. Health changes
/// only through <see cref="Damage"/>, <see cref="Heal"/> and <see cref="Restore"/>; the player is
/// dead below 1, and dead is final: nothing raises health, meters stop, and death begins once.
/// </summary>
public sealed class PlayerVitals
{
    public float maximumHitPoints = 200f;
    /// <summary>When false, a hit on a dead player pins health to 0.</summary>
    public bool showHpUnderZero = true;
    /// <summary>Hits are felt (sound, tint, kick, timers) but take no health; neither does starving.</summary>
    public bool invulnerable;
    public bool regenerateHealth;
    public float maxRegenHealth = 100f;
    public float healthRegenDelay = 7f;
    public float healthRegenRate = 25f;
    public float timeLastDamaged;

    /// <summary>Earliest time the next pain sound may play.</summary>
    public float gotHitTimer = -1f;
    /// <summary>Divisor scale of the view kick of a hit (larger, smaller kick).</summary>
    public float painScreenKickAmt = 0.016f;

    public readonly VitalMeter hunger = new();
    public readonly VitalMeter thirst = new();

    public PlayerVitals(float hitPoints = 100f) => HitPoints = hitPoints;

    public float HitPoints { get; private set; }

    public bool IsDead => HitPoints < 1f;

    /// <summary>Set by the first <see cref="BeginDeath"/>; never cleared.</summary>
    public bool DeathBegun { get; private set; }

    /// <summary>True only the first time: the death sequence starts once, however often death is asked for.</summary>
    public bool BeginDeath()
    {
        if (DeathBegun)
            return false;
        DeathBegun = true;
        return true;
    }

    /// <summary>A hit of a given size (after any block).</summary>
    public HealthChange Damage(float damage, float now)
    {
        if (IsDead)
        {
            if (!showHpUnderZero)
                HitPoints = 0f;
            return HealthChange.Ignored;
        }
        timeLastDamaged = now;
        if (!invulnerable)
            HitPoints -= damage;
        return IsDead ? HealthChange.Killed : HealthChange.Changed;
    }

    /// <summary>
    /// Adds health, capped at the maximum. Hunger and thirst lower it this way (no pain); a negative
    /// amount from an item comes back as <see cref="HealthChange.AsDamage"/>.
    /// </summary>
    public HealthChange Heal(float amount, bool isHungryThirsty = false)
    {
        if (IsDead)
            return HealthChange.Ignored;
        if (HitPoints + amount > maximumHitPoints)
            HitPoints = maximumHitPoints;
        else if (amount >= 0f || isHungryThirsty)
            HitPoints += amount;
        else
            return HealthChange.AsDamage;
        return IsDead ? HealthChange.Killed : HealthChange.Changed;
    }

    /// <summary>Sets health to a value (a health kit fills it to 100); a dead player stays dead.</summary>
    public HealthChange Restore(float value)
    {
        if (IsDead)
            return HealthChange.Ignored;
        HitPoints = MathF.Min(value, maximumHitPoints);
        return HealthChange.Changed;
    }

    /// <summary>
    /// The pain sound for a hit, given the health it found and which clips exist: none while the last
    /// one is recent; the drowning one under water; no cry for a blocked hit; the big one for a hit
    /// over 30 or below 40 health. Call <see cref="PainHeard"/> once it plays.
    /// </summary>
    public PainSound PainFor(float damage, float healthBefore, bool blocked, bool holdingBreath, bool hasDrownClip, bool hasCryClips, float now)
    {
        if (!(now > gotHitTimer))
            return PainSound.None;
        if (holdingBreath)
            return hasDrownClip ? PainSound.Drown : PainSound.None;
        if (blocked || !hasCryClips)
            return PainSound.None;
        return damage > 30f || healthBefore < 40f ? PainSound.Big : PainSound.Little;
    }

    /// <summary>A pain sound played; the next waits until then.</summary>
    public void PainHeard(float until) => gotHitTimer = until;

    /// <summary>How far a hit turns the view toward its kick (0..0.15): a third while aiming sights, a token amount when blocked.</summary>
    public float KickAmount(float damage, bool aimingSights, bool blocked)
    {
        float t = damage / (painScreenKickAmt * 10f);
        if (aimingSights)
            t /= 3f;
        if (blocked)
            t = 0.025f;
        return Math.Clamp(t, 0f, 0.15f);
    }

    /// <summary>Changes a meter; a dead player's meters stand still.</summary>
    public bool ChangeMeter(VitalMeter meter, float amount, float now)
    {
        if (IsDead)
            return false;
        meter.Change(amount, now);
        return true;
    }

    /// <summary>Regeneration, then the hunger and thirst meters, for a frame of dt seconds ending at now.</summary>
    public VitalsEvents Tick(float now, float dt)
    {
        var events = VitalsEvents.None;
        if (regenerateHealth && HitPoints < maxRegenHealth && timeLastDamaged + healthRegenDelay < now
            && Heal(healthRegenRate * dt) == HealthChange.Changed)
            events |= VitalsEvents.HealthChanged;
        events |= TickMeter(hunger, now, VitalsEvents.HungerChanged, VitalsEvents.Starved, VitalsEvents.DiedOfHunger);
        events |= TickMeter(thirst, now, VitalsEvents.ThirstChanged, VitalsEvents.Parched, VitalsEvents.DiedOfThirst);
        return events;
    }

    private VitalsEvents TickMeter(VitalMeter meter, float now, VitalsEvents changed, VitalsEvents bite, VitalsEvents died)
    {
        if (!meter.enabled || IsDead)
            return VitalsEvents.None;
        var events = VitalsEvents.None;
        if (meter.lastTime + meter.interval < now && ChangeMeter(meter, 1f, now))
            events |= changed;
        if (meter.Full && meter.lastDamageTime + meter.damageInterval < now)
        {
            events |= bite;
            if (!invulnerable)
            {
                var change = Heal(meter.damageAmount, isHungryThirsty: true);
                if (change != HealthChange.Ignored)
                    events |= VitalsEvents.HealthChanged;
                if (change == HealthChange.Killed)
                    events |= died;
            }
            timeLastDamaged = now;
            meter.lastDamageTime = now;
        }
        return events;
    }
}
