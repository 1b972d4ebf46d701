/*
 * Runs two separate tests against one box of water. The trigger callbacks follow the walker's
 * capsule and, through Wet, set its wading, swimming and breath state, while OnFrame tests a point
 * just below the camera and hands the answer to SetUnderwater. SetUnderwater acts only when that
 * answer changes: going under saves the render settings, the sun's colour and the list of playing
 * loops, and coming up restores them from those fields. OnCreate prepares the volume and sound
 * source before OnFirstFrame looks up the player, camera, weapons and footsteps; a failed lookup
 * stays null and its effect is skipped.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>
/// A volume of water. It tells the walker whether the player wades, swims or is under, makes the
/// splashes of what falls in and the ripples round a swimmer, and, while the camera is below the
/// surface, swaps the scene's look and sound for the underwater ones.
/// </summary>
public class WaterZone : Behaviour
{
    /// <summary>
    /// Set at the first swimming contact and cleared when the capsule leaves or the walker goes
    /// inactive, so wading for a moment and swimming again keeps the first swimStartTime.
    /// </summary>
    public bool swimTimeState;
    public SoundClip? underwaterSound;
    public AudioSource? audioSource;
    /// <summary>The sounds paused while under water (looping ambience and music), gathered at each dive.</summary>
    public readonly List<AudioSource> aboveWaterAudioSources = [];
    public ParticleSystem? rippleEffect;
    public float rippleEmitTime;
    public float rippleEmitDelay = 0.6f;
    public ParticleSystem? splashTrail;
    public float splashTrailTime;
    public SceneObject? waterSplash;
    /// <summary>
    /// Starts far enough back for an object to splash at time 0, as 0 &gt; -16 + 0.6. The player's
    /// splashes set it too, so they also hold back an object's splash.
    /// </summary>
    public float lastSplashTime = -16f;
    public ParticleSystem? bubblesEffect;
    public float particlesYPos = -0.3f, particleForwardPos = 0.6f;

    public bool underwaterFogEnabled = true;
    public FogMode underwaterFogMode = FogMode.Exponential;
    public Color underwaterFogColor = new(0.12f, 0.32f, 0.38f);
    public float underwaterFogDensity = 0.18f;
    public float underwaterLinearFogStart, underwaterLinearFogEnd = 12f;
    public bool changeSunlightColor = true;
    /// <summary>
    /// If null, the first dive that recolours the sun stores the scene's own sun here, so that
    /// surfacing restores the same light.
    /// </summary>
    public Light? SunlightObj;
    public Color underwaterSunlightColor = new(0.45f, 0.7f, 0.8f);
    public bool underwaterLightEnabled = true;
    public Color underwaterLightColor = new(0.18f, 0.36f, 0.42f);

    /// <summary>Whether the view is under this water now.</summary>
    public bool Underwater => underwater;

    private readonly RenderSettings orig = new();
    private Color origSunlightColor;
    private bool underwater;
    /// <summary>
    /// Follows the walker's eyes, whereas underwater follows the camera probe; the two can differ
    /// near the surface.
    /// </summary>
    private bool eyesUnder;
    private BoxCollider? volume;
    private FPSRigidBodyWalker? walker;
    private Footsteps? footsteps;
    private InputControl? input;
    private CameraControl? cameraControl;
    private Placement? cameraPlacement;
    private PlayerWeapons? weapons;

    private static readonly string[] SplashTags = [Tags.Usable, Tags.Metal, Tags.Wood, Tags.Glass, Tags.Flesh];

    protected override void OnCreate()
    {
        volume = GetComponent<BoxCollider>();
        audioSource = Object.AddComponent<AudioSource>();
        audioSource.Clip = underwaterSound;
        audioSource.Loop = true;
        audioSource.SpatialBlend = 0f;
    }

    protected override void OnFirstFrame()
    {
        var player = Scene.FindWithTag(Tags.Player);
        walker = player?.GetComponent<FPSRigidBodyWalker>();
        input = player?.GetComponent<InputControl>();
        weapons = Scene.FindComponent<PlayerWeapons>(includeInactive: true);
        footsteps = Scene.FindComponent<Footsteps>(includeInactive: true);
        var cam = Scene.FindWithTag(Tags.MainCamera);
        cameraPlacement = cam?.Placement;
        cameraControl = cam?.GetComponent<CameraControl>();
        // Picks up a sound that was assigned only after OnCreate had copied the field.
        if (audioSource != null && audioSource.Clip == null)
            audioSource.Clip = underwaterSound;
    }

    /// <summary>Height of the water's surface.</summary>
    public float Top => volume != null ? volume.Bounds.Max.Y : Placement.Position.Y;

    protected override void OnTriggerEnter(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is { } w)
        {
            // Walking in makes no splash; jumping or falling in does.
            if (w.State.jumping || !w.State.grounded)
                Splash(other, Vector3.Zero, player: true);
            Wet(w, other);
            return;
        }
        // The walker's capsule was handled above; other colliders tagged as the player, and
        // triggers, make no splash.
        if (other.Object.Tag == Tags.Player || other.IsTrigger)
            return;
        var obj = other.Object;
        bool splashes = obj.Name == "Chest";
        foreach (var t in SplashTags)
            splashes |= obj.Tag == t;
        float now = (float)Clock.Time;
        // Only something entering near or above the surface splashes: with Top at 5, a middle at
        // 4.7 does and one at 4.5 does not. The 0.6 s gap is shared by all objects entering this
        // water.
        if (splashes && Blast.Middle(other).Y > Top - 0.4f && now > lastSplashTime + 0.6f)
            Splash(other, Blast.Middle(other), player: false);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is { } w)
            Wet(w, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is not { } w)
            return;
        swimTimeState = false;
        eyesUnder = false;
        w.LeaveWater();
    }

    /// <summary>
    /// Called on entry and again on every stay, so the walker's flags follow its depth while the
    /// capsule touches the water.
    /// </summary>
    private void Wet(FPSRigidBodyWalker w, Collider capsule)
    {
        float now = (float)Clock.Time;
        float top = Top;
        float head = capsule.Bounds.Max.Y;
        w.inWater = true;
        // Both depth tests measure down from the capsule's top. With the surface at 10, a top at
        // 10.96 wades, 10.92 swims, and 10.90 or less also counts as belowWater, which therefore
        // implies swimming.
        if (head - 0.95f <= top)
        {
            w.swimming = true;
            if (!swimTimeState)
            {
                w.swimStartTime = now;
                swimTimeState = true;
            }
        }
        else
        {
            w.swimming = false;
        }
        w.belowWater = head - 0.9f <= top;

        if (w.EyePos.Y <= top)
        {
            // Stamps the dive once, as the eyes go under; restamping on each call would keep
            // restarting the time from which the dive is counted.
            if (!eyesUnder)
            {
                w.diveStartTime = now;
                w.holdingBreath = true;
                eyesUnder = true;
            }
            // With the eyes under, neither ripples nor a trail are drawn on the surface.
            return;
        }
        eyesUnder = false;
        w.holdingBreath = false;
        var at = new Vector3(w.Placement.Position.X, top + 0.0005f, w.Placement.Position.Z);
        // Without an input component the player counts as still and gets the slow ripples instead
        // of the trail, which is emitted up to every 0.075 s.
        bool still = input == null || (input.moveX == 0f && input.moveY == 0f);
        if (still)
        {
            if (rippleEffect != null && now > rippleEmitTime + rippleEmitDelay)
            {
                rippleEffect.Placement.Position = at;
                rippleEffect.Emit((int)MathF.Round(rippleEffect.EmissionRate));
                rippleEmitTime = now;
            }
        }
        else if (splashTrail != null && now > splashTrailTime + 0.075f)
        {
            splashTrail.Placement.Position = at;
            splashTrail.Emit((int)MathF.Round(splashTrail.EmissionRate));
            splashTrailTime = now;
        }
    }

    /// <summary>
    /// The centre is used only for objects; for the player the collider's own position is taken, so
    /// callers may pass zero.
    /// </summary>
    private void Splash(Collider other, Vector3 centre, bool player)
    {
        var clip = footsteps?.waterLand;
        var pos = player ? other.Placement.Position : centre;
        if (clip != null)
            PlayAudioAtPos.PlayClipAt(Scene, clip, pos, 1f, player ? 0f : 1f, 1f, 1f, 500f);
        if (waterSplash != null)
        {
            waterSplash.Placement.Position = new Vector3(pos.X, Top + 0.01f, pos.Z);
            foreach (var ps in waterSplash.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                ps.Emit((int)MathF.Round(ps.EmissionRate));
        }
        lastSplashTime = (float)Clock.Time;
    }

    protected override void OnFrame()
    {
        // An inactive walker is taken out of the water here, without waiting for a trigger exit,
        // and the normal look and sound return.
        if (walker != null && !walker.Object.ActiveInHierarchy)
        {
            swimTimeState = false;
            eyesUnder = false;
            walker.LeaveWater();
            SetUnderwater(false);
            return;
        }
        if (cameraPlacement == null)
            return;
        // The probe hangs 0.2 below the camera along its own up axis, so a level camera 0.1 above
        // the surface already gets the underwater look.
        var probe = cameraPlacement.Position - cameraPlacement.Up * 0.2f;
        SetUnderwater(Contains(probe));
        if (underwater && bubblesEffect != null)
            bubblesEffect.Placement.Position = cameraPlacement.Position + cameraPlacement.Forward * particleForwardPos + Vector3.UnitY * particlesYPos;
    }

    /// <summary>Whether a point lies inside the water volume.</summary>
    public bool Contains(Vector3 point)
    {
        if (volume == null)
            return false;
        // Working in the box's own space keeps the test right for a rotated volume. Faces count as
        // inside: a size of 4 reaches from -2 to 2 about the centre.
        var local = volume.Placement.InverseTransformPoint(point) - volume.Center;
        var half = volume.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    private void SetUnderwater(bool on)
    {
        // Without this check a second call while under would save the underwater settings as the
        // originals, and surfacing could not bring the old look back.
        if (on == underwater)
            return;
        underwater = on;
        var rs = Scene.RenderSettings;
        if (on)
        {
            orig.CopyFrom(rs);
            if (underwaterFogEnabled)
            {
                rs.Fog = true;
                rs.FogMode = underwaterFogMode;
                rs.FogColor = underwaterFogColor;
                rs.FogDensity = underwaterFogDensity;
                rs.FogStartDistance = underwaterLinearFogStart;
                rs.FogEndDistance = underwaterLinearFogEnd;
                rs.SkyColor = underwaterFogColor;
            }
            if (underwaterLightEnabled)
                rs.AmbientLight = underwaterLightColor;
            var sun = SunlightObj ?? rs.Sun;
            if (changeSunlightColor && sun != null)
            {
                SunlightObj = sun;
                origSunlightColor = sun.Color;
                sun.Color = underwaterSunlightColor;
            }
            aboveWaterAudioSources.Clear();
            foreach (var s in Scene.ComponentsOfType<AudioSource>())
            {
                // Sounds already paused are left out, so that surfacing does not resume what
                // something else had paused.
                if (s != audioSource && s.Loop && s.IsPlaying && !s.IsPaused)
                    aboveWaterAudioSources.Add(s);
            }
            foreach (var s in aboveWaterAudioSources)
                s.Pause();
            if (audioSource?.Clip != null)
                audioSource.Play();
            bubblesEffect?.Play();
            if (weapons != null)
                weapons.waterMuzzleFlashColor = underwaterFogColor;
        }
        else
        {
            // Copies the whole saved set back, so changes others made to these settings during the
            // dive are lost.
            rs.CopyFrom(orig);
            if (changeSunlightColor && SunlightObj != null)
                SunlightObj.Color = origSunlightColor;
            foreach (var s in aboveWaterAudioSources)
            {
                // A source may have been destroyed during the dive, since the list is filled only
                // on going under.
                if (!s.IsDestroyed)
                    s.UnPause();
            }
            aboveWaterAudioSources.Clear();
            audioSource?.Stop();
            bubblesEffect?.Stop();
        }
        if (cameraControl != null)
            cameraControl.viewUnderwater = on;
    }

    /// <summary>
    /// OnFrame does the surfacing, so a zone disabled during a dive must undo its changes here;
    /// above water this does nothing.
    /// </summary>
    protected override void OnDisable() => SetUnderwater(false);
}
