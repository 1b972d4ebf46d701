using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// A body part (head, torso, limb): scales the player's hits by its multiplier and passes them to
/// the character. A head part's killing player hit from close by is a head shot: it plays its
/// sound, may start slow motion, and counts for the mission's head-shot pay.
/// </summary>
public class LocationDamage : Behaviour, ILocationDamage
{
    public AI? aiComponent;
    public float damageMultiplier = 1f;
    public float damageForce = 2.75f;
    /// <summary>Set only on parts that count as a head.</summary>
    public SoundClip? headShot;
    public bool headShotState;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;
    public PhysicsBody? thisRigidBody;

    private bool warned;

    public bool TakesHits => aiComponent?.characterDamageComponent is { TakesHits: true } || aiComponent?.GetComponent<CharacterDamage>() is { TakesHits: true };

    protected override void OnEnable()
    {
        headShotState = false;
        thisRigidBody ??= GetComponent<PhysicsBody>();
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Placement? attacker, bool isPlayer, bool isExplosion)
    {
        var owner = aiComponent?.characterDamageComponent ?? aiComponent?.GetComponent<CharacterDamage>();
        if (owner == null)
        {
            if (!warned)
                App.Log.Error("Enemies", $"Body part '{Name}' was hit but knows no character to pass the hit to; the hit is dropped.");
            warned = true;
            return;
        }
        owner.hitPart = Placement;
        if (!isPlayer)
        {
            owner.ApplyDamage(damage, attackDir, attackerPos, attacker, false, isExplosion, thisRigidBody, damageForce);
            return;
        }
        owner.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, true, isExplosion, thisRigidBody, damageForce);
        if (headShot != null && !headShotState && owner.hitPoints <= 0f && Vector3.Distance(Placement.Position, attackerPos) < 15f && !isExplosion)
        {
            PlayAudioAtPos.PlayClipAt(Scene, headShot, Placement.Position, 0.6f, 0f, 1f, 1f, 500f);
            if (App.Random.Value() <= sloMoKillChance)
                aiComponent?.fpsPlayerComponent?.ActivateBulletTime(sloMoTime);
            headShotState = true;
            // A head-shot kill pays and shows the head-shot marker.
            var run = RunState.Of(App);
            run.HeadShots++;
            run.NextKillIsHeadShot = true;
        }
    }
}
