using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>
/// What every pickup shares: the player it serves (found on its first frame), its sounds, removal
/// when used, and handing back what the pool lent it (bullet holes in it, arrows stuck in it).
/// </summary>
public abstract class Pickup : Behaviour
{
    /// <summary>The pickup disappears when taken.</summary>
    public bool removeOnUse = true;
    public SoundClip? pickupSound, fullSound;

    /// <summary>Shown by the reticle while the player looks at it; null: the general pickup reticle.</summary>
    public Sprite? reticle;

    protected FPSPlayer? fpsPlayerComponent;
    protected PlayerWeapons? playerWeaponsComponent;

    protected override void OnFirstFrame() => FindPlayer();

    protected void FindPlayer()
    {
        if (fpsPlayerComponent != null)
            return;
        var player = Scene.FindWithTag(Names.Tags.Player);
        fpsPlayerComponent = player?.GetComponent<FPSPlayer>();
        playerWeaponsComponent = fpsPlayerComponent?.playerWeaponsComponent ?? Scene.FindComponent<PlayerWeapons>();
        // The player walks through pickups instead of pushing them about.
        if (player?.GetComponent<CapsuleCollider>() is { } capsule)
        {
            foreach (var c in Object.GetComponentsInChildren<Collider>(includeInactive: true))
                Scene.Physics.IgnoreCollision(c, capsule);
        }
    }

    protected void Play(SoundClip? clip) =>
        PlayAudioAtPos.PlayClipAt(Scene, clip, Placement.Position, 0.75f, 1f, 1f, 1f, 500f);

    /// <summary>The inventory slot whose weapon has this number, or null when none has.</summary>
    protected WeaponBehavior? WeaponFor(int weaponNumber)
    {
        var inv = playerWeaponsComponent;
        if (inv == null)
            return null;
        for (int i = 0; i < inv.weaponOrder.Count; i++)
        {
            var w = inv.weaponOrder[i].GetComponent<WeaponBehavior>();
            if (w != null && w.weaponNumber == weaponNumber)
                return w;
        }
        return null;
    }

    /// <summary>Hands back what the pool lent to this object: its bullet holes, and arrows stuck in it (they fall).</summary>
    public void FreePooledObjects()
    {
        Scene.FindComponent<FadeOutDecals>()?.FreeMarksOn(Placement);
        foreach (var arrow in Object.GetComponentsInChildren<ArrowObject>())
            arrow.Release();
    }

    internal void PlayFull() => Play(fullSound);

    /// <summary>Taken: the pickup sound, then gone if removed on use.</summary>
    internal void Taken()
    {
        Play(pickupSound);
        Remove();
    }

    /// <summary>Removes the pickup if it is removed on use: frees what it holds, then goes.</summary>
    protected void Remove()
    {
        if (!removeOnUse)
            return;
        FreePooledObjects();
        Scene.Destroy(Object);
    }
}
