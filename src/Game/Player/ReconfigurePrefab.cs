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
    public bool TwoCameraSetup = true;
    public float twoCamWeaponScale = 20f, oneCamWeaponScale = 1f;
    public float twoCamNearPlane = 0.22f, oneCamNearPlane = 0.02f;
    public float weaponCamNearPlane = 0.45f;
    public int mainTwoCamMask = ~(1 << Layers.Weapon);
    public int mainOneCamMask = ~0;
    public bool shadeWeaponByRaycast = true;
    public SceneObject? WeaponCamera;
    public bool TwoCamState, OneCamState;

    public CameraControl? CameraControlComponent;
    public Camera? MainCamera;
    public SceneObject? WeaponObj;
    public List<WeaponBehavior> WeaponBehaviorComponents = [];
    public FPSPlayer? FPSPlayerComponent;

    protected override void OnFirstFrame()
    {
        var cam = Scene.FindWithTag(Camera.MainCameraTag);
        MainCamera ??= cam?.GetComponent<Camera>();
        CameraControlComponent ??= cam?.GetComponent<CameraControl>();
        WeaponObj ??= CameraControlComponent?.weaponObj;
        FPSPlayerComponent ??= CameraControlComponent?.playerObj?.GetComponent<FPSPlayer>();
        WeaponObj?.GetComponentsInChildren(WeaponBehaviorComponents, includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (TwoCameraSetup && !TwoCamState)
        {
            Apply(mainTwoCamMask, twoCamNearPlane, twoCamWeaponScale, sphere: false, shade: shadeWeaponByRaycast, twoCams: true);
            TwoCamState = true;
            OneCamState = false;
        }
        else if (!TwoCameraSetup && !OneCamState)
        {
            Apply(mainOneCamMask, oneCamNearPlane, oneCamWeaponScale, sphere: true, shade: false, twoCams: false);
            OneCamState = true;
            TwoCamState = false;
        }
    }

    private void Apply(int mask, float near, float scale, bool sphere, bool shade, bool twoCams)
    {
        if (MainCamera != null)
        {
            MainCamera.CullingMask = mask;
            MainCamera.NearClipPlane = near;
        }
        if (WeaponObj != null)
            WeaponObj.Placement.LocalScale = new Vector3(scale);
        if (FPSPlayerComponent?.GetComponent<SphereCollider>() is { } sphereCol)
            sphereCol.Enabled = sphere;
        foreach (var w in WeaponBehaviorComponents)
        {
            w.shadeWeapon = shade;
            if (w.point != null)
                w.point.Range = twoCams ? w.pointRange2Cam : w.pointRange1Cam;
        }
        if (WeaponCamera != null)
        {
            if (twoCams && WeaponCamera.GetComponent<Camera>() is { } weaponCam)
                weaponCam.NearClipPlane = weaponCamNearPlane;
            WeaponCamera.SetActive(twoCams);
        }
    }
}
