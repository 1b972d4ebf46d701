using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.World;

/// <summary>A volume round a bush: it rustles for everyone who pushes into it, with the player's foliage sounds.</summary>
public class FoliageRustle : Behaviour
{
    public AudioSource? rustleFx;
    public Footsteps? footstepsComponent;

    protected override void OnFirstFrame()
    {
        // The sounds belong to the player's steps, on the object that holds the main camera's rig.
        for (var p = Scene.FindWithTag(Camera.MainCameraTag)?.Placement.Parent; p != null && footstepsComponent == null; p = p.Parent)
            footstepsComponent = p.Object.GetComponent<Footsteps>();
        rustleFx = Object.AddComponent<AudioSource>();
        rustleFx.SpatialBlend = 1f;
        rustleFx.Volume = footstepsComponent?.foliageRustleVol ?? 1f;
        rustleFx.Pitch = 1f;
        rustleFx.MaxDistance = 10f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (footstepsComponent is not { foliageRustles.Length: > 0 } steps || rustleFx == null)
            return;
        var obj = other.Object;
        // The player's body counts once, not once per collider it carries.
        if (obj.Layer == Layers.Player ? FPSRigidBodyWalker.OfCapsule(other) == null : obj.Layer != Layers.Character)
            return;
        rustleFx.Clip = steps.foliageRustles[App.Random.Range(0, steps.foliageRustles.Length)];
        rustleFx.PlayOneShot(rustleFx.Clip, 1f);
    }
}
