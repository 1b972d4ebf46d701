/*
 * Drives MovementStep over a world made of planes and checks the state, velocities and events it
 * returns. Sim stands in for the physics body: in each 1/60 s step, Run calls Frame and then
 * Physics, copies the returned state and velocity back into its fields, and moves and clamps the
 * position itself. The command for each of those calls is rebuilt from Sim's fields and passed
 * through Controls, the hook with which a test presses buttons or puts the body under water. The
 * swimming and ladder tests leave Run after settling and call Physics directly with a command they
 * edit themselves.
 */
using System.Numerics;
using GrimQuarter.Game.Player.Movement;

namespace GrimQuarter.Game.Tests.Player;

/// <summary>The movement step on its own: a few planes for a world and a toy integrator for a body.</summary>
public sealed class MovementStepTests
{
    /// <summary>A floor (a ledge of some height up to an edge, then ground level), an optional ceiling and water.</summary>
    private sealed class PlaneWorld : IMovementWorld
    {
        public float ledgeHeight;
        /// <summary>
        /// No Z lies below negative infinity, so the floor is at 0 everywhere and ledgeHeight has
        /// no effect until a test moves the edge.
        /// </summary>
        public float ledgeEdgeZ = float.NegativeInfinity;
        public float ceiling = float.PositiveInfinity;

        public Vector3 Gravity => new(0f, -9.81f, 0f);

        /// <summary>
        /// Only Z decides, and the edge itself belongs to the lower ground: with height 5 and edge
        /// 1, Z = 0.9 gives 5 and Z = 1 gives 0.
        /// </summary>
        public float FloorAt(Vector3 p) => p.Z < ledgeEdgeZ ? ledgeHeight : 0f;

        /// <summary>
        /// The lowest point of the capsule is its lower sphere centre minus the radius. The 0.01
        /// slack lets a capsule that rests on the floor count as free; without it rounding could
        /// report an overlap while standing. The floor is sampled under point a alone.
        /// </summary>
        public bool Overlaps(Vector3 a, Vector3 b, float radius) =>
            MathF.Min(a.Y, b.Y) - radius < FloorAt(a) - 0.01f || MathF.Max(a.Y, b.Y) + radius > ceiling;

        public bool CapsuleCast(Vector3 a, Vector3 b, float radius, Vector3 direction, float distance, out MovementHit hit)
        {
            hit = default;
            if (direction.Y >= -0.5f)
                return false; // no walls here
            float floor = FloorAt(a);
            // The distance the capsule can drop before its bottom touches: a lower centre at 0.5
            // with radius 0.4 over floor 0 leaves 0.1. It is measured vertically, so any accepted
            // direction is treated as straight down.
            float gap = MathF.Min(a.Y, b.Y) - radius - floor;
            // A capsule that starts below the floor gets no hit, while one that touches it exactly
            // gets a hit at distance 0.
            if (gap < 0f || gap > distance)
                return false;
            hit = new MovementHit(new Vector3(a.X, floor, a.Z), Vector3.UnitY, gap, false, "Untagged", false);
            return true;
        }

        /// <summary>
        /// Works like CapsuleCast with no radius, so the gap runs from the origin itself. The hit
        /// carries a different surface tag, "Stone" instead of "Untagged".
        /// </summary>
        public bool RayCast(Vector3 origin, Vector3 direction, float distance, out MovementHit hit)
        {
            hit = default;
            if (direction.Y >= -0.5f)
                return false;
            float floor = FloorAt(origin);
            float gap = origin.Y - floor;
            if (gap < 0f || gap > distance)
                return false;
            hit = new MovementHit(new Vector3(origin.X, floor, origin.Z), Vector3.UnitY, gap, false, "Stone", false);
            return true;
        }
    }

    /// <summary>The step driven at 60 steps a second over a body that rests on the floor.</summary>
    private sealed class Sim
    {
        public readonly MovementSettings Settings = new();
        public readonly PlaneWorld World = new();
        public readonly MovementStep Step;
        public MovementState State;
        public Vector3 Position;
        public Vector3 Velocity;
        public float Now = 1f;
        public float Damage;
        public float Drowned;
        public readonly List<MovementEvents> Events = [];
        /// <summary>
        /// Run builds two commands per step, so this is called twice per step and should depend on
        /// the command and captured values, not on how often it runs.
        /// </summary>
        public Func<MovementCommand, MovementCommand> Controls = c => c;
        private const float Dt = 1f / 60f;

        /// <summary>
        /// The tuning has to come first, because both the step and the initial state are built from
        /// Settings. groundHeight only places the body, its centre 1 above that level; a test on a
        /// ledge must also set the world's ledgeHeight to match.
        /// </summary>
        public Sim(float groundHeight = 0f, Action<MovementSettings>? tune = null)
        {
            tune?.Invoke(Settings);
            Step = new MovementStep(Settings);
            Position = new Vector3(0f, groundHeight + 1f, 0f);
            State = MovementState.Initial(Settings, Position);
        }

        public MovementCommand Command() => Controls(new MovementCommand
        {
            deadzone = 0.2f,
            now = Now,
            timeScale = 1f,
            timeSinceLevelLoad = Now,
            position = Position,
            rotation = Quaternion.Identity,
            bodyVelocity = Velocity,
            colliderRadius = 0.4f,
            cameraHeight = State.midPos,
            alive = true,
            moveSpeedMult = 1f,
            weaponCanJumpZoom = true,
        });

        public Sim Run(float seconds)
        {
            // Time advances in whole steps, so a run may overshoot the requested seconds by up to
            // one step, and 0 seconds does nothing.
            for (float t = 0f; t < seconds; t += Dt)
            {
                var frame = Step.Frame(State, Command(), World);
                State = frame.state;
                Velocity = frame.bodyVelocity;
                Record(frame);
                // The command is built again here so that Physics sees the state and velocity
                // Frame has just returned.
                var physics = Step.Physics(State, Command(), World, Dt);
                State = physics.state;
                Velocity = physics.bodyVelocity;
                // The lift goes straight into the height, not through velocity, so it leaves no
                // upward speed behind.
                Position.Y += physics.stepLift;
                Record(physics);
                // Gravity is added only when the result asks for it, which is how swimming and
                // climbing can hold a vertical speed. Velocity changes before position, so the new
                // speed already counts in this step.
                if (physics.useGravity)
                    Velocity += World.Gravity * Dt;
                Position += Velocity * Dt;
                // Position is the middle of the collider. When the state shortens the collider the
                // feet end up above the floor and the body drops; when it lengthens, the clamp
                // below pushes the body up.
                float feet = Position.Y - State.colliderHeight * 0.5f;
                float floor = World.FloorAt(Position);
                if (feet < floor)
                {
                    Position.Y = floor + State.colliderHeight * 0.5f;
                    // Only downward speed is removed; an upward speed survives, so a jump that
                    // starts at floor level is not cancelled.
                    Velocity.Y = MathF.Max(0f, Velocity.Y);
                }
                Now += Dt;
            }
            return this;
        }

        /// <summary>
        /// Amounts are summed only when their flag is set. Frame and Physics results are recorded
        /// separately, and those without events are left out, so Events holds results and not
        /// steps.
        /// </summary>
        private void Record(in MovementResult r)
        {
            if (r.Has(MovementEvents.FallDamage))
                Damage += r.fallDamage;
            if (r.Has(MovementEvents.DrownDamage))
                Drowned += r.drownDamage;
            if (r.events != MovementEvents.None)
                Events.Add(r.events);
        }

        /// <summary>
        /// With several flags combined, a result counts once if it has any of them.
        /// </summary>
        public int Count(MovementEvents e) => Events.Count(x => (x & e) != 0);
    }

    /// <summary>
    /// The damage is twice the whole height, not twice the excess over the threshold: 5.8 gives
    /// 11.6 and 8 gives 16, while 5 is still free.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 0f)]
    [InlineData(5.8f, false, 11.6f)]
    [InlineData(8f, false, 16f)]
    [InlineData(8f, true, 0f)]
    public void A_fall_off_a_ledge_hurts_twice_its_height_beyond_the_threshold(float height, bool water, float damage)
    {
        var sim = new Sim(height);
        sim.World.ledgeHeight = height;
        // The body starts at Z = 0 and walks toward positive Z, so it settles on the ledge first
        // and then crosses this edge.
        sim.World.ledgeEdgeZ = 1f;
        sim.Run(0.5f);
        Assert.True(sim.State.grounded);
        // Water begins only below a height of 3, so the player steps off dry and meets it during
        // the fall.
        sim.Controls = c => { c.moveY = 1f; c.inWater = water && c.position.Y < 3f; return c; };
        sim.Run(4f);
        Assert.True(sim.Position.Z > 2f);
        Assert.False(sim.State.falling);
        Assert.Equal(damage, sim.Damage, 2);
        // All rows are higher than 2, so the expected count depends on water alone. The count
        // covers the whole run, so settling on the ledge must not make a landing sound either.
        Assert.Equal(height > 2f && !water ? 1 : 0, sim.Count(MovementEvents.LandSound));
    }

    /// <summary>
    /// A second crouch press about a quarter of a second after the first changes nothing, whereas
    /// one after a further second stands the player up again. A jump press also ends the crouch.
    /// </summary>
    [Theory]
    [InlineData("crouch", 5f, true, false)]
    [InlineData("crouch twice", 5f, true, false)]
    [InlineData("crouch, wait, crouch", 5f, false, false)]
    [InlineData("crouch, wait, crouch", 1.5f, true, false)] // a low ceiling keeps the player down
    [InlineData("prone", 5f, false, true)]
    [InlineData("crouch, jump", 5f, false, false)]
    public void Stance_follows_the_presses_and_the_headroom(string presses, float ceiling, bool crouched, bool prone)
    {
        var sim = new Sim();
        sim.Run(0.5f);
        foreach (var press in presses.Split(", "))
        {
            bool crouch = press.StartsWith("crouch", StringComparison.Ordinal), lie = press == "prone", jump = press == "jump";
            int taps = press == "crouch twice" ? 2 : 1;
            if (press == "wait")
            {
                sim.Run(1f);
                continue;
            }
            for (int i = 0; i < taps; i++)
            {
                // The flags are locals of this press, so the hook keeps the right values while Run
                // calls it. Putting the plain hook back afterwards releases the button, which
                // makes the next tap a new press.
                sim.Controls = c => { c.crouchHold = crouch; c.proneHold = lie; c.jumpHold = jump; return c; };
                sim.Run(0.05f);
                sim.Controls = c => c;
                sim.Run(0.2f);
            }
            // The ceiling comes down only after a press. In the 1.5 row the player is already
            // crouched by then, so it is the second press, the one that would stand up, that meets
            // the low ceiling.
            sim.World.ceiling = ceiling;
        }
        sim.Run(0.5f);
        Assert.Equal(crouched, sim.State.crouched);
        Assert.Equal(prone, sim.State.prone);
    }

    [Fact]
    public void A_sprint_runs_at_sprint_speed_until_the_stamina_is_gone_and_breath_is_caught_once()
    {
        var sim = new Sim();
        sim.Run(0.5f);
        sim.Controls = c => { c.moveY = 1f; c.sprintHold = true; return c; };
        sim.Run(1f);
        Assert.True(sim.State.sprintActive && sim.State.canRun);
        Assert.True(sim.State.speed > 8f);
        // With the first second this makes 5.2 s of sprinting. The button stays held throughout,
        // so the sprint can only have ended because the stamina ran out.
        sim.Run(4.2f);
        Assert.False(sim.State.sprintActive);
        Assert.True(sim.State.staminaDepleted);
        Assert.Equal(1, sim.Count(MovementEvents.CatchBreath));
        sim.Run(0.5f);
        // Zero decimals means the speed is rounded to a whole number before comparing, so about
        // 3.5 to 4.5 passes.
        Assert.Equal(4f, sim.State.speed, 0);
    }

    [Theory]
    [InlineData("fire")]
    [InlineData("aim with sights")]
    [InlineData("back")]
    public void A_sprint_ends_on_what_cancels_it(string what)
    {
        var sim = new Sim();
        sim.Run(0.5f);
        sim.Controls = c => { c.moveY = 1f; c.sprintHold = true; return c; };
        sim.Run(0.5f);
        Assert.True(sim.State.sprintActive);
        // Sprint stays held in each case, and forward too except for "back", so only the named
        // action can end the sprint. Aiming sets both the button and the weapon's ability to zoom,
        // which the default command leaves off.
        sim.Controls = c =>
        {
            c.moveY = what == "back" ? -1f : 1f;
            c.sprintHold = true;
            c.fireHold = what == "fire";
            c.zoomHold = c.weaponCanZoom = what == "aim with sights";
            return c;
        };
        sim.Run(0.1f);
        Assert.False(sim.State.sprintActive);
    }

    [Theory]
    [InlineData(true, true, 3f)]    // under water, rising
    [InlineData(true, false, -0.2f)] // under water, sinking slowly
    [InlineData(false, false, 0f)]   // at the surface, floating
    public void Swimming_sets_the_vertical_speed_without_gravity(bool below, bool up, float vertical)
    {
        var sim = new Sim();
        sim.Run(0.3f);
        MovementResult last = default;
        // Position and velocity in this command stay as they were when it was built; only now
        // advances. Whatever builds up over the 120 calls, two seconds in all, is carried by the
        // state that is passed back in.
        var command = sim.Command();
        command.swimming = command.inWater = true;
        command.belowWater = below;
        command.jumpHold = up;
        for (int i = 0; i < 120; i++)
        {
            command.now = sim.Now + i / 60f;
            last = sim.Step.Physics(sim.State, command, sim.World, 1f / 60f);
            sim.State = last.state;
        }
        Assert.False(last.useGravity);
        Assert.Equal(vertical, last.bodyVelocity.Y, 2);
    }

    [Theory]
    [InlineData("jump", 3f)]
    [InlineData("crouch", -3f)]
    [InlineData("none", 0f)]
    public void On_a_ladder_jump_climbs_and_crouch_descends_with_the_weapon_down(string button, float vertical)
    {
        var sim = new Sim();
        sim.Run(0.3f);
        var command = sim.Command();
        command.climbing = true;
        command.jumpHold = button == "jump";
        command.crouchHold = button == "crouch";
        // A single call is enough: the climbing speed is set at once, not eased in, and the weapon
        // is lowered in the same result.
        var result = sim.Step.Physics(sim.State, command, sim.World, 1f / 60f);
        Assert.False(result.useGravity);
        Assert.Equal(vertical, result.bodyVelocity.Y, 3);
        Assert.True(result.state.hideWeapon);
        Assert.True(result.Has(MovementEvents.WeaponLowered));
    }

    /// <summary>
    /// Three ticks make 21, so each costs 7. They are 1.75 s apart, which puts a fourth at 20.25 s,
    /// just past the end of the run. At 14 s the player is already drowning but has not been hurt.
    /// </summary>
    [Theory]
    [InlineData(false, 14f, 0f)]
    [InlineData(false, 20f, 21f)] // ticks at 15, 16.75 and 18.5 s under water
    [InlineData(true, 20f, 0f)]
    public void Holding_breath_too_long_drowns_in_ticks_unless_invulnerable(bool invulnerable, float seconds, float damage)
    {
        var sim = new Sim();
        // Copied to a local because the hook runs later, when sim.Now has moved on; reading it
        // there would restart the dive on each call.
        float dive = sim.Now;
        sim.Controls = c => { c.swimming = c.inWater = c.belowWater = c.holdingBreath = true; c.diveStartTime = dive; c.invulnerable = invulnerable; return c; };
        sim.Run(seconds);
        Assert.Equal(damage, sim.Drowned);
        Assert.Equal(!invulnerable && seconds > 10f, sim.State.drowning);
    }

    [Fact]
    public void Death_takes_the_hands_off_the_controls_and_freezes_the_player()
    {
        var sim = new Sim();
        sim.Run(0.5f);
        sim.Controls = c => { c.moveY = 1f; return c; };
        sim.Run(0.5f);
        // Shows that the input really reached 1 while alive, so the 0 after death proves it was
        // cleared even though forward is still held.
        Assert.Equal(1f, sim.State.inputY);
        sim.Controls = c => { c.moveY = 1f; c.alive = false; return c; };
        sim.Run(0.1f);
        Assert.True(sim.State.frozen);
        Assert.Equal(0f, sim.State.inputY);
        // The camera target falls to the prone height although prone was never pressed.
        Assert.Equal(sim.Settings.proneCamHeight, sim.State.midPos);
    }
}
