using System.Numerics;

namespace GrimQuarter.Game.Player.Movement;

/// <summary>What happened in a movement step, for the walker to make heard and felt.</summary>
[Flags]
public enum MovementEvents
{
    None = 0,
    /// <summary>Left the ground by a jump: weapon and camera jump animations.</summary>
    Jumped = 1 << 0,
    /// <summary>The jump sound (once per jump).</summary>
    JumpSound = 1 << 1,
    /// <summary>Came down: the camera's landing animation.</summary>
    Landed = 1 << 2,
    /// <summary>The landing sound and the weapon's landing kick (not in water).</summary>
    LandSound = 1 << 3,
    /// <summary>The fall hurt; see <see cref="MovementResult.fallDamage"/>.</summary>
    FallDamage = 1 << 4,
    /// <summary>Stepped up a ledge; see <see cref="MovementResult.stepLift"/>.</summary>
    Stepped = 1 << 5,
    /// <summary>A drowning tick; see <see cref="MovementResult.drownDamage"/>.</summary>
    DrownDamage = 1 << 6,
    /// <summary>Came up for air after drowning.</summary>
    Gasp = 1 << 7,
    /// <summary>Stamina ran out (the catch-breath sound, once).</summary>
    CatchBreath = 1 << 8,
    /// <summary>The weapon went down (climbing, diving, holding an object).</summary>
    WeaponLowered = 1 << 9,
    StartedMoving = 1 << 10,
    StoppedMoving = 1 << 11,
    EnteredWater = 1 << 12,
    LeftWater = 1 << 13,
}

/// <summary>A step's outcome: the new state, its events and what the body should take.</summary>
public struct MovementResult
{
    public MovementState state;
    public MovementEvents events;
    /// <summary>Ground-to-ground height of the fall that ended in this step (0 without one).</summary>
    public float fallHeight;
    public float fallDamage;
    public float drownDamage;
    public float stepLift;
    /// <summary>The body's velocity after the step.</summary>
    public Vector3 bodyVelocity;
    /// <summary>Whether gravity acts on the body (off on ladders and in water).</summary>
    public bool useGravity;

    public readonly bool Has(MovementEvents e) => (events & e) != 0;
}
