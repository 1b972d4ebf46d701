using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player.Movement;

namespace GrimQuarter.Game.Player;

/// <summary>
/// The player's legs on its physics body (rotation locked, gravity on). Each frame and each
/// physics step it gathers the controls and surroundings into a command, runs the movement step,
/// and makes the outcome real: the body's velocity, height and lift, the lean colliders, sounds,
/// animations and damage. Others read <see cref="State"/>; the walker writes into none of them.
/// </summary>
[RunOrder(RunOrders.Walker)]
public partial class FPSRigidBodyWalker : Behaviour
{
    /// <summary>Speeds, stance heights, sprint, falls and water; designers override them per player.</summary>
    public MovementSettings settings = new();

    public LayerMask clipMask = LayerMask.Only(Layers.World);
    /// <summary>Landing sound until the ground under the player names its own.</summary>
    public SoundClip? landfx;
    public SceneObject? mainObj, cameraObj, weaponObj, leanObj;

    // ---- surroundings, set by the water and ladder zones and by dragging ----
    public bool climbing, inWater, swimming, belowWater, holdingBreath, holdingObject;
    public float swimStartTime, diveStartTime;

    /// <summary>Set by a weapon with nothing left to use (an empty grenade): lowered at the next step.</summary>
    public bool weaponPutAway;

    private MovementState state;
    private MovementStep step = null!;
    private PhysicsWorldView world = null!;

    /// <summary>The movement after the last step.</summary>
    public ref readonly MovementState State => ref state;

    /// <summary>The body's capsule (weapons keep their own projectiles from hitting it).</summary>
    public CapsuleCollider? Capsule => capsule;

    private PhysicsBody? body;
    private CapsuleCollider? capsule;
    private CapsuleCollider? leanCollider;
    private SphereCollider? sphereCollider;
    private FPSPlayer? player;
    private InputControl? input;
    private SmoothMouseLook? mouseLook;
    private CameraControl? cameraControl;
    private Animator? cameraAnimator;
    private Footsteps? footsteps;
    private FrictionMaterial? frictionMaterial;
    private bool standingChecked;

    protected override void OnEnable()
    {
        body ??= GetComponent<PhysicsBody>();
        if (body != null)
        {
            body.FreezeRotation = true;
            body.UseGravity = true;
            body.NeverSleep = true;
        }
        capsule ??= GetComponent<CapsuleCollider>();
        sphereCollider ??= GetComponent<SphereCollider>();
        if (leanObj != null)
            leanCollider ??= leanObj.GetComponent<CapsuleCollider>();
    }

    protected override void OnFirstFrame()
    {
        var cam = Scene.FindWithTag(Camera.MainCameraTag);
        mouseLook = cam?.Placement.Parent?.Object.GetComponent<SmoothMouseLook>();
        player = GetComponent<FPSPlayer>();
        input = GetComponent<InputControl>();
        footsteps = cameraObj?.GetComponent<Footsteps>();
        cameraControl = cam?.GetComponent<CameraControl>();
        cameraAnimator = cam?.GetComponent<Animator>();

        step = new MovementStep(settings);
        world = new PhysicsWorldView(Scene.Physics, clipMask);
        state = MovementState.Initial(settings, Placement.Position);
        if (capsule != null)
        {
            capsule.Height = settings.standingCapsuleHeight;
            frictionMaterial = capsule.Material ??= new FrictionMaterial("Player", 1f, 1f, 0f, CombineMode.Maximum);
        }
        if (leanCollider != null && capsule != null)
            leanCollider.Radius = capsule.Radius * 0.9f;
    }

    private MovementCommand Gather(InputControl controls)
    {
        var weapon = player?.weaponBehaviorComponent;
        var clock = Clock;
        return new MovementCommand
        {
            moveX = controls.moveX,
            moveY = controls.moveY,
            deadzone = controls.deadzone,
            jumpHold = controls.jumpHold,
            jumpPress = controls.jumpPress,
            crouchHold = controls.crouchHold,
            proneHold = controls.proneHold,
            sprintHold = controls.sprintHold,
            leanLeftHold = controls.leanLeftHold,
            leanRightHold = controls.leanRightHold,
            fireHold = controls.fireHold,
            zoomHold = controls.zoomHold,
            now = (float)clock.Time,
            timeScale = clock.TimeScale,
            timeSinceLevelLoad = (float)clock.TimeSinceSceneLoad,
            position = Placement.Position,
            rotation = Placement.Rotation,
            bodyVelocity = body?.Velocity ?? Vector3.Zero,
            colliderRadius = capsule?.Radius ?? 0.5f,
            colliderCenter = capsule?.Center ?? Vector3.Zero,
            lookPitch = mouseLook?.inputY ?? 0f,
            cameraHeight = cameraControl?.dampOrg ?? float.NaN,
            thirdPerson = cameraControl is { thirdPersonActive: true },
            alive = player == null || !player.IsDead,
            restarting = player?.restarting ?? false,
            invulnerable = player?.vitals.invulnerable ?? false,
            zoomed = player?.zoomed ?? false,
            aimSlows = player?.ironsightsComponent is { zoomSpeed: true },
            moveSpeedMult = player?.MoveSpeedMult ?? 1f,
            weaponCanZoom = weapon is { canZoom: true },
            weaponCanJumpZoom = weapon is not { canJumpZoom: false },
            climbing = climbing,
            inWater = inWater,
            swimming = swimming,
            belowWater = belowWater,
            holdingBreath = holdingBreath,
            holdingObject = holdingObject,
            weaponPutAway = weaponPutAway,
            swimStartTime = swimStartTime,
            diveStartTime = diveStartTime,
        };
    }

    // ---- per frame: heading, stance, jumping, landing ----

    protected override void OnFrame()
    {
        if (input == null)
            return;
        // The body takes the camera's heading, once the camera has taken the body's start heading
        // (the mission start turns the body in the first frame, before the view's first call).
        if (mouseLook != null && mouseLook.HeadingTaken)
            Placement.Rotation = GameMath.Euler(0f, mouseLook.Placement.EulerAngles.Y, 0f);

        var command = Gather(input);
        command.bodyVelocity -= platformVelocity;
        var result = step.Frame(state, command, world);
        state = result.state;
        if (body != null && result.bodyVelocity != command.bodyVelocity)
            body.Velocity = result.bodyVelocity + platformVelocity;
        if (frictionMaterial != null)
        {
            if (result.Has(MovementEvents.StartedMoving))
                frictionMaterial.SetFriction(0.01f, CombineMode.Minimum);
            else if (result.Has(MovementEvents.StoppedMoving))
                frictionMaterial.SetFriction(1f, CombineMode.Maximum);
        }
        Publish(result);
    }

    // ---- per physics step: drive ----

    protected override void OnPhysicsStep()
    {
        if (Clock.TimeScale <= 0f || body == null || input == null || capsule == null)
            return;
        if (!standingChecked)
        {
            StandOnStart();
            standingChecked = true;
        }
        FindPlatform();
        platformVelocity = PlatformVelocity(Clock.DeltaTime);
        var command = Gather(input);
        command.bodyVelocity -= platformVelocity;
        command.edgeClimb = ledgeClimb;
        ledgeClimb = false;
        var weapon = player?.weaponBehaviorComponent;
        if (state.sprintActive && input.reloadPress && !settings.sprintReload && weapon != null)
            command.reloadStarted = weapon.CheckForReload();

        var result = step.Physics(state, command, world, Clock.DeltaTime);
        state = result.state;
        weaponPutAway = false;

        capsule.Height = state.colliderHeight;
        if (result.stepLift > 0f)
            Placement.Position += Vector3.UnitY * result.stepLift;
        body.UseGravity = result.useGravity;
        var velocity = result.bodyVelocity + platformVelocity;
        if (ledgePull > 0f)
            velocity.Y = MathF.Max(velocity.Y, ledgePull * LedgeLiftPerPull);
        body.Velocity = velocity;
        ledgePull = 0f;
        if (sphereCollider != null && sphereCollider.IsActiveAndEnabled)
            sphereCollider.Center = sphereCollider.Center with { X = state.leanAmt };
        if (leanCollider != null)
        {
            bool on = settings.allowLeaning && MathF.Abs(state.leanAmt) > 0.1f;
            if (leanCollider.Enabled != on)
                leanCollider.Enabled = on;
            if (on)
                leanCollider.Height = state.crouched ? 0.75f : 1.5f;
        }
        Publish(result);
    }

    /// <summary>Makes a step's events heard and felt.</summary>
    private void Publish(in MovementResult result)
    {
        if (result.events == MovementEvents.None)
            return;
        var pivot = player?.weaponPivotComponent;
        if (result.Has(MovementEvents.JumpSound))
            PlayAtCamera(player?.jumpfx);
        if (result.Has(MovementEvents.Jumped))
        {
            pivot?.PlayJumpAnim();
            CameraTrigger(AnimatorNames.CamJump);
        }
        if (result.Has(MovementEvents.LandSound))
        {
            PlayAtCamera(LandingClip());
            pivot?.PlayLandAnim();
        }
        if (result.Has(MovementEvents.Landed))
            CameraTrigger(AnimatorNames.CamLand);
        if (result.Has(MovementEvents.FallDamage))
            player?.ApplyDamage(result.fallDamage, null, false);
        if (result.Has(MovementEvents.DrownDamage))
            player?.ApplyDamage(result.drownDamage, null, false);
        if (result.Has(MovementEvents.Gasp))
            PlayAtCamera(player?.gasp);
        if (result.Has(MovementEvents.CatchBreath))
            PlayAtCamera(player?.catchBreath);
    }

    private SoundClip? LandingClip() =>
        footsteps != null && state.landingTag.Length > 0 ? footsteps.LandingFor(state.landingTag) ?? landfx : landfx;

    private void CameraTrigger(string trigger)
    {
        if (cameraAnimator == null)
            return;
        cameraAnimator.Speed = 1f;
        if (cameraAnimator.HasParameter(trigger))
            cameraAnimator.SetTrigger(trigger);
    }

    /// <summary>A one-shot at the camera: full volume, not positional, and at normal pitch even in slow motion.</summary>
    private void PlayAtCamera(SoundClip? clip)
    {
        if (clip != null)
            Scene.Audio.Play(clip, 1f, 1f, pitch: 1f);
    }

    /// <summary>Fall damage: height times the multiplier, no attacker, not melee.</summary>
    public void CalculateFallingDamage(float fallDistance)
    {
        float damage = settings.FallDamage(fallDistance);
        if (damage > 0f)
            player?.ApplyDamage(damage, null, false);
    }

    /// <summary>
    /// Start points mark the feet; the player's origin is the middle of its body. Before the first
    /// step, a player put into the ground stands up on it instead of being shot out by the solver.
    /// </summary>
    private void StandOnStart()
    {
        float height = state.colliderHeight;
        var bottom = Placement.Position + (capsule?.Center ?? Vector3.Zero) - Vector3.UnitY * (height * 0.5f);
        var from = bottom + Vector3.UnitY * height;
        if (Scene.Physics.RayCast(from, -Vector3.UnitY, out var ground, height, clipMask, TriggerQuery.Ignore) && ground.Point.Y > bottom.Y)
            Placement.Position += Vector3.UnitY * (ground.Point.Y - bottom.Y + 0.02f);
    }

    // ---- contacts: slopes ----

    protected override void OnContactPersist(Contact contact)
    {
        if (capsule == null)
            return;
        float bottom = Placement.Position.Y + capsule.Center.Y - state.colliderHeight * 0.5f;
        for (int i = 0; i < contact.PointCount; i++)
            state = step.ContactPoint(state, bottom, capsule.Radius, inWater, contact.Normal, contact.GetPoint(i));
    }

    protected override void OnContactEnd(Contact contact)
    {
        state.capsuleTooSteep = false;
        state.lowpos = Placement.Position.Y;
        inWater = false;
    }

    // ---- moving platforms: the player rides what carries them ----

    /// <summary>The lift or moving platform the player stands on, or null.</summary>
    public Placement? Platform => platform;

    /// <summary>Riding a lift or moving platform.</summary>
    public bool PlayerParented => platform != null;

    private Placement? platform;
    private Vector3 platformLast;
    private Vector3 platformVelocity;

    /// <summary>
    /// Standing on a lift or platform (ground under the feet, within 70° of level, belonging to a
    /// lift or platform) boards it; ground of anything else, or none, leaves it. The body is not
    /// made a child of the lift, since the physics owns its placement: the walker moves in the
    /// lift's frame instead, its velocity taken relative to the lift's.
    /// </summary>
    private void FindPlatform()
    {
        if (capsule == null)
            return;
        float r = capsule.Radius * 0.9f;
        var centre = Placement.Position + capsule.Center;
        float reach = state.colliderHeight * 0.5f - r + 0.25f;
        Placement? carrier = null;
        if (!state.jumping && Scene.Physics.SphereCast(centre, r, -Vector3.UnitY, out var hit, reach, clipMask, TriggerQuery.Ignore)
            && hit.Normal.Y > MathF.Cos(70f * MathF.PI / 180f))
        {
            var o = hit.Body?.Object ?? hit.Object;
            if (o.GetComponent<World.MovingElevator>() != null || o.GetComponent<World.MovingPlatform>() != null)
                carrier = o.Placement;
        }
        if (carrier == platform)
            return;
        platform = carrier;
        if (carrier != null)
            platformLast = carrier.Position;
    }

    /// <summary>How fast the platform ridden travels in this step (it moves by its placement, the step carries it).</summary>
    private Vector3 PlatformVelocity(float dt)
    {
        if (platform == null)
            return Vector3.Zero;
        if (platform.Object.IsDestroyed || !platform.Object.ActiveInHierarchy || dt <= 0f)
        {
            platform = null;
            return Vector3.Zero;
        }
        var now = platform.Position;
        var travel = now - platformLast;
        platformLast = now;
        return travel / dt;
    }

    /// <summary>The physics facade as the movement step asks it: solid things on the clip mask.</summary>
    private sealed class PhysicsWorldView(PhysicsWorld physics, LayerMask mask) : IMovementWorld
    {
        public Vector3 Gravity => physics.Gravity;

        public bool Overlaps(Vector3 a, Vector3 b, float radius) => physics.CheckCapsule(a, b, radius, mask, TriggerQuery.Ignore);

        public bool CapsuleCast(Vector3 a, Vector3 b, float radius, Vector3 direction, float distance, out MovementHit hit)
        {
            bool found = physics.CapsuleCast(a, b, radius, direction, out var h, distance, mask, TriggerQuery.Ignore);
            hit = found ? Convert(h) : default;
            return found;
        }

        public bool RayCast(Vector3 origin, Vector3 direction, float distance, out MovementHit hit)
        {
            bool found = physics.RayCast(origin, direction, out var h, distance, mask, TriggerQuery.Ignore);
            hit = found ? Convert(h) : default;
            return found;
        }

        private static MovementHit Convert(in RayHit h) =>
            new(h.Point, h.Normal, h.Distance, h.Body != null, h.Object.Tag, h.Object.GetComponent<Terrain>() != null || h.Object.GetComponent<World.TerrainTextures>() != null);
    }
}
