using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Weapons;

/// <summary>One released shot: pellets and rays, the melee sweep, launched projectiles, hits, recoil, flash, tracers.</summary>
public partial class WeaponBehavior
{
    public int damage = 10;
    public float damageAmt;
    /// <summary>Physics push per hit.</summary>
    public int force = 200;
    public float range = 100f;
    public float rangeAmt;
    /// <summary>Rays (pellets) or projectiles per shot.</summary>
    public int projectileCount = 1;
    public int hitCount;
    /// <summary>0 for hit-scan weapons; otherwise the pool entry of the projectile.</summary>
    public int projectilePoolIndex;
    public float projSpawnForward = 0.5f;
    public float projectileForce;
    public bool pullProjectileForce;
    public float minimumProjForce = 1.5f;
    public float projectileForceAmt;
    public float projRotUp, projRotSide;
    /// <summary>Grenade fuse at zero hold time.</summary>
    public float fuseTime = 2f;
    /// <summary>Spread half-width at unit distance.</summary>
    public float shotSpread;
    public float shotSpreadAmt;
    public float kickUp = 7f, kickSide = 2f, kickRoll = 15f;
    public float kickUpAmt, kickSideAmt, kickRollAmt = 20f;
    /// <summary>Roll kick of the last shot (the camera's sway reads it).</summary>
    public float randZkick;
    public float kickBackAmtUnzoom = -0.025f, kickBackAmtZoom = -0.0175f;
    public bool useWeaponKick = true;
    public bool useViewClimb;
    public float viewClimbUp = 1f, viewClimbSide = 1f, viewClimbRight = 0.75f;
    public bool useRecoilIncrease;
    public int shotsBeforeRecoil = 4;
    public float viewKickIncrease = 1.75f, aimDirRecoilIncrease = 2f;
    /// <summary>Shots in the current burst of fire; drives spread and climb growth.</summary>
    public int bulletsJustFired;
    public LayerMask bulletMask = LayerMask.FromLayers(Names.Layers.World, Names.Layers.Breakable, Names.Layers.Character, Names.Layers.Water);
    public LayerMask liquidMask;
    public Vector3 direction, weaponLookDirection = Vector3.UnitZ;

    /// <summary>The flash sprite at the muzzle; its alpha fades by this much per second.</summary>
    public SpriteRenderer? muzzleFlash;
    public float muzzleFlashReduction = 6.5f;
    public Color muzzleFlashColor = new(1f, 1f, 1f, 0f);

    public bool useTracers = true;
    /// <summary>Tracer origin offset from the camera (right, up, forward along the aim).</summary>
    public Vector3 tracerOffset = new(0.12f, -0.1f, 0.3f);
    public float smokeForward = 0.15f;
    public float tracerDist = 3f, tracerSwimDist = 1f;

    private WeaponEffects? effects;

    private void FindEffects()
    {
        effects = playerWeaponsComponent?.GetComponent<WeaponEffects>();
        muzzleFlash ??= Object.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (muzzleFlash != null)
            muzzleFlash.Enabled = false;
    }

    private Placement? CameraPlacement => Player?.Camera?.Placement;

    /// <summary>Performs one shot now, past every gate of <see cref="Fire"/> (a bash while one is under way).</summary>
    public void FireOneShot() => FireOneShot(meleeActive);

    /// <summary>Performs one shot (every pellet). A melee swing or a bash strikes after its delay, so it runs as a sequence.</summary>
    private void FireOneShot(bool bash)
    {
        StopSequence(FireOneShotSequence);
        hitCount = 0;
        if (!IsMelee && !bash)
        {
            // The shot leaves along the aim the player had when he pulled the trigger; its own kick moves the view after.
            var aim = Placement.Rotation;
            if (useWeaponKick)
            {
                WeaponKick();
                animatorComponent?.SetTrigger(N.Fire);
            }
            if (doReload)
                bulletsLeft--;
            else
                ammo--;
            if (burstFire)
                burstShotsFired++;
            ReleasePellets(false, aim);
            return;
        }
        StartSequence(FireOneShotSequence, Swing(bash));
    }

    private IEnumerable<Wait> Swing(bool bash)
    {
        var p = Player!;
        if (bash && p.sprintActive)
            yield return Wait.Seconds(0.15f);
        bool left = (!swingSide && !p.canBackstab) || bash;
        if (left)
        {
            p.CameraTrigger(N.CamMeleeSwingLeft, 1.6f);
            animatorComponent?.SetTrigger(bash ? N.Melee : N.MeleeSwingLeft);
            if (!bash)
                swingSide = true;
        }
        else
        {
            p.CameraTrigger(N.CamMeleeSwingRight, 1.7f);
            animatorComponent?.SetTrigger(N.MeleeSwingRight);
            swingSide = false;
        }
        yield return Wait.Seconds(bash ? offhandMeleeDelay : p.thirdPerson ? tpMeleeSwingDelay : meleeSwingDelay);
        ReleasePellets(bash, Placement.Rotation);
    }

    private void ReleasePellets(bool bash, Quaternion aim)
    {
        var cam = CameraPlacement;
        if (cam == null)
            return;
        var physics = Scene.Physics;
        var camPos = cam.Position;
        int count = bash ? 1 : projectileCount;
        for (int i = 0; i < count; i++)
        {
            direction = SprayDirection(aim);
            if (bash || IsMelee)
            {
                rangeAmt = bash ? offhandMeleeRange : range;
                // From behind, the strike reaches along the view past the orbit distance to the player.
                bool third = Player!.thirdPerson;
                float orbit = third ? Player.Camera?.zoomDistance ?? 0f : 0f;
                var dir = third ? cam.Forward : weaponLookDirection + direction;
                float reach = rangeAmt + rangeAmt * Player.playerHeightMod * 0.5f + orbit;
                if (physics.SphereCast(camPos, 0.3f * Player.capsuleRadius, dir, out var hit, reach, bulletMask)
                    || physics.RayCast(camPos, dir, out hit, rangeAmt + orbit, bulletMask))
                    HitObject(hit, third ? cam.Forward : direction, false, melee: true, bash);
            }
            else if (projectilePoolIndex == 0)
            {
                if (Player!.thirdPerson ? ThirdPersonRay(cam, out var hit)
                    : StrikesFromInside(physics, camPos, direction, out hit) || BulletCast(physics, camPos, direction, out hit))
                {
                    HitObject(hit, weaponLookDirection + direction, false, melee: false, bash: false);
                    var struck = hit.Body?.Object ?? hit.Object;
                    if (struck.CompareTag(Names.Tags.Water)
                        && physics.RayCast(hit.Point + Vector3.Normalize(direction) * 0.01f, direction, out var under, range, liquidMask))
                        HitObject(under, weaponLookDirection + direction, true, melee: false, bash: false);
                }
                if (useTracers)
                    EmitTracers(direction);
            }
            else
            {
                LaunchProjectile(cam);
            }
        }
    }

    private void LaunchProjectile(Placement cam)
    {
        if (ZelObjectPool.For(Scene) is not { } pool)
            return;
        bool third = Player!.thirdPerson && Player.Walker != null;
        // From behind, the throw leaves just in front of the player rather than at the orbiting camera.
        float d = third ? 0.9f * Vector3.Distance(cam.Position, Player.Walker!.Placement.Position)
            : Player.dzAiming ? 0.5f : projSpawnForward;
        var o = pool.SpawnPooledObj(projectilePoolIndex, cam.Position + cam.Forward * d, cam.Rotation);
        if (Player.Walker?.Capsule is { } capsule)
        {
            foreach (var c in o.GetComponentsInChildren<Collider>())
                Scene.Physics.IgnoreCollision(c, capsule);
        }
        projectileForceAmt = pullProjectileForce ? projectileForce * fireHoldMult + minimumProjForce : projectileForce;
        if (o.GetComponent<Projectile>() is { } projectile)
            projectile.Launch(this, fireHoldMult);
        if (o.GetComponent<ArrowObject>() is { } arrow)
        {
            // An arrow this near the view shows only once it is on its way.
            arrow.visibleDelay = (third || (Player.Camera?.GetComponent<Camera>()?.NearClipPlane ?? 1f) < 0.1f) && !Player.dzAiming ? 0.2f : 0f;
            arrow.InitializeProjectile(this, fireHoldMult);
        }
        if (o.GetComponent<PhysicsBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.ApplyImpulse(Vector3.Normalize(third ? cam.Forward : direction) * projectileForceAmt);
            if (projRotUp > 0f || projRotSide > 0f)
            {
                body.MaxAngularVelocity = 10f;
                body.AddRelativeTorque(Vector3.UnitY * App.Random.Range(projRotSide, 1.5f * projRotSide)
                    + Vector3.UnitX * App.Random.Range(projRotUp, 1.5f * projRotUp), ForceMode.Impulse);
            }
        }
        fireHoldTimer = fireHoldMult = 0f;
        playerWeaponsComponent?.GrenadeThrown(this);
    }

    /// <summary>
    /// A character pressed so close that the view starts inside one of its body parts is struck in
    /// that part: rays ignore the shape they start in, and the shot would otherwise pass through it.
    /// </summary>
    private bool StrikesFromInside(PhysicsWorld physics, Vector3 origin, Vector3 dir, out RayHit hit)
    {
        hit = default;
        if (!bulletMask.Contains(Names.Layers.Character))
            return false;
        bool before = physics.QueriesHitFromInside;
        physics.QueriesHitFromInside = true;
        try
        {
            return physics.RayCast(origin, dir, out hit, InsideReach, LayerMask.Only(Names.Layers.Character)) && hit.Distance <= 0f && TakesHits(hit.Object);
        }
        finally
        {
            physics.QueriesHitFromInside = before;
        }
    }

    private const float InsideReach = 1e-3f;

    /// <summary>
    /// A shot's flight: a volume that only senses who walks in (a burning drum's zone, a ladder, a
    /// rustling hedge, a mission's area) stops no bullet, as it stops none of the enemies'. Water
    /// does: it splashes, and the shot goes on below.
    /// </summary>
    private bool BulletCast(PhysicsWorld physics, Vector3 origin, Vector3 dir, out RayHit hit)
    {
        var unit = Vector3.Normalize(dir);
        var from = origin;
        float left = range;
        for (int passed = 0; passed < 8; passed++)
        {
            if (!physics.RayCast(from, unit, out hit, left, bulletMask))
                return false;
            var struck = hit.Body?.Object ?? hit.Object;
            if (!hit.Collider.IsTrigger || hit.Object.Layer != Names.Layers.World || struck.CompareTag(Names.Tags.Water))
            {
                if (passed > 0)
                    hit = hit with { Distance = Vector3.Distance(origin, hit.Point) };
                return true;
            }
            // On from just inside it: a ray passes over the shape it starts in.
            float travelled = Vector3.Distance(from, hit.Point) + 0.01f;
            left -= travelled;
            if (left <= 0f)
                break;
            from = hit.Point + unit * 0.01f;
        }
        hit = default;
        return false;
    }

    /// <summary>A living character's part: a dead body the view stands in lets the shot through to what is beyond.</summary>
    private static bool TakesHits(SceneObject part)
    {
        var list = part.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is ILocationDamage { TakesHits: true } or ICharacterDamage { TakesHits: true })
                return true;
        }
        return false;
    }

    /// <summary>The direction of one pellet: forward plus a spread that depends on stance, aim and the length of the burst.</summary>
    public Vector3 SprayDirection() => SprayDirection(Placement.Rotation);

    private Vector3 SprayDirection(Quaternion aim)
    {
        var p = Player;
        float stance = p is { crouched: true } ? 0.75f : 1f;
        bool aimingGun = p is { zoomed: true } && !IsMelee;
        bool selectableSemi = semiAuto && fireModeSelectable;
        float spread = !aimingGun ? (selectableSemi ? shotSpread * 0.5f : shotSpread) : shotSpread / (selectableSemi ? 5f : 3f);
        shotSpreadAmt = stance * spread;
        float m = 1f;
        if (useRecoilIncrease)
            m = bulletsJustFired > shotsBeforeRecoil ? MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f) / aimDirRecoilIncrease : 1.2f;
        float r1 = App.Random.Value(), r2 = App.Random.Value();
        var local = new Vector3(m * shotSpreadAmt * (1f - 2f * r1), m * shotSpreadAmt * (1f - 2f * r2), 1f);
        return Vector3.Transform(local, aim);
    }

    /// <summary>Resolves one hit: the push, the damage through the struck object's entries, the impact effects.</summary>
    public void HitObject(RayHit hit, Vector3 directionArg, bool isSecondCast) => HitObject(hit, directionArg, isSecondCast, IsMelee, meleeActive);

    private void HitObject(RayHit hit, Vector3 directionArg, bool isSecondCast, bool melee, bool bash)
    {
        if (hit.Body is { UseGravity: true, IsKinematic: false } body)
            body.ApplyImpulse(directionArg * (force / 100f), hit.Point);
        damageAmt = bash ? offhandMeleeDamage : damage;
        var cam = CameraPlacement;
        var camPos = cam?.Position ?? Placement.Position;
        if (DamageDelivery.Deliver(hit.Object, damageAmt, directionArg, camPos, Placement, isPlayer: true))
            Player?.Vitals?.Object.Send(MessageNames.UpdateHitTime);
        if (isSecondCast || effects == null)
            return;
        bool meleeAttack = melee || bash;
        if (hit.Object.CompareTag(Names.Tags.Flesh))
        {
            hitCount++;
            if (hitCount <= 3)
                effects.ImpactEffects(hit.Collider, hit.Point - (cam?.Forward ?? Vector3.Zero) * 0.2f, false, meleeAttack, hit.Normal);
        }
        else
        {
            effects.ImpactEffects(hit.Collider, hit.Point, false, meleeAttack, hit.Normal);
            if (!hit.Collider.IsTrigger)
                effects.BulletMarks(hit, meleeAttack);
        }
    }

    /// <summary>Recoil of one shot: a view kick, the roll read by the sway, and the aim climb.</summary>
    public void WeaponKick()
    {
        var p = Player;
        var cam = CameraPlacement;
        if (p == null || cam == null || p.thirdPerson)
            return;
        var rnd = App.Random;
        if ((p.zoomed && !IsMelee) || p.prone)
        {
            kickUpAmt = kickUp;
            kickSideAmt = kickSide;
            kickRollAmt = kickRoll;
        }
        else
        {
            kickRollAmt = kickRoll * 0.5f;
            float f = p.crouched && (p.inputX != 0f || p.inputY != 0f) ? 2.75f : 1.75f;
            kickUpAmt = kickUp * f;
            kickSideAmt = kickSide * f;
        }
        float s = rnd.Range(-2f * kickSideAmt, 2f * kickSideAmt);
        float u = rnd.Range(1.5f * kickUpAmt, 2f * kickUpAmt);
        if (!p.dzAiming)
        {
            float v = rnd.Value() > 0.5f ? rnd.Range(0.5f * kickRollAmt, kickRollAmt) : rnd.Range(-kickRollAmt, -0.5f * kickRollAmt);
            randZkick = Math.Clamp(1.5f * v, -kickRollAmt, kickRollAmt);
        }
        var e = cam.LocalEulerAngles;
        var kick = GameMath.Euler(e.X - u, e.Y - s, e.Z);
        cam.LocalRotation = GameMath.Slerp(cam.LocalRotation, kick, 0.1f);
        if (useViewClimb && !p.dzAiming)
        {
            if (!useRecoilIncrease)
            {
                float y = viewClimbUp > 0f ? u * 0.125f * viewClimbUp : 0f;
                float x = viewClimbSide > 0f || viewClimbRight > 0f ? viewClimbRight + s * 0.25f * viewClimbSide : 0f;
                p.AddRecoil(x, y);
            }
            else
            {
                float g = bulletsJustFired > shotsBeforeRecoil && !p.prone
                    ? MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f) / viewKickIncrease
                    : p.prone ? 0.5f : 1.2f;
                p.AddRecoil(g * 0.5f * (viewClimbRight + s * 0.25f * viewClimbSide), g / 6f * u * 0.125f * viewClimbUp);
            }
        }
    }

    /// <summary>Shows the muzzle flash at a random roll and a fresh alpha; it fades each frame after.</summary>
    private void MuzzFlash()
    {
        if (muzzleFlash == null)
            return;
        var c = muzzleFlashColor;
        if (Player is { holdingBreath: true } && playerWeaponsComponent != null)
            c = playerWeaponsComponent.waterMuzzleFlashColor;
        muzzleFlashColor = new Color(c.R, c.G, c.B, App.Random.Range(0.4f, 0.5f));
        muzzleFlash.Color = FlashTint(muzzleFlashColor);
        muzzleFlash.Enabled = true;
        muzzleFlash.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, App.Random.Range(0f, MathF.Tau));
    }

    private void FadeMuzzleFlash()
    {
        if (muzzleFlash is not { Enabled: true })
            return;
        float a = MathF.Max(0f, muzzleFlashColor.A - muzzleFlashReduction * Clock.DeltaTime);
        muzzleFlashColor = muzzleFlashColor with { A = a };
        muzzleFlash.Color = FlashTint(muzzleFlashColor);
        if (a <= 0f)
            muzzleFlash.Enabled = false;
    }

    /// <summary>
    /// The flash is drawn additively, its alpha scaling the light it adds; the tint doubles the
    /// flash colour's alpha so that a flash at its usual 0.4..0.5 reads in daylight.
    /// </summary>
    private static Color FlashTint(Color c) => c with { A = MathF.Min(1f, c.A * 2f) };

    /// <summary>Sends a tracer from beside the gun along the shot.</summary>
    public void EmitTracers(Vector3 tracerDirection)
    {
        var cam = CameraPlacement;
        if (cam == null || effects == null)
            return;
        if (Player is { thirdPerson: true })
        {
            // Seen from behind, the streak leaves the body's gun toward where the shot aims; it counts as anyone's.
            effects.BulletTracers(weaponLookDirection, ThirdPersonMuzzle, tracerDist, tracerSwimDist, isPlayer: false);
            return;
        }
        bool aimed = Player is { zoomed: true };
        var origin = cam.Position + (aimed ? Vector3.Zero : cam.Right * tracerOffset.X) + cam.Up * tracerOffset.Y
            + cam.Forward * smokeForward + weaponLookDirection * tracerOffset.Z;
        effects.BulletTracers(weaponLookDirection + tracerDirection, origin, tracerDist, tracerSwimDist, isPlayer: true);
    }
}
