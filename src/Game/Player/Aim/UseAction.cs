using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Weapons;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Player;

/// <summary>
/// The use button: a short ray from the view finds what can be taken or worked. A tap (press and
/// release within 0.4 s on the same object) sends it "PickUpItem" with the player, then
/// "ActivateObject"; a longer hold is left to dragging. While the ray rests on something usable
/// the reticle shows what taking it would do.
/// </summary>
[RunOrder(Names.RunOrders.UseAction)]
public sealed class UseAction : Behaviour
{
    public float reachDistance = 2.1f;
    public LayerMask rayMask = LayerMask.FromLayers(Names.Layers.World, Names.Layers.Breakable, Names.Layers.Debris, Names.Layers.Character);

    public float usePressTime, useReleaseTime = -8f;
    public bool useState;

    /// <summary>Set by dragging after a hold, or a grab that found nothing; cleared while the button is up.</summary>
    public bool pressButtonUpState;
    public bool pickUpBtnState = true;
    public Collider? objToPickup;

    /// <summary>What the ray found last frame (null: nothing in reach).</summary>
    public RayHit? hit;

    public FPSPlayer? fpsPlayerComponent;
    public InputControl? inputComponent;
    public FPSRigidBodyWalker? fpsWalkerComponent;
    public Reticle? reticleComponent;

    private Placement? cam;

    protected override void OnCreate()
    {
        fpsPlayerComponent ??= GetComponent<FPSPlayer>();
        inputComponent ??= GetComponent<InputControl>();
        fpsWalkerComponent ??= GetComponent<FPSRigidBodyWalker>();
        reticleComponent ??= GetComponent<Reticle>();
    }

    protected override void OnFrame()
    {
        var player = fpsPlayerComponent;
        var input = inputComponent;
        if (player == null || input == null)
            return;
        float now = (float)Clock.Time;
        if (input.useHold)
        {
            if (!useState)
            {
                usePressTime = now;
                objToPickup = hit?.Collider;
                useState = true;
            }
        }
        else
        {
            if (useState)
            {
                useReleaseTime = now;
                useState = false;
            }
            pressButtonUpState = false;
        }
        player.usePressTime = usePressTime;
        player.useReleaseTime = useReleaseTime;

        var inv = player.playerWeaponsComponent;
        var w = inv?.currentWeaponBehaviorComponent;
        bool running = false, holding = false;
        if (fpsWalkerComponent != null)
        {
            ref readonly var s = ref fpsWalkerComponent.State;
            running = s.canRun && s.inputY != 0f;
            holding = fpsWalkerComponent.holdingObject;
            if (now < s.sprintStopTime + 0.4f)
                running = true;
        }
        bool rayRuns = player.ironsightsComponent is not { reloading: true } && inv is not { switching: true } && !holding && !running;
        cam ??= Scene.FindWithTag(Names.Tags.MainCamera)?.Placement;
        if (!rayRuns || cam == null || !Scene.Physics.RayCast(cam.Position, w?.weaponLookDirection ?? cam.Forward, out var h, reachDistance, rayMask, TriggerQuery.Include))
        {
            hit = null;
            Restore();
            pickUpBtnState = !input.useHold;
            return;
        }
        hit = h;
        var target = h.Object.CompareTag(Names.Tags.Usable) ? h.Object
            : h.Collider.AttachedBody?.Object is { } owner && owner.CompareTag(Names.Tags.Usable) ? owner : null;
        if (target != null)
        {
            if (pickUpBtnState && usePressTime - useReleaseTime < 0.4f && now < usePressTime + 0.4f && h.Collider == objToPickup)
            {
                target.SendUpwards(Names.MessageNames.PickUpItem, Object);
                target.SendUpwards(Names.MessageNames.ActivateObject);
                pickUpBtnState = false;
                usePressTime = -8f;
                objToPickup = null;
            }
            if (!input.useHold)
                ShowFor(target);
        }
        else
        {
            objToPickup = null;
            Restore();
        }
        pickUpBtnState = !input.useHold;
    }

    private void ShowFor(SceneObject target)
    {
        if (reticleComponent == null)
            return;
        if (target.GetComponent<WeaponPickup>() is { } weapon)
            reticleComponent.ShowPickup(weapon.ReticleFor(), weapon.reticle);
        else
            reticleComponent.ShowPickup(ReticleKind.Pickup, target.GetComponent<Pickup>()?.reticle);
    }

    private void Restore()
    {
        if (reticleComponent is { crosshairTextureState: true })
            reticleComponent.UpdateReticle(true);
    }
}
