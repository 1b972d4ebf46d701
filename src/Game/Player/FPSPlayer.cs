using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Names;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Weapons;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Player;

/// <summary>
/// The player in the scene: the one damage entry every hurting thing calls (with blocking), what a
/// hit, a bite of hunger or thirst and death look and sound like, the health and meter readouts,
/// and game-time control (slow motion, pause and the in-game menu). The numbers themselves (health,
/// meters, pain timing, death) are kept by <see cref="PlayerVitals"/>.
/// </summary>
[RunOrder(RunOrders.Vitals)]
public class FPSPlayer : Behaviour
{
    // ---- vitals ----
    /// <summary>Health, its limits and regeneration, hunger, thirst and death; designers set its tunables.</summary>
    public readonly PlayerVitals vitals = new();
    public bool showHealth = true;
    public bool showAmmo = true;

    /// <summary>Current health; changes go through the damage, healing and health-kit methods.</summary>
    public float HitPoints => vitals.HitPoints;

    /// <summary>Dead (health below 1); final until the scene loads again.</summary>
    public bool IsDead => vitals.IsDead;

    // ---- pain and blocking ----
    public Color painColor = Color.White;
    public Color painFadeColor;
    public bool blockState;
    public float blockAngle;
    public SceneObject? blockParticles;
    public float blockParticlesPos;
    public ParticleSystem? blockParticleSys;

    // ---- time control ----
    public bool allowBulletTime = true;
    public float bulletTimeSpeed = 0.35f;
    public float sloMoMoveSpeed = 2f;
    public bool bulletTimeActive;
    public bool bulletTimeFxState;
    public float initialFixedTime;
    public bool menuDisplayed;
    public bool paused;
    public bool pauseHidesCursor = true;
    public bool restarting;
    public bool showHelpText = true;
    /// <summary>Consent flag handed to the advertising service with the fail panel.</summary>
    public bool adConsent;

    /// <summary>Detach the player hierarchy from its template root at creation.</summary>
    public bool removePrefabRoot = true;

    // ---- aim state (driven by the aim behaviour; read here and by the weapons) ----
    public bool zoomed;

    /// <summary>Aiming lets the weapon turn freely inside its zone (set by the weapon pivot).</summary>
    public bool dzAiming;
    public float zoomDelay = 0.4f;
    public float usePressTime;
    public float useReleaseTime = -8f;

    // ---- clips ----
    public SoundClip? painLittle, painBig, painDrown, die, dieDrown, enterBulletTimeFx, exitBulletTimeFx, hitMarker;
    public SoundClip? gasp, catchBreath, jumpfx;

    // ---- audio sources ----
    public AudioSource[] aSources = [];
    public AudioSource? otherfx;
    public AudioSource? hitmarkfx;

    // ---- references ----
    public Placement? mainCamTransform;
    public Placement? myTransform;
    public Ironsights? ironsightsComponent;
    public InputControl? inputComponent;
    public FPSRigidBodyWalker? fpsWalkerComponent;
    public WorldRecenter? worldRecenterComponent;
    public SmoothMouseLook? mouseLookComponent;
    public MainMenu? mainMenuComponent;
    public CameraControl? cameraControlComponent;
    public SceneObject? weaponObj;
    public WeaponEffects? weaponEffectsComponent;
    public PlayerWeapons? playerWeaponsComponent;
    public WeaponBehavior? weaponBehaviorComponent;
    public WeaponPivot? weaponPivotComponent;
    public SceneObject? npcMgrObj;
    public NPCRegistry? npcRegistryComponent;

    // ---- HUD (scene-set objects; the behaviours on them are found at creation) ----
    public SceneObject? painFadeObj;
    public PainFade? painFadeComponent;
    public SceneObject? levelLoadFadeObj;
    public LevelLoadFade? levelLoadFadeRef;
    public SceneObject? healthUiObj, healthUiObjShadow;
    public SceneObject? hungerUiObj, hungerUiObjShadow;
    public SceneObject? thirstUiObj, thirstUiObjShadow;
    public SceneObject? ammoUiObj, ammoUiObjShadow;
    public SceneObject? helpGuiObj, helpGuiObjShadow;
    public SceneObject? waveUiObj, waveUiObjShadow;
    public SceneObject? warmupUiObj, warmupUiObjShadow;
    public SceneObject? crosshairObj, hitmarkerObj;
    public HealthText? healthText, healthText2;
    public MeterText? hungerText, hungerText2;
    public MeterText? thirstText, thirstText2;
    public TextLabel? healthUiText, hungerUiText, thirstUiText;

    // ---- scene-set panels ----
    public SceneObject? failPanel;
    public SceneObject? touchCanvas;
    public SceneObject? touchPanel;
    public SceneObject? canvasObj;
    public SceneObject? weaponCameraObj;

    /// <summary>Saved progress key of the game mode chosen in the in-game menu (2 is wave survival).</summary>
    public const string GameTypeKey = SaveKeys.GameType;

    private const string DeathSequence = "Death";
    private const string BulletTimeSequence = "ActivateBulletTime";
    private const string RestartSequence = "Restart";

    private float Now => (float)Clock.Time;

    protected override void OnFirstFrame()
    {
        // The template root only carries the hierarchy in; the player stands at the scene root.
        var root = Placement.Parent;
        if (removePrefabRoot && root != null)
        {
            for (int i = root.ChildCount - 1; i >= 0; i--)
                root.GetChild(i).SetParent(null, keepWorld: true);
            Scene.Destroy(root.Object);
        }

        myTransform = Placement;
        mainCamTransform ??= Scene.FindWithTag(Camera.MainCameraTag)?.Placement;
        ironsightsComponent ??= GetComponent<Ironsights>();
        inputComponent ??= GetComponent<InputControl>();
        fpsWalkerComponent ??= GetComponent<FPSRigidBodyWalker>();
        worldRecenterComponent ??= GetComponent<WorldRecenter>();
        if (mainCamTransform != null)
        {
            var camParent = mainCamTransform.Parent;
            mouseLookComponent ??= camParent?.Object.GetComponent<SmoothMouseLook>();
            mainMenuComponent ??= camParent?.Object.GetComponent<MainMenu>();
            cameraControlComponent ??= mainCamTransform.Object.GetComponent<CameraControl>();
        }
        // The rig template hands over the weapon parts, the readouts and the fades; only what lives
        // elsewhere is looked up here.
        weaponEffectsComponent ??= weaponObj?.GetComponent<WeaponEffects>();
        npcMgrObj ??= Scene.Find(NPCRegistry.ObjectName);
        npcRegistryComponent ??= npcMgrObj?.GetComponent<NPCRegistry>();

        if (painFadeObj != null)
        {
            painFadeObj.SetActive(true);
            painFadeComponent ??= painFadeObj.GetComponent<PainFade>();
            if (painFadeComponent != null)
            {
                painFadeComponent.painImageComponent ??= painFadeObj.GetComponent<Image>();
                if (painFadeComponent.painImageComponent != null)
                    painColor = painFadeComponent.painImageComponent.Color;
            }
            painFadeObj.SetActive(false);
        }

        menuDisplayed = false;
        canvasObj?.SetActive(true);

        var sources = Object.GetComponents<AudioSource>();
        aSources = [.. sources];
        otherfx = aSources.Length > 0 ? aSources[0] : null;
        hitmarkfx = aSources.Length > 1 ? aSources[1] : null;

        // Game time runs again with this scene: the old scene's requests went with it.
        initialFixedTime = Clock.PhysicsStep;
        usePressTime = 0f;
        useReleaseTime = -8f;

        var physics = Scene.Physics;
        physics.SetLayerCollision(Layers.Player, Layers.Debris, false);
        physics.SetLayerCollision(Layers.Debris, Layers.Debris, false);
        physics.SetLayerCollision(Layers.Weapon, Layers.IgnoreWeapon, false);
        physics.SetLayerCollision(Layers.Weapon, Layers.Character, false);
        physics.SetLayerCollision(Layers.Weapon, Layers.Debris, false);
        physics.SetLayerCollision(Layers.Weapon, Layers.Player, false);
        physics.SetLayerCollision(Layers.Weapon, Layers.Obstacle, false);

        if (levelLoadFadeObj != null)
        {
            levelLoadFadeRef ??= levelLoadFadeObj.GetComponent<LevelLoadFade>();
            levelLoadFadeRef?.FadeAndLoadLevel(Color.Black, 1.5f, fadeIn: true);
        }

        helpGuiObj?.SetActive(showHelpText);
        helpGuiObjShadow?.SetActive(showHelpText);

        healthText ??= healthUiObj?.GetComponent<HealthText>();
        healthText2 ??= healthUiObjShadow?.GetComponent<HealthText>();
        healthUiText ??= healthUiObj?.GetComponent<TextLabel>();
        UpdateHealthReadout();
        if (healthUiText != null)
            healthUiText.Color = Color.White;
        if (!showHealth)
        {
            healthUiObj?.SetActive(false);
            healthUiObjShadow?.SetActive(false);
        }
        hungerText ??= hungerUiObj?.GetComponent<MeterText>();
        hungerText2 ??= hungerUiObjShadow?.GetComponent<MeterText>();
        hungerUiText ??= hungerUiObj?.GetComponent<TextLabel>();
        thirstText ??= thirstUiObj?.GetComponent<MeterText>();
        thirstText2 ??= thirstUiObjShadow?.GetComponent<MeterText>();
        thirstUiText ??= thirstUiObj?.GetComponent<TextLabel>();
        WriteMeter(vitals.hunger, hungerText, hungerText2, hungerUiText);
        WriteMeter(vitals.thirst, thirstText, thirstText2, thirstUiText);
        ShowPair(hungerUiObj, hungerUiObjShadow, vitals.hunger.enabled);
        ShowPair(thirstUiObj, thirstUiObjShadow, vitals.thirst.enabled);

        bool waves = App.Store.GetInt(GameTypeKey) == 2;
        ShowPair(waveUiObj, waveUiObjShadow, waves);
        ShowPair(warmupUiObj, warmupUiObjShadow, waves);
    }

    private static void ShowPair(SceneObject? a, SceneObject? b, bool show)
    {
        a?.SetActive(show);
        b?.SetActive(show);
    }

    protected override void OnFrame()
    {
        var input = inputComponent;
        var clock = Clock;

        // The menu and the pause each hold their own stop; closing one never restarts time the
        // other (or a panel) stopped.
        // Over another panel (briefing, pause, results) the menu stays shut; it closes from anywhere.
        if (input != null && input.menuPress && mainMenuComponent is { useMainMenu: true } menu && (menuDisplayed || !App.Ui.WantsPointer))
        {
            menuDisplayed = !menuDisplayed;
            menu.Enabled = menuDisplayed;
            if (menuDisplayed)
                clock.RequestTimeScale(TimeRequests.Menu, 0f);
            else
            {
                clock.ReleaseTimeScale(TimeRequests.Menu);
                paused = false;
                clock.ReleaseTimeScale(TimeRequests.Pause);
            }
        }

        if (input != null && input.pausePress && pauseHidesCursor)
        {
            paused = !paused;
            if (paused)
                clock.RequestTimeScale(TimeRequests.Pause, 0f);
            else
                clock.ReleaseTimeScale(TimeRequests.Pause);
        }

        if (allowBulletTime)
            BulletTimeFrame(input);

        FollowWalker();

        zoomDelay = ironsightsComponent?.zoomMode switch
        {
            ZoomMode.hold => 0f,
            ZoomMode.toggle => 999f,
            _ => 0.4f,
        };

        var events = vitals.Tick(Now, clock.DeltaTime);
        if ((events & VitalsEvents.HealthChanged) != 0)
            UpdateHealthReadout();
        if ((events & VitalsEvents.HungerChanged) != 0)
            WriteMeter(vitals.hunger, hungerText, hungerText2, hungerUiText);
        if ((events & VitalsEvents.ThirstChanged) != 0)
            WriteMeter(vitals.thirst, thirstText, thirstText2, thirstUiText);
        if ((events & (VitalsEvents.Starved | VitalsEvents.Parched)) != 0)
            FlashPain(painColor);
        if ((events & VitalsEvents.DiedOfHunger) != 0)
            Object.Send(MessageNames.Die);
        if ((events & VitalsEvents.DiedOfThirst) != 0)
            Die();
        ShowPair(hungerUiObj, hungerUiObjShadow, vitals.hunger.enabled);
        ShowPair(thirstUiObj, thirstUiObjShadow, vitals.thirst.enabled);
    }

    private bool weaponLowered;

    /// <summary>Running drops the aim; when the walker lowers the weapon, a pulled pin or string is let go.</summary>
    private void FollowWalker()
    {
        if (fpsWalkerComponent == null)
            return;
        ref readonly var moving = ref fpsWalkerComponent.State;
        if (moving.canRun)
            zoomed = false;
        if (moving.hideWeapon && !weaponLowered)
        {
            if (playerWeaponsComponent != null)
            {
                playerWeaponsComponent.pullGrenadeState = false;
                playerWeaponsComponent.offhandThrowActive = false;
            }
            weaponBehaviorComponent?.CancelWeaponPull(true);
        }
        weaponLowered = moving.hideWeapon;
    }

    private void BulletTimeFrame(InputControl? input)
    {
        var clock = Clock;
        if (input != null && input.bulletTimePress)
        {
            if (bulletTimeActive)
            {
                SetMoveSpeedMult(1f);
                bulletTimeActive = false;
            }
            else
            {
                SetMoveSpeedMult(MathF.Max(1f, sloMoMoveSpeed));
                bulletTimeActive = true;
            }
        }
        if (otherfx != null)
            otherfx.Pitch = clock.TimeScale;
        if (hitmarkfx != null)
            hitmarkfx.Pitch = clock.TimeScale;
        if (clock.TimeScale <= 0f || restarting)
            return;
        clock.PhysicsStep = initialFixedTime * clock.TimeScale;
        // Slow motion eases its own request; at normal speed it withdraws it.
        float current = clock.RequestedTimeScale(TimeRequests.BulletTime) ?? 1f;
        if (bulletTimeActive)
        {
            if (!bulletTimeFxState)
            {
                Play(enterBulletTimeFx);
                bulletTimeFxState = true;
            }
            clock.RequestTimeScale(TimeRequests.BulletTime, GameMath.MoveTowards(current, bulletTimeSpeed, 3f * clock.DeltaTime));
        }
        else
        {
            if (bulletTimeFxState)
            {
                Play(exitBulletTimeFx);
                SetMoveSpeedMult(1f);
                bulletTimeFxState = false;
            }
            if (1f - MathF.Abs(current) > 0.05f)
                clock.RequestTimeScale(TimeRequests.BulletTime, GameMath.MoveTowards(current, 1f, 3f * clock.DeltaTime));
            else
                clock.ReleaseTimeScale(TimeRequests.BulletTime);
        }
    }

    /// <summary>The walker's speed factor: faster in slow motion, so the player keeps up with it.</summary>
    public float MoveSpeedMult { get; private set; } = 1f;

    private void SetMoveSpeedMult(float value) => MoveSpeedMult = value;

    private void Play(SoundClip? clip)
    {
        if (clip != null)
            otherfx?.PlayOneShot(clip, 1f);
    }

    private void FlashPain(Color color)
    {
        if (painFadeObj == null)
            return;
        painFadeObj.SetActive(true);
        var fade = painFadeComponent;
        if (fade == null || !fade.IsActiveAndEnabled)
            return;
        fade.StopSequence(PainFade.FadeSequence);
        fade.FadeIn(color, 0.75f);
    }

    // ---- damage and healing ----

    /// <summary>The one entry every damaging thing calls; attacker may be absent.</summary>
    public void ApplyDamage(float damage, Placement? attacker = null, bool isMeleeAttack = false)
    {
        float now = Now;
        if (vitals.IsDead)
        {
            vitals.Damage(damage, now); // pins health to 0 when negative health is not shown
            return;
        }
        var weapon = weaponBehaviorComponent;
        bool blocked = false;
        if (attacker != null && weapon != null && weapon.zoomIsBlock && weapon.blockDefenseAmt > 0f && zoomed
            && (!weapon.onlyBlockMelee || isMeleeAttack)
            && weapon.shootStartTime + weapon.fireRate < now)
        {
            var toAttacker = attacker.Position - Placement.Position;
            toAttacker = toAttacker.LengthSquared() > 1e-12f ? Vector3.Normalize(toAttacker) : Vector3.Zero;
            blockAngle = Vector3.Dot(toAttacker, Placement.Forward);
            if (blockAngle > weapon.blockCoverage)
            {
                blocked = true;
                if (weapon.blockSound != null)
                    otherfx?.PlayOneShot(weapon.blockSound, 1f);
                ShowBlockEffect();
                damage *= 1f - weapon.blockDefenseAmt;
                blockState = true;
            }
        }

        // The pain sound goes by the health the hit found, so a hit of 30 at 60 is a small one.
        float healthBefore = vitals.HitPoints;
        bool killed = vitals.Damage(damage, now) == HealthChange.Killed;
        UpdateHealthReadout();

        if (!blocked)
        {
            painFadeColor = painColor.WithAlpha(painColor.A + App.Random.Range(0f, 0.1f));
            FlashPain(painFadeColor);
        }

        var pain = vitals.PainFor(damage, healthBefore, blocked, fpsWalkerComponent is { holdingBreath: true },
            painDrown != null, painBig != null && painLittle != null, now);
        if (pain != PainSound.None)
        {
            Play(pain switch { PainSound.Drown => painDrown, PainSound.Big => painBig, _ => painLittle });
            vitals.PainHeard(now + App.Random.Range(0.5f, 0.75f));
        }

        if (cameraControlComponent is not { thirdPersonActive: true } && mainCamTransform != null)
            KickView(damage, blocked, weapon);

        if (weapon is { zoomIsBlock: true })
        {
            if (weapon.hitCancelsBlock)
                zoomed = false;
            else
                blockState = false;
        }

        if (killed)
            Object.Send(MessageNames.Die);
    }

    private void KickView(float damage, bool blocked, WeaponBehavior? weapon)
    {
        // The kick goes either way with at least half strength: tiny values count as 50.
        int kx = KickValue(App.Random.Range(-99, 101));
        int ky = KickValue(App.Random.Range(-99, 101));
        var cam = mainCamTransform!;
        var target = GameMath.Euler(cam.LocalEulerAngles - new Vector3(kx, ky, 0f));
        float t = vitals.KickAmount(damage, aimingSights: zoomed && weapon is not { zoomIsBlock: true }, blocked);
        LastKickAmount = t;
        cam.LocalRotation = GameMath.Slerp(cam.LocalRotation, target, t);
    }

    /// <summary>The interpolation factor of the last view kick (0 when there was none yet).</summary>
    public float LastKickAmount { get; private set; }

    private static int KickValue(int v) => v switch
    {
        >= 1 and <= 49 => 50,
        >= -49 and <= -1 => -50,
        _ => v,
    };

    private void ShowBlockEffect()
    {
        if (blockParticles == null || mainCamTransform == null)
            return;
        var cam = mainCamTransform;
        var cc = cameraControlComponent;
        if (cc is { thirdPersonActive: true })
            blockParticles.Placement.Position = Placement.Position + cam.Forward * blockParticlesPos + Placement.Up * 0.5f;
        else
            blockParticles.Placement.Position = cam.Position + cam.Forward * (blockParticlesPos + (cc?.zoomDistance ?? 0f) + (cc?.currentDistance ?? 0f));
        var children = blockParticles.Placement.Children;
        for (int i = 0; i < children.Count; i++)
        {
            blockParticleSys = children[i].Object.GetComponent<ParticleSystem>();
            blockParticleSys?.Emit(GameMath.RoundToInt(blockParticleSys.EmissionRate));
        }
    }

    /// <summary>Adds health (or, negative, removes it); capped at the maximum. A dead player cannot be healed.</summary>
    public void HealPlayer(float healAmt, bool isHungryThirsty = false)
    {
        switch (vitals.Heal(healAmt, isHungryThirsty))
        {
            case HealthChange.AsDamage:
                ApplyDamage(-healAmt, null, false);
                break;
            case HealthChange.Changed or HealthChange.Killed:
                UpdateHealthReadout();
                break;
        }
    }

    /// <summary>Sets health to a value (the mission's health kit fills it to 100); a dead player stays dead.</summary>
    public void RestoreHealth(float value)
    {
        if (vitals.Restore(value) == HealthChange.Changed)
            UpdateHealthReadout();
    }

    private void UpdateHealthReadout()
    {
        float health = vitals.HitPoints;
        float shown = GameMath.RoundHalfEven(health);
        if (healthText != null)
            healthText.healthGui = shown;
        if (healthText2 != null)
            healthText2.healthGui = shown;
        if (healthUiText != null)
            healthUiText.Color = health <= 25f ? Color.Red : health <= 40f ? Color.Yellow : healthText?.textColor ?? Color.White;
    }

    public void UpdateHunger(float hungerAmt)
    {
        if (vitals.ChangeMeter(vitals.hunger, hungerAmt, Now))
            WriteMeter(vitals.hunger, hungerText, hungerText2, hungerUiText);
    }

    public void UpdateThirst(float thirstAmt)
    {
        if (vitals.ChangeMeter(vitals.thirst, thirstAmt, Now))
            WriteMeter(vitals.thirst, thirstText, thirstText2, thirstUiText);
    }

    private static void WriteMeter(VitalMeter meter, MeterText? text, MeterText? shadow, TextLabel? label)
    {
        float shown = GameMath.RoundHalfEven(meter.Points);
        if (text != null)
            text.meterGui = shown;
        if (shadow != null)
            shadow.meterGui = shown;
        if (label != null)
            label.Color = shown <= 65f ? text?.textColor ?? Color.White : shown <= 85f ? Color.Yellow : Color.Red;
    }

    // ---- death, restart, slow motion ----

    /// <summary>Death: sound, fade to black, and half a second later the fail panel with game time stopped.</summary>
    public void Die()
    {
        // Death is final and begins once: a later bite of hunger or thirst does not replay it.
        if (!vitals.BeginDeath())
            return;
        bulletTimeActive = false;
        Play(fpsWalkerComponent is { State.drowning: true } ? dieDrown : die);
        FadeOut();
        StartSequence(DeathSequence, DeathSteps());
    }

    private void FadeOut()
    {
        if (levelLoadFadeRef == null)
            return;
        levelLoadFadeRef.StopAllSequences();
        levelLoadFadeRef.FadeAndLoadLevel(Color.Black, 1.2f, fadeIn: false);
    }

    private IEnumerable<Wait> DeathSteps()
    {
        yield return Wait.Seconds(0.5);
        failPanel?.SetActive(true);
        touchCanvas?.SetActive(false);
        touchPanel?.SetActive(false);
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
        Clock.RequestTimeScale(TimeRequests.Death, 0f);
        App.Audio.MasterVolume = 0f;
    }

    /// <summary>Fades to black and blocks input; once the fade is over the scene loads again.</summary>
    public void RestartMap()
    {
        // The fade needs time running: withdraw this player's own stops (menu, pause).
        menuDisplayed = false;
        paused = false;
        Clock.ReleaseTimeScale(TimeRequests.Menu);
        Clock.ReleaseTimeScale(TimeRequests.Pause);
        FadeOut();
        restarting = true;
        if (weaponBehaviorComponent != null)
            weaponBehaviorComponent.shooting = false;
        if (!IsSequenceRunning(RestartSequence))
            StartSequence(RestartSequence, RestartSteps());
    }

    private IEnumerable<Wait> RestartSteps()
    {
        yield return Wait.Seconds(1.3);
        // Scenes built outside the scene list (tests, tools) have no index to reload.
        if (Scene.BuildIndex >= 0)
            App.LoadScene(Scene.BuildIndex);
    }

    /// <summary>Slow motion for a while; does nothing when it is already on.</summary>
    public void ActivateBulletTime(float duration)
    {
        if (bulletTimeActive)
            return;
        StartSequence(BulletTimeSequence, BulletTimeSteps(duration));
    }

    private IEnumerable<Wait> BulletTimeSteps(float duration)
    {
        bulletTimeActive = true;
        float start = Now;
        while (Now <= start + duration)
            yield return Wait.Seconds(0.1);
        bulletTimeActive = false;
    }
}
