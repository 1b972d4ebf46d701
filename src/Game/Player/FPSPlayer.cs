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
/// The player's vitals: health, healing and regeneration, hunger and thirst, the one damage entry
/// every hurting thing calls (with blocking), pain feedback, death, and game-time control
/// (slow motion, pause and the in-game menu). It also wires the player's parts at creation.
/// </summary>
[RunOrder(RunOrders.Vitals)]
public class FPSPlayer : Behaviour
{
    // ---- vitals ----
    public float hitPoints = 100f;
    public float maximumHitPoints = 200f;
    public bool showHealth = true;
    public bool showAmmo = true;
    public bool showHpUnderZero = true;
    public bool invulnerable;
    public bool regenerateHealth;
    public float maxRegenHealth = 100f;
    public float healthRegenDelay = 7f;
    public float healthRegenRate = 25f;
    public float timeLastDamaged;

    // ---- hunger and thirst ----
    public bool usePlayerHunger;
    public float maxHungerPoints = 100f;
    public float hungerPoints;
    public float hungerInterval = 7f;
    public float lastHungerTime;
    public float starveInterval = 3f;
    public float starveDmgAmt = -5f;
    public float lastStarveTime;

    public bool usePlayerThirst;
    public float maxThirstPoints = 100f;
    public float thirstPoints;
    public float thirstInterval = 7f;
    public float lastThirstTime;
    public float thirstDmgInterval = 3f;
    public float thirstDmgAmt = -5f;
    public float lastThirstDmgTime;

    // ---- pain and blocking ----
    public float gotHitTimer = -1f;
    public Color PainColor = Color.White;
    public Color painFadeColor;
    public float painScreenKickAmt = 0.016f;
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
    public bool bullettimefxstate;
    public float initialFixedTime;
    public bool menuDisplayed;
    public bool paused;
    public bool pauseHidesCursor = true;
    public bool restarting;
    public bool showHelpText = true;
    /// <summary>Consent flag handed to the advertising service with the fail panel.</summary>
    public bool True;

    /// <summary>Detach the player hierarchy from its template root at creation.</summary>
    public bool removePrefabRoot = true;

    // ---- aim state (driven by the aim behaviour; read here and by the weapons) ----
    public bool zoomed;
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
    public Ironsights? IronsightsComponent;
    public InputControl? InputComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public WorldRecenter? WorldRecenterComponent;
    public SmoothMouseLook? MouseLookComponent;
    public MainMenu? MainMenuComponent;
    public CameraControl? CameraControlComponent;
    public SceneObject? weaponObj;
    public WeaponEffects? WeaponEffectsComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public WeaponPivot? WeaponPivotComponent;
    public SceneObject? NPCMgrObj;
    public NPCRegistry? NPCRegistryComponent;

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
    public HealthText? HealthText, HealthText2;
    public HungerText? HungerText, HungerText2;
    public ThirstText? ThirstText, ThirstText2;
    public TextLabel? healthUiText, HungerUIText, ThirstUIText;

    // ---- scene-set panels ----
    public SceneObject? fail_penal;
    public SceneObject? touch_canvas;
    public SceneObject? touch_Penal;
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
        IronsightsComponent ??= GetComponent<Ironsights>();
        InputComponent ??= GetComponent<InputControl>();
        FPSWalkerComponent ??= GetComponent<FPSRigidBodyWalker>();
        WorldRecenterComponent ??= GetComponent<WorldRecenter>();
        if (mainCamTransform != null)
        {
            var camParent = mainCamTransform.Parent;
            MouseLookComponent ??= camParent?.Object.GetComponent<SmoothMouseLook>();
            MainMenuComponent ??= camParent?.Object.GetComponent<MainMenu>();
            CameraControlComponent ??= mainCamTransform.Object.GetComponent<CameraControl>();
        }
        weaponObj ??= CameraControlComponent?.weaponObj;
        if (weaponObj != null)
        {
            WeaponEffectsComponent ??= weaponObj.GetComponent<WeaponEffects>();
            PlayerWeaponsComponent ??= weaponObj.GetComponent<PlayerWeapons>();
        }
        PlayerWeaponsComponent ??= GetComponent<PlayerWeapons>();
        WeaponBehaviorComponent ??= PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        NPCMgrObj ??= Scene.Find(NPCRegistry.ObjectName);
        NPCRegistryComponent ??= NPCMgrObj?.GetComponent<NPCRegistry>();

        if (painFadeObj != null)
        {
            painFadeObj.SetActive(true);
            painFadeComponent ??= painFadeObj.GetComponent<PainFade>();
            if (painFadeComponent != null)
            {
                painFadeComponent.painImageComponent ??= painFadeObj.GetComponent<Image>();
                if (painFadeComponent.painImageComponent != null)
                    PainColor = painFadeComponent.painImageComponent.Color;
            }
            painFadeObj.SetActive(false);
        }

        menuDisplayed = false;
        canvasObj?.SetActive(true);

        var sources = Object.GetComponents<AudioSource>();
        aSources = [.. sources];
        otherfx = aSources.Length > 0 ? aSources[0] : null;
        hitmarkfx = aSources.Length > 1 ? aSources[1] : null;
        if (otherfx != null)
            otherfx.SpatialBlend = 0f;
        if (hitmarkfx != null)
            hitmarkfx.SpatialBlend = 0f;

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
            if (levelLoadFadeRef != null)
            {
                levelLoadFadeRef.levelLoadFadeObj ??= levelLoadFadeObj;
                levelLoadFadeRef.fadeImage ??= levelLoadFadeObj.GetComponent<Image>();
                levelLoadFadeRef.FadeAndLoadLevel(Color.Black, 1.5f, fadeIn: true);
            }
        }

        helpGuiObj?.SetActive(showHelpText);
        helpGuiObjShadow?.SetActive(showHelpText);

        HealthText ??= healthUiObj?.GetComponent<HealthText>();
        HealthText2 ??= healthUiObjShadow?.GetComponent<HealthText>();
        healthUiText ??= healthUiObj?.GetComponent<TextLabel>();
        UpdateHealthReadout();
        if (healthUiText != null)
            healthUiText.Color = Color.White;
        if (!showHealth)
        {
            healthUiObj?.SetActive(false);
            healthUiObjShadow?.SetActive(false);
        }
        HungerText ??= hungerUiObj?.GetComponent<HungerText>();
        HungerText2 ??= hungerUiObjShadow?.GetComponent<HungerText>();
        HungerUIText ??= hungerUiObj?.GetComponent<TextLabel>();
        ThirstText ??= thirstUiObj?.GetComponent<ThirstText>();
        ThirstText2 ??= thirstUiObjShadow?.GetComponent<ThirstText>();
        ThirstUIText ??= thirstUiObj?.GetComponent<TextLabel>();
        WriteMeter(hungerPoints, HungerText, HungerText2, HungerUIText, isThirst: false);
        WriteMeter(thirstPoints, ThirstText, ThirstText2, ThirstUIText, isThirst: true);
        ShowPair(hungerUiObj, hungerUiObjShadow, usePlayerHunger);
        ShowPair(thirstUiObj, thirstUiObjShadow, usePlayerThirst);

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
        var input = InputComponent;
        var clock = Clock;

        // The menu and the pause each hold their own stop; closing one never restarts time the
        // other (or a panel) stopped.
        if (input != null && input.menuPress && MainMenuComponent is { useMainMenu: true } menu)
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

        // Health set from outside (the mission's health kit writes it directly) still shows.
        if (hitPoints != healthWritten)
            UpdateHealthReadout();

        zoomDelay = IronsightsComponent?.zoomMode switch
        {
            ZoomMode.hold => 0f,
            ZoomMode.toggle => 999f,
            _ => 0.4f,
        };

        float now = Now;
        if (regenerateHealth && hitPoints < maxRegenHealth && timeLastDamaged + healthRegenDelay < now)
            HealPlayer(healthRegenRate * clock.DeltaTime);

        if (usePlayerHunger)
        {
            ShowPair(hungerUiObj, hungerUiObjShadow, true);
            if (lastHungerTime + hungerInterval < now)
                UpdateHunger(1f);
            if (hungerPoints == maxHungerPoints && lastStarveTime + starveInterval < now && hitPoints > 0f)
            {
                HealPlayer(starveDmgAmt, true);
                FlashPain(PainColor);
                if (hitPoints < 1f)
                    Object.Send("Die");
                timeLastDamaged = now;
                lastStarveTime = now;
            }
        }
        else
        {
            ShowPair(hungerUiObj, hungerUiObjShadow, false);
        }

        if (usePlayerThirst)
        {
            ShowPair(thirstUiObj, thirstUiObjShadow, true);
            if (lastThirstTime + thirstInterval < now)
                UpdateThirst(1f);
            if (thirstPoints == maxThirstPoints && lastThirstDmgTime + thirstDmgInterval < now && hitPoints > 0f)
            {
                HealPlayer(thirstDmgAmt, true);
                FlashPain(PainColor);
                if (hitPoints < 1f)
                    Die();
                timeLastDamaged = now;
                lastThirstDmgTime = now;
            }
        }
        else
        {
            ShowPair(thirstUiObj, thirstUiObjShadow, false);
        }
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
            if (!bullettimefxstate)
            {
                Play(enterBulletTimeFx);
                bullettimefxstate = true;
            }
            clock.RequestTimeScale(TimeRequests.BulletTime, GameMath.MoveTowards(current, bulletTimeSpeed, 3f * clock.DeltaTime));
        }
        else
        {
            if (bullettimefxstate)
            {
                Play(exitBulletTimeFx);
                SetMoveSpeedMult(1f);
                bullettimefxstate = false;
            }
            if (1f - MathF.Abs(current) > 0.05f)
                clock.RequestTimeScale(TimeRequests.BulletTime, GameMath.MoveTowards(current, 1f, 3f * clock.DeltaTime));
            else
                clock.ReleaseTimeScale(TimeRequests.BulletTime);
        }
    }

    private void SetMoveSpeedMult(float value)
    {
        if (FPSWalkerComponent != null)
            FPSWalkerComponent.moveSpeedMult = value;
    }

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
        fade.StartSequence(PainFade.FadeSequence, fade.FadeIn(color, 0.75f));
    }

    // ---- damage and healing ----

    /// <summary>The one entry every damaging thing calls; attacker may be absent.</summary>
    public void ApplyDamage(float damage, Placement? attacker = null, bool isMeleeAttack = false)
    {
        if (hitPoints < 1f)
        {
            if (!showHpUnderZero)
                hitPoints = 0f;
            return;
        }
        float now = Now;
        var weapon = WeaponBehaviorComponent;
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
        float healthBefore = hitPoints;
        timeLastDamaged = now;
        if (!invulnerable)
            hitPoints -= damage;
        UpdateHealthReadout();

        if (!blocked)
        {
            painFadeColor = PainColor.WithAlpha(PainColor.A + App.Random.Range(0f, 0.1f));
            FlashPain(painFadeColor);
        }

        if (now > gotHitTimer)
        {
            bool played = false;
            if (FPSWalkerComponent is { holdingBreath: true })
            {
                if (painDrown != null)
                {
                    Play(painDrown);
                    played = true;
                }
            }
            else if (!blocked && painBig != null && painLittle != null)
            {
                Play(damage > 30f || healthBefore < 40f ? painBig : painLittle);
                played = true;
            }
            if (played)
                gotHitTimer = now + App.Random.Range(0.5f, 0.75f);
        }

        if (CameraControlComponent is not { thirdPersonActive: true } && mainCamTransform != null)
            KickView(damage, blocked, weapon);

        if (weapon is { zoomIsBlock: true })
        {
            if (weapon.hitCancelsBlock)
                zoomed = false;
            else
                blockState = false;
        }

        if (hitPoints < 1f)
            Object.Send("Die");
    }

    private void KickView(float damage, bool blocked, WeaponBehavior? weapon)
    {
        // The kick goes either way with at least half strength: tiny values count as 50.
        int kx = KickValue(App.Random.Range(-99, 101));
        int ky = KickValue(App.Random.Range(-99, 101));
        var cam = mainCamTransform!;
        var target = GameMath.Euler(cam.LocalEulerAngles - new Vector3(kx, ky, 0f));
        float t = damage / (painScreenKickAmt * 10f);
        if (zoomed && weapon is not { zoomIsBlock: true })
            t /= 3f;
        if (blocked)
            t = 0.025f;
        t = Math.Clamp(t, 0f, 0.15f);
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
        var cc = CameraControlComponent;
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
        if (hitPoints < 1f)
            return;
        if (hitPoints + healAmt > maximumHitPoints)
            hitPoints = maximumHitPoints;
        else if (healAmt >= 0f || isHungryThirsty)
            hitPoints += healAmt;
        else
        {
            ApplyDamage(-healAmt, null, false);
            return; // the damage path has updated the readout
        }
        UpdateHealthReadout();
    }

    private float healthWritten = float.NaN;

    private void UpdateHealthReadout()
    {
        healthWritten = hitPoints;
        float shown = GameMath.RoundHalfEven(hitPoints);
        if (HealthText != null)
            HealthText.healthGui = shown;
        if (HealthText2 != null)
            HealthText2.healthGui = shown;
        if (healthUiText != null)
            healthUiText.Color = hitPoints <= 25f ? Color.Red : hitPoints <= 40f ? Color.Yellow : HealthText?.textColor ?? Color.White;
    }

    public void UpdateHunger(float hungerAmt)
    {
        if (hitPoints < 1f)
            return;
        hungerPoints = MathF.Max(MathF.Min(hungerPoints + hungerAmt, maxHungerPoints), 0f);
        WriteMeter(hungerPoints, HungerText, HungerText2, HungerUIText, isThirst: false);
        lastHungerTime = Now;
    }

    public void UpdateThirst(float thirstAmt)
    {
        if (hitPoints < 1f)
            return;
        thirstPoints = MathF.Max(MathF.Min(thirstPoints + thirstAmt, maxThirstPoints), 0f);
        WriteMeter(thirstPoints, ThirstText, ThirstText2, ThirstUIText, isThirst: true);
        lastThirstTime = Now;
    }

    private static void WriteMeter(float value, Behaviour? a, Behaviour? b, TextLabel? label, bool isThirst)
    {
        float shown = GameMath.RoundHalfEven(value);
        Color baseColor = Color.White;
        if (isThirst)
        {
            if (a is ThirstText ta) { ta.thirstGui = shown; baseColor = ta.textColor; }
            if (b is ThirstText tb) tb.thirstGui = shown;
        }
        else
        {
            if (a is HungerText ha) { ha.hungerGui = shown; baseColor = ha.textColor; }
            if (b is HungerText hb) hb.hungerGui = shown;
        }
        if (label != null)
            label.Color = shown <= 65f ? baseColor : shown <= 85f ? Color.Yellow : Color.Red;
    }

    // ---- death, restart, slow motion ----

    /// <summary>Death: sound, fade to black, and half a second later the fail panel with game time stopped.</summary>
    public void Die()
    {
        bulletTimeActive = false;
        Play(FPSWalkerComponent is { drowning: true } ? dieDrown : die);
        if (FPSWalkerComponent != null)
        {
            FPSWalkerComponent.inputX = 0f;
            FPSWalkerComponent.inputY = 0f;
            FPSWalkerComponent.cancelSprint = true;
        }
        FadeOut();
        if (!IsSequenceRunning(DeathSequence))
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
        fail_penal?.SetActive(true);
        touch_canvas?.SetActive(false);
        touch_Penal?.SetActive(false);
        App.Ads.Initialize(True);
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
        if (FPSWalkerComponent != null)
        {
            FPSWalkerComponent.inputX = 0f;
            FPSWalkerComponent.inputY = 0f;
            FPSWalkerComponent.cancelSprint = true;
        }
        if (WeaponBehaviorComponent != null)
            WeaponBehaviorComponent.shooting = false;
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
