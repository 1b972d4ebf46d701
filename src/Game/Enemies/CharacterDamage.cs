using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// A character's health: takes every hit, lets a heavy hit provoke it against its attacker,
/// multiplies melee hits from behind, feeds the health bar, and at zero dies, either as a ragdoll
/// (a body of several physics bodies) or as a corpse. Either way it leaves the registry, which
/// counts the kill.
/// </summary>
public class CharacterDamage : Behaviour, ICharacterDamage
{
    /// <summary>Called once, with no arguments, when the character dies.</summary>
    public List<Action> onDie = [];
    public AI? aiComponent;
    public RemoveBody? removeBodyComponent;
    public float hitPoints = 100f;
    public float initialHitPoints;
    public float attackForce = 2.75f;
    public Template? gunItem;
    public Placement? gunObj;
    public SceneObject? gunInst;
    public Vector3 gunItemRotation = new(0f, 180f, 180f);
    public readonly List<PhysicsBody> bodies = [];
    public bool ragdollActive;
    public bool ragdollState;
    /// <summary>Corpse made in the character's place when it has no ragdoll; without one it dies where it stands.</summary>
    public Template? deadReplacement;
    public Placement? dead;
    public SoundClip? dieSound;
    public bool notParent;
    public bool removeBody;
    public float bodyStayTime = 15f;
    public float gunStayTime = -1f;
    public float sloMoDeathChance;
    public bool sloMoBackstab = true;
    public float sloMoDeathTime = 0.9f;
    public float sloMoBackstabTime = 0.9f;
    public Vector3 attackerPos2;
    public Vector3 attackDir2;
    public bool explosionCheck;
    public LayerMask raymask = LayerMask.Only(Layers.Character);
    public EnemyHealthBar? healthBar;
    /// <summary>Limbs that become a ragdoll at death; none: the body of bodies as found (or a corpse).</summary>
    public RagdollRecipe? ragdoll;

    private bool registeredOut;
    private readonly RagdollRecipe.Prepared preparedRagdoll = new();
    /// <summary>The gun pickup this character drops, made with it and kept switched off until then.</summary>
    private SceneObject? preparedGun;
    private readonly List<Collider> roomColliders = [], roomOthers = [];
    private bool ignoreRoomMade;
    private readonly List<Collider> gunColliders = [];
    private readonly ForceSteps forceSteps;

    public CharacterDamage() => forceSteps = new ForceSteps(this);
    private float Now => (float)Clock.Time;

    public bool TakesHits => hitPoints > 0f;

    protected override void OnCreate()
    {
        // The ragdoll is made with the character, switched off, so that a death in play makes nothing.
        if (ragdoll != null && !HasBodies())
        {
            ragdoll.Prepare(Object, preparedRagdoll);
            bodies.Capacity = Math.Max(bodies.Capacity, preparedRagdoll.Count);
        }
        if (gunObj != null && gunItem != null)
        {
            Scene.BeginConstruction();
            try
            {
                preparedGun = Scene.Instantiate(gunItem, Vector3.Zero, Quaternion.Identity);
                preparedGun.SetActive(false);
            }
            finally
            {
                Scene.EndConstruction();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (preparedGun is { IsDestroyed: false })
            Scene.Destroy(preparedGun);
        preparedGun = null;
    }

    /// <summary>The dropped gun at its place: the one made ahead, or a new one when that is gone.</summary>
    private SceneObject DropGun(Template item, Vector3 position, Quaternion rotation)
    {
        var gun = preparedGun;
        preparedGun = null;
        if (gun is not { IsDestroyed: false })
            return Scene.Instantiate(item, position, rotation);
        gun.Placement.SetPositionAndRotation(position, rotation);
        gun.SetActive(true);
        return gun;
    }

    /// <summary>
    /// A falling ragdoll ignores the player's capsule and its dropped gun with every hit box: the
    /// room for those ignores is made once, at the first switch-on, so the death allocates none.
    /// </summary>
    private void MakeIgnoreRoom()
    {
        if (ignoreRoomMade || preparedRagdoll.Count == 0)
            return;
        ignoreRoomMade = true;
        roomOthers.Clear();
        if (preparedGun is { IsDestroyed: false })
            preparedGun.GetComponentsInChildren(roomOthers, includeInactive: true);
        roomColliders.Clear();
        var capsule = Scene.FindWithTag(Tags.Player)?.GetComponent<GrimQuarter.Game.Player.FPSRigidBodyWalker>()?.Capsule;
        if (capsule != null)
        {
            // The pickup ignores the player too, when it comes out.
            roomColliders.Add(capsule);
            Scene.Physics.MakeIgnoreRoom(roomOthers, roomColliders);
            roomOthers.Add(capsule);
        }
        roomColliders.Clear();
        Object.GetComponentsInChildren(roomColliders, includeInactive: true);
        Scene.Physics.MakeIgnoreRoom(roomColliders, roomOthers);
        roomColliders.Clear();
        roomOthers.Clear();
    }

    private bool HasBodies()
    {
        bodies.Clear();
        Object.GetComponentsInChildren(bodies);
        bool any = bodies.Count > 1;
        bodies.Clear();
        return any;
    }

    protected override void OnEnable()
    {
        removeBodyComponent ??= GetComponent<RemoveBody>();
        if (removeBody && removeBodyComponent != null)
            removeBodyComponent.Enabled = false;
        aiComponent ??= GetComponent<AI>();
        healthBar ??= GetComponentInChildren<EnemyHealthBar>(includeInactive: true);
        initialHitPoints = hitPoints;
        healthBar?.SetMaximum((int)initialHitPoints);
        bodies.Clear();
        Object.GetComponentsInChildren(bodies);
        if (preparedRagdoll.Count > 0 && !preparedRagdoll.SwitchedOn)
        {
            for (int i = bodies.Count - 1; i >= 0; i--)
            {
                if (preparedRagdoll.Contains(bodies[i]))
                    bodies.RemoveAt(i);
            }
        }
        MakeIgnoreRoom();
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Placement? attacker, bool isPlayer, bool isExplosion,
        PhysicsBody? hitBody = null, float bodyForce = 0f)
    {
        if (hitPoints <= 0f)
            return;
        var ai = aiComponent;
        if (ai != null && !ai.damaged && !ai.huntPlayer && hitPoints < 0.65f * initialHitPoints && !isExplosion && attacker != null)
        {
            if (!isPlayer)
            {
                if (attacker.Object.GetComponentInParent<AI>() is { } other && other.factionNum != ai.factionNum)
                {
                    ai.target = other.Placement;
                    ai.targetAIComponent = other;
                    ai.targetEyeHeight = other.eyeHeight;
                    ai.damaged = true;
                }
            }
            else if (!ai.ignoreFriendlyFire && ai.playerTransform != null)
            {
                ai.target = ai.playerTransform;
                ai.targetEyeHeight = ai.PlayerEyeHeight;
                ai.playerAttacked = true;
                ai.targetAIComponent = null;
                ai.damaged = true;
            }
        }

        if (hitPoints - damage <= 0f)
            hitPoints = 0f;
        else if (ai is { playerIsBehind: true } && ai.playerWeaponsComponent?.currentWeaponBehaviorComponent is { } w && (w.meleeSwingDelay > 0f || w.meleeActive))
        {
            hitPoints -= 32f * damage;
            if (sloMoBackstab)
                ai.fpsPlayerComponent?.ActivateBulletTime(sloMoBackstabTime);
        }
        else
            hitPoints -= damage;

        healthBar?.SetValue((int)hitPoints);
        attackDir2 = attackDir;
        attackerPos2 = attackerPos;
        explosionCheck = isExplosion;
        if (ai != null)
            ai.attackedTime = Now;
        if (hitPoints > 0f)
        {
            ai?.animatorComponent?.SetTrigger(N.Hit);
            return;
        }

        foreach (var callback in onDie)
            callback();
        ai?.vocalFx?.Stop();
        if (isPlayer && App.Random.Value() <= sloMoDeathChance)
            ai?.fpsPlayerComponent?.ActivateBulletTime(sloMoDeathTime);
        if (bodies.Count <= 1 && ragdoll != null)
        {
            // The limbs get their bodies now, falling, and the hit pushes the one that was struck.
            bodies.Clear();
            if (preparedRagdoll.Count == 0 || preparedRagdoll.SwitchedOn)
                ragdoll.Prepare(Object, preparedRagdoll);
            preparedRagdoll.SwitchOn(bodies);
            hitBody = hitBody ?? StruckLimb(hitPart) ?? (bodies.Count > 0 ? bodies[0] : null);
            ragdollState = true;
        }
        if (bodies.Count <= 1)
            Die();
        else if (!ragdollActive)
            RagDollDie(hitBody, bodyForce);
    }

    /// <summary>The body part the latest hit came through (set by the part), for the push at death.</summary>
    public Placement? hitPart;

    private static PhysicsBody? StruckLimb(Placement? part)
    {
        for (var p = part; p != null; p = p.Parent)
        {
            if (p.Object.GetComponent<PhysicsBody>() is { } b)
                return b;
        }
        return null;
    }

    private void Unregister()
    {
        if (registeredOut || aiComponent == null)
            return;
        registeredOut = true;
        aiComponent.npcRegistry?.UnregisterNPC(aiComponent);
        if (aiComponent.spawned)
            aiComponent.npcSpawnerComponent?.UnregisterSpawnedNPC(aiComponent);
    }

    private void PlayDieSound()
    {
        if (dieSound != null)
            PlayAudioAtPos.PlayClipAt(Scene, dieSound, Placement.Position, 1f, 1f, 1f, 1f, 500f);
    }

    /// <summary>The death of a body with physics limbs: it stops being driven and falls.</summary>
    public void RagDollDie(PhysicsBody? hitBody, float bodyForce)
    {
        PlayDieSound();
        Unregister();
        var ai = aiComponent;
        if (ai?.animatorComponent is { } animator)
            animator.Enabled = false;
        ragdollActive = true;
        if (ai?.npcAttackComponent is { } attack)
        {
            if (attack.muzzleFlash != null)
                attack.muzzleFlash.Enabled = false;
            attack.Enabled = false;
        }
        if (ai != null)
        {
            ai.StopAllSequences();
            if (ai.agent != null)
                ai.agent.Enabled = false;
            ai.Enabled = false;
        }
        forceSteps.body = hitBody;
        StartSequence("ApplyForce", forceSteps);
        if (removeBodyComponent != null)
        {
            removeBodyComponent.Enabled = removeBody;
            removeBodyComponent.bodyStayTime = bodyStayTime;
        }
    }

    /// <summary>The push of the fall, a moment after the limbs go loose: the struck limb along the hit, or every limb away from a blast.</summary>
    private sealed class ForceSteps(CharacterDamage owner) : SequenceSteps(owner)
    {
        public PhysicsBody? body;
        private bool waited;

        protected override void Begin() => waited = false;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.Seconds(0.02);
            if (!waited)
            {
                waited = true;
                return true;
            }
            if (!owner.explosionCheck)
            {
                body?.ApplyImpulse(owner.attackDir2 * owner.attackForce);
                return false;
            }
            var dir = owner.Placement.Position - (owner.attackerPos2 - Vector3.UnitY * 2.5f);
            if (dir.LengthSquared() > 1e-8f)
                dir = Vector3.Normalize(dir);
            foreach (var b in owner.bodies)
                b.ApplyImpulse(dir * owner.App.Random.Range(2.5f, 4.5f));
            return false;
        }

        protected override void Ended() => body = null;
    }

    protected override void OnFrame()
    {
        if (bodies.Count <= 1)
            return;
        var ai = aiComponent;
        if (!ragdollActive && !ragdollState)
        {
            foreach (var b in bodies)
                b.IsKinematic = true;
            if (ai?.animatorComponent is { } animator)
                animator.Enabled = true;
            if (gunObj != null)
                gunObj.Object.SetActive(true);
            if (gunInst != null)
            {
                Scene.Destroy(gunInst);
                gunInst = null;
            }
            ragdollState = true;
        }
        else if (ragdollActive && ragdollState)
        {
            if (ai?.animatorComponent is { } animator)
                animator.Enabled = false;
            if (ai?.playerObj is { ActiveInHierarchy: true } && ai.fpsWalkerComponent?.Capsule is { } capsule)
            {
                foreach (var c in ai.colliders)
                    Scene.Physics.IgnoreCollision(c, capsule);
            }
            foreach (var b in bodies)
                b.IsKinematic = false;
            if (gunObj != null)
            {
                gunObj.Object.SetActive(false);
                if (gunItem != null)
                {
                    gunInst = DropGun(gunItem, gunObj.Position, gunObj.Rotation);
                    gunInst.Placement.Rotation *= GameMath.Euler(gunItemRotation);
                    gunInst.Placement.Position += Placement.Forward * 0.45f;
                    if (ai != null)
                    {
                        gunColliders.Clear();
                        gunInst.GetComponentsInChildren(gunColliders);
                        foreach (var gc in gunColliders)
                            foreach (var c in ai.colliders)
                                Scene.Physics.IgnoreCollision(c, gc);
                        gunColliders.Clear();
                    }
                }
            }
            ragdollState = false;
        }
    }

    /// <summary>
    /// The death of a body without physics limbs: the mind stops and the body either gives way to
    /// the corpse template or, without one, falls where it stands and lies there inert.
    /// </summary>
    public void Die()
    {
        PlayDieSound();
        Unregister();
        var ai = aiComponent;
        if (ai != null)
        {
            if (ai.agent != null)
            {
                ai.agent.IsStopped = true;
                ai.agent.Enabled = false;
            }
            ai.StopAllSequences();
            ai.Enabled = false;
        }
        if (ai?.npcAttackComponent is { } attack)
        {
            if (attack.muzzleFlash != null)
                attack.muzzleFlash.Enabled = false;
            attack.Enabled = false;
        }
        if (deadReplacement == null)
        {
            // The body stays and counts as a corpse: it plays its fall, no longer stops shots, and
            // leaves after its stay when removal is on.
            if (ai?.animatorComponent is { } animator)
                animator.SetBool(N.Dead, true);
            if (ai != null)
            {
                foreach (var c in ai.colliders)
                    c.Enabled = false;
            }
            if (removeBodyComponent != null)
            {
                removeBodyComponent.bodyStayTime = bodyStayTime;
                removeBodyComponent.Enabled = removeBody;
            }
            return;
        }
        var corpse = Scene.Instantiate(deadReplacement, Placement.Position, Placement.Rotation);
        dead = corpse.Placement;
        removeBodyComponent = corpse.GetComponent<RemoveBody>();
        CopyTransformsRecurse(Placement, dead);
        if (ai?.fpsWalkerComponent?.Capsule is { } cap)
        {
            foreach (var c in corpse.GetComponentsInChildren<Collider>())
                Scene.Physics.IgnoreCollision(c, cap);
        }
        var corpseBodies = corpse.GetComponentsInChildren<PhysicsBody>();
        bool pushed = false;
        if (attackDir2.X != 0f && Scene.Physics.SphereCast(attackerPos2, 0.2f, attackDir2, out var hit, 750f, raymask) && hit.Body is { } struck)
        {
            struck.ApplyImpulse(attackDir2 * 10f);
            pushed = true;
        }
        if (!pushed)
        {
            foreach (var b in corpseBodies)
            {
                if (!explosionCheck && b.Name == "Chest")
                    b.ApplyImpulse(Direction(attackerPos2, Placement.Position) * 10f);
                else if (explosionCheck)
                    b.ApplyImpulse(Direction(attackerPos2 - Vector3.UnitY * 2.5f, Placement.Position) * App.Random.Range(4.5f, 7.5f));
            }
        }
        if (removeBodyComponent != null)
        {
            removeBodyComponent.bodyStayTime = bodyStayTime;
            removeBodyComponent.Enabled = removeBody;
        }
        Scene.Destroy(notParent && Placement.Parent != null ? Placement.Parent.Object : Object);
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>Gives the corpse the pose of the body: each object and, by name, its children.</summary>
    public static void CopyTransformsRecurse(Placement src, Placement dst)
    {
        dst.SetPositionAndRotation(src.Position, src.Rotation);
        for (int i = 0; i < dst.ChildCount; i++)
        {
            var child = dst.GetChild(i);
            for (int j = 0; j < src.ChildCount; j++)
            {
                if (src.GetChild(j).Object.Name == child.Object.Name)
                {
                    CopyTransformsRecurse(src.GetChild(j), child);
                    break;
                }
            }
        }
    }
}
