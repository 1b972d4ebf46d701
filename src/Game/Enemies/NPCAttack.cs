/*
 * Turns a call to Fire into a ray attack and carries a burst on from its own frame calls. Fire
 * makes the first attack through FireOneShot, which aims, casts the ray and hands a hit to Strike;
 * OnFrame then keeps calling Fire until shotsFired reaches the burst's size or the target is gone.
 * The shooting flag and shootStartTime pace the attacks, and OnLateFrame measures the muzzle flash
 * from the same start time.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// One attack of a character, a bite or a shot: a ray from the eye toward the last seen target
/// with some aim error, damaging the nearest thing it strikes. Guns fire the rest of a burst
/// from here, one attack per fire interval.
/// </summary>
public class NPCAttack : Behaviour
{
    public AI? aiComponent;
    public WeaponEffects? weaponEffectsComponent;
    public FPSRigidBodyWalker? fpsWalkerComponent;
    public SceneObject? playerObj;
    public Vector3 targetPos;
    public float range = 100f;
    /// <summary>Largest aim error on each axis, in metres.</summary>
    public float inaccuracy = 0.5f;
    public float fireRate = 0.097f;
    public int burstShots;
    public int randomShots;
    public float force = 20f;
    public float damage = 10f;
    public bool isMeleeAttack;
    public float damageAmt;
    public bool doneShooting = true;
    public int shotsFired;
    public bool randBurstState;
    public int randShotsAmt;
    public bool shooting;
    public bool reloading;
    public bool mFlashState;
    public Vector3 rayOrigin;
    public Vector3 targetDir;
    public bool hitObject;
    public SpriteRenderer? muzzleFlash;
    public Placement? muzzleFlashTransform;
    public SoundClip? firesnd;
    public float fireFxRandPitch = 0.86f;
    public AudioSource? aSource;
    public float shootStartTime;


    private float Now => (float)Clock.Time;

    protected override void OnEnable()
    {
        muzzleFlashTransform = muzzleFlash?.Placement;
        aiComponent = GetComponent<AI>();
        var cam = Scene.FindWithTag(Tags.MainCamera)?.GetComponent<CameraControl>();
        // References that are already set are kept; only empty ones are looked up, the player
        // first through the camera and then by tag.
        playerObj ??= cam?.playerObj ?? Scene.FindWithTag(Tags.Player);
        fpsWalkerComponent ??= playerObj?.GetComponent<FPSRigidBodyWalker>();
        weaponEffectsComponent ??= playerObj?.GetComponent<FPSPlayer>()?.weaponObj?.GetComponent<WeaponEffects>()
            ?? Scene.FindComponent<WeaponEffects>();
        aSource ??= GetComponent<AudioSource>();
        // Two intervals before time zero puts the clock past both the fire interval and the flash
        // window, so enabling neither holds back an attack nor shows a flash.
        shootStartTime = -2f * fireRate;
    }

    /// <summary>One attack, unless one was made less than a fire interval ago.</summary>
    public void Fire()
    {
        // Reloading holds a burst without ending it: OnFrame goes on calling, and shotsFired keeps
        // its value.
        if (reloading)
            return;
        float now = Now;
        // If the interval has run out but the flag is still set, the call only clears it and the
        // next call attacks. OnFrame clears it before its own call, so a burst loses no frame this
        // way.
        if (!shooting)
        {
            FireOneShot();
            shootStartTime = now;
            shooting = true;
            doneShooting = false;
        }
        else if (now > shootStartTime + fireRate)
            shooting = false;
    }

    protected override void OnFrame()
    {
        float now = Now;
        if (now > shootStartTime + fireRate)
            shooting = false;
        var ai = aiComponent;
        // A live target is the player's body, the player's lean object, or a character whose AI is
        // still enabled; losing it ends the burst early.
        bool targetAlive = ai?.target != null && (ai.target == ai.playerTransform
            || (fpsWalkerComponent?.leanObj != null && ai.target == fpsWalkerComponent.leanObj.Placement)
            || ai.targetAIComponent is { IsActiveAndEnabled: true });
        // The first shot counts too: with burstShots 3 and no random extra, Fire makes one, this
        // branch makes two more, and at 3 the other branch resets the count.
        if (!doneShooting && shotsFired < burstShots + randShotsAmt && targetAlive)
        {
            Fire();
            if (!randBurstState)
            {
                // Rolled once per burst, after the first follow-up call; until then the previous
                // roll stands. The upper bound is exclusive, so randomShots 3 adds 0, 1 or 2.
                randShotsAmt = randomShots > 0 ? App.Random.Range(0, randomShots) : 0;
                randBurstState = true;
            }
        }
        else
        {
            doneShooting = true;
            shotsFired = 0;
            randBurstState = false;
        }
    }

    protected override void OnLateFrame()
    {
        if (muzzleFlash == null)
            return;
        // The flash lasts a third of the interval, about 0.032 s at a fireRate of 0.097.
        // FireOneShot sets mFlashState to ask for it, and showing it clears the flag so that it
        // can be switched off afterwards.
        if (Now < shootStartTime + 0.33f * fireRate)
        {
            if (mFlashState)
            {
                muzzleFlash.Enabled = true;
                mFlashState = false;
            }
        }
        else if (!mFlashState)
            muzzleFlash.Enabled = false;
    }

    /// <summary>The attack itself: aim, ray, push, damage by the struck layer, sound.</summary>
    public void FireOneShot()
    {
        var ai = aiComponent;
        if (ai == null)
            return;
        var last = ai.lastVisibleTargetPosition;
        float d = Vector3.Distance(Placement.Position, last);
        var rnd = App.Random;
        // Within 2.5 m the aim has no error. Beyond that each axis is off by up to inaccuracy, and
        // only a player who is neither crouched nor prone has the target's eye height added;
        // NPCRegistry already includes it in the point it stores for a character.
        if (d <= 2.5f)
            targetPos = last;
        else if (ai.targetAIComponent != null)
            targetPos = last + Offset(rnd, inaccuracy);
        else if (fpsWalkerComponent is { State.crouched: true } or { State.prone: true })
            targetPos = last + Offset(rnd, inaccuracy);
        else
            targetPos = last + Offset(rnd, inaccuracy) + (ai.target?.Up ?? Vector3.UnitY) * ai.targetEyeHeight;

        rayOrigin = Placement.Position + Vector3.UnitY * ai.eyeHeight;
        var toTarget = targetPos - rayOrigin;
        float dist = toTarget.Length();
        // An aim point on top of the eye has no direction, so straight ahead is used rather than
        // dividing by zero.
        targetDir = dist > 1e-5f ? toTarget / dist : Placement.Forward;
        if (muzzleFlashTransform != null && !isMeleeAttack)
            weaponEffectsComponent?.BulletTracers(targetDir, muzzleFlashTransform.Position, -3f, 0f, false);

        // A bite reaches a little past the aim point, so a player stepping back is still caught at arm's length.
        float reach = isMeleeAttack ? dist + 0.5f : dist;
        // A shot's ray ends at the aim point, so an error that falls short of the target can miss
        // it even with nothing in between.
        hitObject = Scene.Physics.RayCast(rayOrigin, targetDir, out var h, reach, ai.searchMask, Placement, TriggerQuery.Ignore);
        if (hitObject)
            Strike(h);

        if (aSource != null && firesnd != null)
        {
            aSource.Pitch = rnd.Range(fireFxRandPitch, 1f);
            // Dividing by the source's volume cancels it out: at 0.5 the scale is 1.6, and their
            // product is 0.8 again. A silent source is skipped, as it would divide by zero.
            if (aSource.Volume > 0f)
                aSource.PlayOneShot(firesnd, 0.8f / aSource.Volume);
        }
        shotsFired++;
        mFlashState = true;
        Enabled = true;
    }

    private static Vector3 Offset(GameRandom rnd, float r) => new(rnd.Range(-r, r), rnd.Range(-r, r), rnd.Range(-r, r));

    private void Strike(RayHit h)
    {
        // Dividing by the physics step keeps force times step constant: a force of 20 gives 0.2
        // whatever the step length. Kinematic bodies are not pushed.
        if (h.Body is { IsKinematic: false } body)
            body.AddForceAtPosition(targetDir * force / (Clock.PhysicsStep * 100f), h.Point);
        int layer = h.Object.Layer;
        if (layer != Layers.Lean && layer != Layers.Player)
            weaponEffectsComponent?.ImpactEffects(h.Collider, h.Point, true, isMeleeAttack, h.Normal);
        // Rolled between one and two times the base, so 10 deals 10 to 20.
        damageAmt = App.Random.Range(damage, 2f * damage);
        // A hit on another layer deals no damage; it only pushes the body and shows the impact.
        switch (layer)
        {
            case Layers.Player:
            case Layers.Lean:
                // The lean collider belongs to the player: its hits go to the same vitals.
                (h.Object.GetComponent<FPSPlayer>() ?? h.Object.GetComponentInParent<FPSPlayer>()
                    ?? (layer == Layers.Lean ? playerObj?.GetComponent<FPSPlayer>() : null))?.ApplyDamage(damageAmt, Placement, isMeleeAttack);
                break;
            case Layers.Character:
                DamageDelivery.Deliver(h.Object, damageAmt, Vector3.Zero, Placement.Position, Placement, isPlayer: false);
                break;
            case Layers.World:
                DamageDelivery.Deliver(h.Object, damageAmt, targetDir, Placement.Position, Placement, isPlayer: false);
                break;
        }
    }
}
