/*
 * Switches the held weapon between two-camera and one-camera drawing by pushing a matching set of
 * values into the main camera, weapon object, player collider, weapon behaviours and weapon
 * camera. The first frame fills in references left unset; later frames compare the wanted set-up
 * with the one last applied and call Apply only when they differ. Editing a scale, mask or near
 * plane therefore shows nothing until the next switch.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Player;

/// <summary>
/// Chooses how the held weapon is drawn: by its own camera over the world (two cameras, the
/// default) or by the main camera alone. Each set-up is applied once, whenever the choice changes.
/// </summary>
public class ReconfigurePrefab : Behaviour
{
    public bool twoCameraSetup = true;
    public float twoCamWeaponScale = 20f, oneCamWeaponScale = 1f;
    public float twoCamNearPlane = 0.22f, oneCamNearPlane = 0.02f;
    public float weaponCamNearPlane = 0.45f;
    /// <summary>
    /// Clears only the weapon layer's bit, so the main camera leaves that layer out; ~0 below keeps
    /// all 32 bits set.
    /// </summary>
    public int mainTwoCamMask = ~(1 << Layers.Weapon);
    public int mainOneCamMask = ~0;
    public bool shadeWeaponByRaycast = true;
    public SceneObject? weaponCamera;
    /// <summary>
    /// Both start false, so the first OnFrame applies whichever set-up is chosen; after that
    /// exactly one is true. Clearing the current one's flag makes it apply again.
    /// </summary>
    public bool twoCamState, oneCamState;

    public CameraControl? cameraControlComponent;
    public Camera? mainCamera;
    public SceneObject? weaponObj;
    public List<WeaponBehavior> weaponBehaviorComponents = [];
    public FPSPlayer? fpsPlayerComponent;

    protected override void OnFirstFrame()
    {
        var cam = Scene.FindWithTag(Camera.MainCameraTag);
        mainCamera ??= cam?.GetComponent<Camera>();
        // Must come before the next two lookups, which read through it; if it stays null, they
        // stay null and Apply skips those parts.
        cameraControlComponent ??= cam?.GetComponent<CameraControl>();
        weaponObj ??= cameraControlComponent?.weaponObj;
        fpsPlayerComponent ??= cameraControlComponent?.playerObj?.GetComponent<FPSPlayer>();
        // Inactive weapons are gathered too, because Apply runs once per switch and would not
        // revisit a weapon drawn later.
        weaponObj?.GetComponentsInChildren(weaponBehaviorComponents, includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (twoCameraSetup && !twoCamState)
        {
            Apply(mainTwoCamMask, twoCamNearPlane, twoCamWeaponScale, sphere: false, shade: shadeWeaponByRaycast, twoCams: true);
            twoCamState = true;
            oneCamState = false;
        }
        else if (!twoCameraSetup && !oneCamState)
        {
            Apply(mainOneCamMask, oneCamNearPlane, oneCamWeaponScale, sphere: true, shade: false, twoCams: false);
            oneCamState = true;
            twoCamState = false;
        }
    }

    private void Apply(int mask, float near, float scale, bool sphere, bool shade, bool twoCams)
    {
        if (mainCamera != null)
        {
            mainCamera.CullingMask = mask;
            mainCamera.NearClipPlane = near;
        }
        if (weaponObj != null)
            weaponObj.Placement.LocalScale = new Vector3(scale);
        if (fpsPlayerComponent?.GetComponent<SphereCollider>() is { } sphereCol)
            sphereCol.Enabled = sphere;
        foreach (var w in weaponBehaviorComponents)
        {
            w.shadeWeapon = shade;
            if (w.point != null)
                w.point.Range = twoCams ? w.pointRange2Cam : w.pointRange1Cam;
        }
        if (weaponCamera != null)
        {
            // The near plane is set only when this camera is about to draw; with one camera its
            // object is just switched off.
            if (twoCams && weaponCamera.GetComponent<Camera>() is { } weaponCam)
                weaponCam.NearClipPlane = weaponCamNearPlane;
            weaponCamera.SetActive(twoCams);
        }
    }
}
