/*
 * Each frame either looks for a body to grab or, while dragState is set, hands over to Hold, which
 * keeps the body on the spring, throws it or drops it. The spring hangs on a kinematic helper
 * object that is moved along the view, so the body is pulled by physics and not placed directly.
 * DropObject undoes the hold and must run while the joint still knows its body. Timing comes from
 * UseAction: its press and release times gate the grab, and its pressButtonUpState is set here to
 * block another grab until the button is up.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Player;

/// <summary>
/// Grabbing loose objects: holding the use button for 0.3 s on a body within reach hangs it on a
/// spring in front of the view; fire throws it; releasing use, aiming, dying or the body getting
/// too far away drops it. After every hold the button must be released before the next grab.
/// </summary>
[RunOrder(Names.RunOrders.Drag)]
public sealed class DragRigidbody : Behaviour
{
    public const string DraggerName = "Rigidbody dragger";

    public float spring = 75f;
    public float damper = 1f;
    public float drag = 10f;
    public float angularDrag = 5f;
    public float distance;
    public float reachDistance = 2.5f;
    public float throwForce = 7f;
    public bool attachToCenterOfMass;
    public bool dropOnPlayerCollision;
    public LayerMask layersToDrag;

    /// <summary>
    /// The reach actually used by the grab ray and the drop test. It is copied from reachDistance
    /// once in OnCreate, so changing reachDistance later has no effect here.
    /// </summary>
    public float reachDistanceAmt;
    public SpringJoint? springJoint;
    /// <summary>
    /// The held body's own drags, taken at the grab. They are meaningful only during a hold.
    /// </summary>
    public float oldDrag, oldAngularDrag;
    public bool dragState;
    public Vector3 dragDirRay;

    public FPSPlayer? fpsPlayerComponent;
    public FPSRigidBodyWalker? fpsWalkerComponent;
    public InputControl? inputComponent;
    public UseAction? useActionComponent;
    public Placement? mainCamTransform;

    /// <summary>
    /// Distance from the camera to the grabbed point at the moment of the grab; the spring stays
    /// this far along the view.
    /// </summary>
    private float holdDistance;

    protected override void OnCreate()
    {
        fpsPlayerComponent ??= GetComponent<FPSPlayer>();
        fpsWalkerComponent ??= GetComponent<FPSRigidBodyWalker>();
        inputComponent ??= GetComponent<InputControl>();
        useActionComponent ??= GetComponent<UseAction>();
        reachDistanceAmt = reachDistance;
    }

    /// <summary>Lets go of the held body: its own drags back, off the spring.</summary>
    public void DropObject()
    {
        if (fpsWalkerComponent != null)
            fpsWalkerComponent.holdingObject = false;
        // The body is reached through the joint, so its drags have to go back before the joint is
        // cleared. With nothing attached, just the flags are reset.
        if (springJoint?.ConnectedBody is { } body)
        {
            body.Drag = oldDrag;
            body.AngularDrag = oldAngularDrag;
        }
        if (springJoint != null)
            springJoint.ConnectedBody = null;
        dragState = false;
    }

    protected override void OnFrame()
    {
        var player = fpsPlayerComponent;
        var input = inputComponent;
        var use = useActionComponent;
        if (player == null || input == null || use == null)
            return;
        mainCamTransform ??= Scene.FindWithTag(Names.Tags.MainCamera)?.Placement;
        if (mainCamTransform == null)
            return;
        float now = (float)Clock.Time;
        var weapon = player.playerWeaponsComponent?.currentWeaponBehaviorComponent;
        var dir = weapon?.weaponLookDirection ?? mainCamTransform.Forward;
        // Normalizing a near-zero direction would give NaN and pass it on to the ray and the
        // spring position, so the camera's forward stands in.
        if (dir.LengthSquared() < 1e-6f)
            dir = mainCamTransform.Forward;
        dir = Vector3.Normalize(dir);
        if (dragState)
        {
            Hold(player, input, use, weapon, dir, now);
            return;
        }
        // Both the press and the last release must be at least 0.3 s old, which leaves short taps
        // to UseAction. A press spent by an earlier hold or a miss is refused until the button
        // comes up.
        if (!input.useHold || use.usePressTime + 0.3f > now || use.useReleaseTime + 0.3f > now || use.pressButtonUpState
            || player.zoomed || player.vitals.HitPoints < 1f)
            return;
        if (!Scene.Physics.RayCast(mainCamTransform.Position, dir, out var hit, reachDistanceAmt, layersToDrag, TriggerQuery.Ignore))
        {
            // A grab at nothing spends the press.
            use.pressButtonUpState = true;
            use.useReleaseTime = -8f;
            return;
        }
        // A hit without a movable body does not spend the press, so the ray is tried again next
        // frame while the button stays down.
        if (hit.Body is not { IsKinematic: false } body)
            return;
        // The helper is made at the first grab and reused for later ones; it is kinematic so that
        // the held body cannot pull it away.
        if (springJoint == null)
        {
            var dragger = Scene.CreateObject(DraggerName);
            dragger.AddComponent<PhysicsBody>().IsKinematic = true;
            springJoint = dragger.AddComponent<SpringJoint>();
        }
        // The position must be set before the anchor, because InverseTransformPoint works from the
        // joint's current placement.
        springJoint.Placement.Position = hit.Point;
        springJoint.Anchor = Vector3.Zero;
        if (attachToCenterOfMass)
            springJoint.Anchor = springJoint.Placement.InverseTransformPoint(body.WorldCenterOfMass);
        springJoint.Spring = spring;
        springJoint.Damper = damper;
        springJoint.MaxDistance = distance;
        springJoint.ConnectedBody = body;
        holdDistance = hit.Distance;
        // Save the drags before the hold values overwrite them below, or DropObject would leave
        // the body heavily damped.
        oldDrag = body.Drag;
        oldAngularDrag = body.AngularDrag;
        dragState = true;
        // A body that floated without gravity gets it for good at the first grab: DropObject does
        // not turn it off again. Its sound therefore plays on that grab and not on later ones,
        // unless gravity is switched off elsewhere.
        if (!body.UseGravity)
        {
            if (body.GetComponent<Engine.Audio.AudioSource>() is { Enabled: true } source)
            {
                source.Pitch = App.Random.Range(0.75f * Clock.TimeScale, Clock.TimeScale);
                source.Play();
            }
            body.UseGravity = true;
        }
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        body.WakeUp();
    }

    /// <summary>
    /// Runs once per frame during a hold. The early return is the one way to keep holding; a throw,
    /// too great a distance or a failed condition all fall through to the release at the end.
    /// </summary>
    private void Hold(FPSPlayer player, InputControl input, UseAction use, Weapons.WeaponBehavior? weapon, Vector3 dir, float now)
    {
        var body = springJoint?.ConnectedBody;
        bool keep = input.useHold && use.usePressTime + 0.3f < now && body != null && !player.zoomed && player.vitals.HitPoints > 0f;
        if (keep)
        {
            var cam = mainCamTransform!.Position;
            dragDirRay = dir;
            springJoint!.Placement.Position = cam + dragDirRay * holdDistance;
            if (!input.firePress)
            {
                // Measured to the body's own position, not the grabbed point. With a reach of 2.5
                // the body is dropped at 3.5 or more, for example when it is stuck behind
                // something.
                if (Vector3.Distance(body!.Placement.Position, cam) < reachDistanceAmt * 1.4f)
                {
                    if (fpsWalkerComponent != null)
                        fpsWalkerComponent.holdingObject = true;
                    return;
                }
            }
            else
            {
                // Scaling by mass gives bodies of mass 1 or more the same launch speed: mass 4
                // gets an impulse of 28 and leaves at 7. Lighter ones count as 0.5, so mass 0.25
                // gets 3.5 and leaves at 14. The impulse acts at the spring's position, so it can
                // also spin the body.
                float m = body!.Mass >= 1f ? body.Mass : 0.5f;
                body.ApplyImpulse(dragDirRay * throwForce * m, springJoint.Placement.Position);
                if (weapon != null)
                    weapon.shootStartTime = now;
            }
        }
        if (springJoint?.ConnectedBody != null)
            DropObject();
        else if (fpsWalkerComponent != null)
            fpsWalkerComponent.holdingObject = false;
        dragState = false;
        // UseAction clears this once the button is up, so keeping it pressed does not grab again.
        use.pressButtonUpState = true;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (dropOnPlayerCollision && springJoint?.ConnectedBody is { } held && contact.OtherBody == held)
            DropObject();
    }
}
