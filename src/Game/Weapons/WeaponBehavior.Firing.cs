/*
 * Decides frame by frame whether the weapon in hand may fire, and turns input into shots. StartUp
 * must run first, since OnFrame returns until it has set started; InitializeWeapon then restarts
 * the raise timer when the weapon is drawn. OnFrame first updates reload state and readiness, then
 * runs pull-and-release, the bash and the trigger, which all go through Fire. Fire tests
 * ammunition, player state, readiness and the shot schedule, and a refusal is simply tried again
 * on a later frame if the input still asks. The steps pass state through fields such as canShoot,
 * meleeActive, doReleaseFire and the latches that allow one action per press.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Audio;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Weapons;

/// <summary>Fire control: readiness, fire modes, the bash, the rate of fire on the audio clock.</summary>
public partial class WeaponBehavior
{
    public const string FireOneShotSequence = "FireOneShot";
    public const string ReloadSequence = "Reload";

    // ---- configuration (scene data) ----

    /// <summary>Time between shots.</summary>
    public float fireRate = 0.097f;

    /// <summary>Pull on press, fire on release (grenade, bow).</summary>
    public bool fireOnRelease;
    /// <summary>
    /// A release is accepted once pullTime has passed since the pull began, and the shot follows
    /// releaseTime after that. With 0.5 and 0.5, a tap let go at 0.2 s is released just after 0.5 s
    /// and fires just after 1.0 s.
    /// </summary>
    public float pullTime = 0.5f, releaseTime = 0.5f;
    /// <summary>Hold time for full power of a released shot.</summary>
    public float maxHoldTime = 3f;

    /// <summary>The fire-mode input toggles automatic and semi-automatic (and burst with <see cref="burstAndAuto"/>).</summary>
    public bool fireModeSelectable;
    public bool semiAuto;
    public bool burstFire, burstAndAuto;
    public int burstShots = 3;

    /// <summary>
    /// Rewritten by each shot or bash in Fire, so the configured value is kept in
    /// initialSilentShots.
    /// </summary>
    public bool silentShots;
    public bool fireableUnderwater = true;

    /// <summary>Empty hands: never fires.</summary>
    public bool unarmed;

    /// <summary>Raise time after a switch and the factor for the return from an offhand throw.</summary>
    public float readyTime = 0.6f, offhandThrowReadyMod = 0.4f;

    /// <summary>Lockout after the weapon became ready again after sprinting (0.2 s for pistols).</summary>
    public float recoveryTimeAmt = 0.4f;

    /// <summary>0 for guns; otherwise a melee weapon that strikes after this delay.</summary>
    public float meleeSwingDelay;

    /// <summary>Guns may bash with the melee input.</summary>
    public bool offhandMeleeAttack;
    public float meleeAttackTime = 0.3f, offhandMeleeDelay = 0.15f, offhandMeleeRange = 1.5f, offhandMeleeDamage = 100f;
    /// <summary>
    /// With meleeIfNoAmmo a fire press on an empty magazine bashes, and the dry click is left out.
    /// </summary>
    public bool allowDownwardMelee = true, meleeIfNoAmmo;

    public SoundClip? fireSnd, meleeSnd, pullSnd, readySnd;
    public float fireVol = 0.9f;

    /// <summary>How far ahead of its time a shot may be released (its sound is still queued at the exact time).</summary>
    public double schedulingTime = 0.1d;

    // ---- state ----

    public bool fireOnReleaseState, doReleaseFire, pullAnimState, releaseAnimState;
    /// <summary>
    /// Moments start at -16 so that a test such as releaseTimer + releaseTime &lt; now already
    /// passes at time zero, for waits shorter than 16 s.
    /// </summary>
    public float pullTimer = -16f, releaseTimer = -16f;
    /// <summary>
    /// Seconds held, capped at maxHoldTime, and the same as a fraction from 0 to 1. A fraction
    /// other than zero also blocks the bash.
    /// </summary>
    public float fireHoldTimer, fireHoldMult;
    /// <summary>
    /// Latches: fireModeState keeps a held mode button from toggling again, semiState keeps a held
    /// trigger from firing again.
    /// </summary>
    public bool fireModeState, semiState;
    /// <summary>
    /// burstState is true while a burst runs; burstHold stops a trigger still held after the burst
    /// from starting another.
    /// </summary>
    public bool burstState, burstHold;
    public int burstShotsFired;
    public bool initialSilentShots;
    /// <summary>
    /// cantFireState true means a click may still sound for this trigger hold; the click clears it.
    /// waterFireState marks a shot refused under water and holds back a released shot until the
    /// trigger is up.
    /// </summary>
    public bool waterFireState, cantFireState = true;

    /// <summary>Readiness, worked out each frame.</summary>
    public bool canShoot = true;

    /// <summary>Fired within the last 0.2 s.</summary>
    public bool shooting;

    /// <summary>
    /// sprintState is true while the weapon is ready, not while the player sprints; its change from
    /// false to true starts the recovery lockout.
    /// </summary>
    public bool sprintAnimState, sprintState, hideAnimState, isOffhandThrow;
    /// <summary>
    /// The moment the weapon became ready again; the length of the lockout is recoveryTimeAmt.
    /// </summary>
    public float recoveryTime = -16f;
    public float readyTimeAmt;
    public float startTime = -16f;
    public float shootStartTime = -16f;
    public float lastMeleeTime = -16f;
    public bool meleeActive, meleeBlendState, swingSide;
    public float firePitch = 1f;

    /// <summary>The shot schedule on the audio clock (or the game clock where that is used).</summary>
    public double nextFireTime, lastFireTime, time;
    /// <summary>
    /// A gap since the last scheduled shot longer than this restarts the schedule at the present.
    /// InitializeWeapon sets it to fireRate.
    /// </summary>
    public double firingPauseMinimumTime = 0.05d;
    /// <summary>
    /// A sample of the audio clock, renewed about every two seconds while the trigger is up. If the
    /// clock still reads the same when Fire runs, it counts as frozen.
    /// </summary>
    public double oldTime = -1d;
    public float oldTimeChecked = -16f;
    public bool audioDisabled;

    /// <summary>Sources 0 (shot, 2D), 1 (reload, click, ready, pull) and 2 (the second shot source).</summary>
    public AudioSource? firefx, otherfx, autoFireAsource2;
    public bool curAutofireAsource;

    /// <summary>The weapon object's animator (the view model's moves).</summary>
    public Animator? animatorComponent;

    public PlayerWeapons? playerWeaponsComponent;
    public PlayerView? Player;

    private bool started;

    private float Now => (float)Clock.Time;
    private float SinceLoad => (float)Clock.TimeSinceSceneLoad;
    /// <summary>
    /// The flag lives on the player's Sights, so without a player or sights the weapon counts as
    /// not reloading.
    /// </summary>
    private bool Reloading => Player?.Sights is { reloading: true };
    /// <summary>Loads a shell (or a few) at a time rather than a whole magazine.</summary>
    public bool ShellByShell => bulletsToReload != bulletsPerClip;
    /// <summary>
    /// The comparison is strict, so even with a raise time of zero the weapon is up from the next
    /// frame, not in the frame that set startTime.
    /// </summary>
    private bool Raised => startTime + readyTimeAmt < Now;
    internal bool IsMelee => meleeSwingDelay > 0f;

    /// <summary>A shell-by-shell reload is under way (a switch puts the gun back to neutral).</summary>
    public bool ShellByShellReloading => ShellByShell && Reloading;

    /// <summary>Once per weapon, when the inventory starts: references, sources, clamps.</summary>
    public void StartUp(PlayerWeapons inventory, PlayerView player)
    {
        // A second run would capture silentShots after Fire may have changed it, and lose the
        // configured value.
        if (started)
            return;
        started = true;
        playerWeaponsComponent = inventory;
        Player = player;
        animatorComponent ??= GetComponent<Animator>();
        var sources = Object.GetComponents<AudioSource>();
        // Creates what is missing so that the three indexes below exist.
        while (sources.Count < 3)
            sources.Add(Object.AddComponent<AudioSource>());
        firefx = sources[0];
        otherfx = sources[1];
        autoFireAsource2 = sources[2];
        foreach (var s in sources)
            s.SpatialBlend = 0f;
        FindEffects();
        liquidMask = bulletMask.Without(Names.Layers.Water);
        shootStartTime = -1f;
        shotSpreadAmt = shotSpread;
        initialSilentShots = silentShots;
        // FireModeToggle writes the same three numbers when the mode changes, so a change here
        // belongs there too.
        muzzleFlashReduction = projectileCount > 1 ? 2f : semiAuto ? 3.5f : 6.5f;
        if (!unarmed)
        {
            // A melee weapon gets a full magazine so that the empty-magazine test in Fire does not
            // stop it.
            bulletsLeft = IsMelee ? bulletsPerClip : Math.Clamp(bulletsLeft, 0, bulletsPerClip);
            ammo = Math.Clamp(ammo, 0, maxAmmo);
            // The clamp also settles the reload style: 50 per step with a magazine of 30 becomes
            // 30, which equals the magazine and so means a whole-magazine reload. Unclamped, 50
            // would differ from 30 and count as shell by shell.
            bulletsToReload = Math.Clamp(bulletsToReload, 0, bulletsPerClip);
        }
    }

    /// <summary>Called by the inventory each time the weapon becomes the active one.</summary>
    public void InitializeWeapon()
    {
        ThirdPersonView(Player is { thirdPerson: true });
        if (firefx != null)
            firefx.Clip = fireSnd;
        if (autoFireAsource2 != null)
            autoFireAsource2.Clip = fireSnd;
        firingPauseMinimumTime = fireRate;
        CancelWeaponPull(false);
        ShowAmmoText();
        HideWhenEmpty();
        var inv = playerWeaponsComponent;
        // A draw during a switch. A thrown weapon with no supply gets no raise, and a call after
        // the first two seconds without a switch leaves the raise timer as it was.
        if (!unarmed && (ammo > 0 || doReload || IsMelee) && SinceLoad > 2f && inv is { switching: true })
        {
            // Stopping the run does not clear the reloading flag, which the run itself would have
            // cleared at its end, so both are done here.
            StopSequence(ReloadSequence);
            if (Player?.Sights != null)
                Player.Sights.reloading = false;
            startTime = Now;
            if (!isOffhandThrow)
            {
                // The body in the third-person view has no draw to show, so the weapon comes up sooner.
                readyTimeAmt = Player is { thirdPerson: true } ? readyTime * 0.2f : readyTime;
                if (readySnd != null)
                    otherfx?.PlayOneShot(readySnd, 1f);
                if (!inv.offhandThrowActive)
                    animatorComponent?.SetTrigger(N.Ready);
            }
            else
            {
                // Used up by this one return. With the defaults the raise takes 0.6 * 0.4 = 0.24
                // s, without the ready sound or animation.
                isOffhandThrow = false;
                readyTimeAmt = readyTime * offhandThrowReadyMod;
            }
        }
        else if (SinceLoad <= 2f)
        {
            // The weapon the mission starts with is in hand at once.
            startTime = Now;
            readyTimeAmt = 0f;
        }
    }

    /// <summary>Aborts a pull (bow string, grenade pin).</summary>
    public void CancelWeaponPull(bool neutralAnim = false)
    {
        // With both release flags down FireOnRelease cannot go on to a shot from this pull, and
        // with the hold fraction at zero a bash is possible again.
        releaseAnimState = false;
        fireOnReleaseState = false;
        pullAnimState = false;
        fireHoldTimer = 0f;
        fireHoldMult = 0f;
        // The source is shared with reload and ready sounds, and Readiness calls this each frame
        // while the weapon is hidden, so other weapons' sounds are left to play.
        if (fireOnRelease)
            otherfx?.Stop();
        if (neutralAnim && weaponNumber != 0)
            animatorComponent?.SetTrigger(N.Neutral);
    }

    /// <summary>A thrown weapon with nothing left to throw is put away (lowered and unable to fire).</summary>
    public bool PutAwayEmpty => !doReload && !nonReloadWeapon && ammo <= 0 && !unarmed;

    /// <summary>Lowered by the walker (swimming, climbing, carrying) or put away for being empty.</summary>
    private bool Hidden => (Player?.hideWeapon ?? false) || PutAwayEmpty;

    private void HideWhenEmpty()
    {
        // The walker is told too, so it moves as with a lowered weapon; the weapon does not wait
        // for the walker's next step to know it is put away.
        if (PutAwayEmpty && Player?.Walker is { } w)
            w.weaponPutAway = true;
    }

    /// <summary>
    /// While the game clock stands still nothing below runs, so holds, latches and timers resume
    /// from where they were.
    /// </summary>
    protected override void OnFrame()
    {
        if (!started || Player == null || Clock.TimeScale <= 0f || Clock.DeltaTime <= 0f)
            return;
        var p = Player;
        var input = p.Input;
        if (input == null)
            return;
        float now = Now;
        weaponLookDirection = playerWeaponsComponent != null ? playerWeaponsComponent.Placement.Forward : Placement.Forward;
        ThirdPersonView(p.thirdPerson);
        HideWhenEmpty();
        if (unarmed)
            return;

        if (p.hitPoints >= 1f)
        {
            ReloadHousekeeping(input);
            WeaponLight(input);
            // Must come before FireInput, which relies on this frame's canShoot.
            // ReloadHousekeeping runs ahead of it and so judges an automatic reload by the
            // canShoot of an earlier frame.
            Readiness(input);
            DryClick(input);
            FireModeToggle(input);
            // Ends a run of shots: at 0.097 s per shot the count returns to zero after about 0.3 s
            // without one.
            if (shootStartTime + fireRate + 0.2f < now)
                bulletsJustFired = 0;
        }

        // Pitch follows the time scale: at half speed a shot with firePitch 0.98 is set to 0.49.
        float ts = Clock.TimeScale;
        if (otherfx != null)
            otherfx.Pitch = ts;
        if (firefx != null)
            firefx.Pitch = firePitch * ts;
        if (autoFireAsource2 != null)
            autoFireAsource2.Pitch = firePitch * ts;

        if (p.hitPoints > 0f)
        {
            FadeMuzzleFlash();
            ReloadInput(input);
            FireOnRelease(input);
            MeleeBash(input);
            FireInput(input);
        }
        else if (doReleaseFire && playerWeaponsComponent != null)
        {
            // The player is down and FireInput no longer runs, so a pending throw is ended here
            // for the inventory's sake.
            playerWeaponsComponent.offhandThrowActive = false;
        }

        if (shootStartTime + 0.2f < now)
            shooting = false;
    }

    /// <summary>
    /// Sets canShoot for the later steps, stamps the moment the weapon becomes ready again, and
    /// starts the lowering or raising animation when that state changes.
    /// </summary>
    private void Readiness(Player.InputControl input)
    {
        var p = Player!;
        float now = Now;
        bool ready;
        if (Hidden)
        {
            CancelWeaponPull();
            hideAnimState = true;
            if (playerWeaponsComponent is { } inv)
            {
                inv.pullGrenadeState = false;
                inv.offhandThrowActive = false;
                inv.grenadeThrownState = false;
            }
            // Hidden for a climb makes the weapon unready. One put away for being empty still
            // counts as ready here and is stopped by the ammunition test in Fire.
            ready = !p.lowerGunForClimb;
            if (!ready)
            {
                canShoot = false;
                sprintState = false;
            }
        }
        else
        {
            hideAnimState = false;
            bool aimed = p.zoomed && canZoom;
            bool forward = p.inputY != 0f;
            bool moving = forward ? p.forwardSprintOnly : (p.moving && !p.forwardSprintOnly) || (p.inputX != 0f && p.prone);
            // Any one exception keeps the weapon up: a reload that may not go on in a sprint,
            // crouching, aiming, a cancelled sprint, a jump, or a fall of more than 0.75. Holding
            // fire does so too, except when prone.
            bool lowered = (p.sprintActive || p.prone)
                && (!Reloading || p.sprintReload)
                && !p.crouched && !aimed && !p.cancelSprint && !p.jumping && p.fallingDistance <= 0.75f
                && !(input.fireHold && !p.prone) && moving;
            ready = !lowered;
            if (lowered)
            {
                canShoot = false;
                sprintState = false;
            }
        }
        if (ready)
        {
            // Runs on the change to ready, not each frame; otherwise the lockout in Fire would
            // never end. Ready at 10.0 with 0.4 s recovery means shots from 10.4.
            if (!sprintState)
            {
                recoveryTime = now;
                sprintState = true;
            }
            canShoot = true;
            // While this is set, CancelReload drops a whole-magazine reload even past its middle;
            // once the weapon is ready, such a reload may complete again.
            sprintReloadState = false;
        }

        // The lowering animation follows the readiness, once per change.
        bool lower = !canShoot && !Hidden && !p.crouched && !Reloading && !p.cancelSprint && p.moving;
        if (lower && !sprintAnimState)
        {
            animatorComponent?.SetTrigger(N.Sprinting);
            sprintAnimState = true;
            if (playerWeaponsComponent != null)
                playerWeaponsComponent.sprintSwitchTime = now;
        }
        else if (!lower && sprintAnimState)
        {
            animatorComponent?.SetTrigger(N.SprintingReverse);
            sprintAnimState = false;
            if (playerWeaponsComponent != null)
                playerWeaponsComponent.sprintSwitchTime = now;
        }
    }

    /// <summary>The weapon's current move is mostly played (a state without a clip counts as settled).</summary>
    private bool AnimationSettled => animatorComponent == null || animatorComponent.CurrentStateLength() <= 0f
        || animatorComponent.CurrentNormalizedTime() > 0.65f;

    /// <summary>
    /// Clicks once per trigger hold when magazine and reserve are both empty; letting go arms the
    /// next click.
    /// </summary>
    private void DryClick(Player.InputControl input)
    {
        if (!input.fireHold)
        {
            cantFireState = true;
            waterFireState = false;
            if (oldTimeChecked + 2f < Now)
            {
                oldTime = Clock.AudioTime;
                oldTimeChecked = Now;
            }
            return;
        }
        if (cantFireState && canShoot && bulletsLeft < 1 && doReload && ammo < 1 && !meleeIfNoAmmo && AnimationSettled)
        {
            otherfx?.PlayOneShot(noammoSnd, 1f);
            shooting = false;
            cantFireState = false;
        }
    }

    /// <summary>
    /// With burstAndAuto the order is semi-automatic, burst, automatic and round again; without it
    /// each press switches semi-automatic on or off.
    /// </summary>
    private void FireModeToggle(Player.InputControl input)
    {
        bool pressed = input.fireModePress || input.padDpadUpPress;
        if (!pressed)
        {
            fireModeState = false;
            return;
        }
        // The latch is not set on a refusal, so a button kept down takes effect as soon as the
        // weapon is ready and settled.
        if (fireModeState || !canShoot || Reloading || !AnimationSettled)
            return;
        fireModeState = true;
        burstState = false;
        burstShotsFired = 0;
        doReleaseFire = false;
        if (!fireModeSelectable)
            return;
        if (semiAuto)
        {
            semiAuto = false;
            muzzleFlashReduction = projectileCount > 1 ? 2f : 6.5f;
            if (burstAndAuto && !burstFire)
                burstFire = true;
        }
        else if (burstAndAuto && burstFire)
        {
            burstFire = false;
        }
        else
        {
            semiAuto = true;
            muzzleFlashReduction = projectileCount > 1 ? 2f : 3.5f;
        }
        otherfx?.PlayOneShot(noammoSnd, 1f);
    }

    /// <summary>
    /// Works in three stages over several frames: the pull while held, the release animation, then
    /// doReleaseFire, which FireInput picks up later in the same frame.
    /// </summary>
    private void FireOnRelease(Player.InputControl input)
    {
        var inv = playerWeaponsComponent;
        var p = Player!;
        if (!fireOnRelease || ammo <= 0 || meleeActive || p.rotating || (inv?.displayingGrenade ?? false) || p.holdingObject || Hidden)
            return;
        float now = Now;
        bool offhandGrenade = inv != null && inv.offhandThrowActive && inv.grenadeWeapon == weaponNumber;
        // An offhand grenade follows the inventory's pull state in place of the trigger.
        bool held = offhandGrenade ? inv!.pullGrenadeState : input.fireHold;
        if (held && shootStartTime + fireRate < now && releaseTimer + releaseTime < now)
        {
            fireHoldTimer = MathF.Min(fireHoldTimer + Clock.DeltaTime, maxHoldTime);
            // Holding 1.5 s of 3 gives 0.5. A maxHoldTime of zero means full power at once and
            // avoids dividing by zero.
            fireHoldMult = maxHoldTime > 0f ? fireHoldTimer / maxHoldTime : 1f;
            if (!pullAnimState)
            {
                animatorComponent?.SetTrigger(N.Pull);
                if (pullSnd != null)
                    otherfx?.PlayOneShot(pullSnd, 1f);
                pullTimer = now;
                pullAnimState = true;
                fireOnReleaseState = true;
                releaseAnimState = true;
                doReleaseFire = false;
            }
            // Cleared after the pull has begun, so a quick tap still gets its pull and counts as
            // let go from the next frame.
            if (offhandGrenade && !input.grenadeHold)
                inv!.pullGrenadeState = false;
        }
        else if (!held && fireOnReleaseState && pullTimer + pullTime < now && Raised)
        {
            pullAnimState = false;
            releaseTimer = now;
            if (!Reloading)
                animatorComponent?.SetTrigger(N.Fire);
            fireOnReleaseState = false;
        }
        if (!fireOnReleaseState && releaseAnimState && releaseTimer + releaseTime < now)
        {
            // A reload under way swallows the shot, but the release still ends.
            if (!Reloading)
                doReleaseFire = true;
            otherfx?.Stop();
            releaseAnimState = false;
            // The inventory switches back on its next frame, after this frame's throw.
            if (offhandGrenade)
                inv!.grenadeThrownState = true;
        }
    }

    /// <summary>
    /// Ends a bash whose time is up, then starts a new one if asked. It sets the state Fire looks
    /// at before calling it.
    /// </summary>
    private void MeleeBash(Player.InputControl input)
    {
        var p = Player!;
        float now = Now;
        if (meleeActive && lastMeleeTime + meleeAttackTime < now)
        {
            meleeActive = false;
            if (ShellByShell)
                meleeBlendState = false;
        }
        if (!offhandMeleeAttack || p.holdingObject || Hidden || p.rotating)
            return;
        if (!allowDownwardMelee && LookPitch() > 70f)
            return;
        bool wants = input.meleePress || (input.firePress && meleeIfNoAmmo && bulletsLeft < 1 && !IsMelee);
        if (!wants || meleeActive || shootStartTime + fireRate > now || lastMeleeTime + meleeAttackTime > now)
            return;
        if (playerWeaponsComponent is { offhandThrowActive: true } || fireHoldMult != 0f || !Raised || (p.prone && p.moving) || burstState)
            return;
        // Set before Fire, which skips its ammunition, readiness and recovery tests for a bash.
        meleeActive = true;
        lastMeleeTime = now;
        // Clears the schedule, so that a shot already placed ahead of the clock cannot hold the
        // bash back.
        nextFireTime = lastFireTime = 0d;
        meleeBlendState = true;
        // Fire turns away while a reload is on, so the run and its flag are cleared first.
        StopSequence(ReloadSequence);
        if (p.Sights != null)
            p.Sights.reloading = false;
        if (otherfx != null)
            otherfx.Clip = null;
        Fire();
    }

    /// <summary>
    /// Turns an angle of 0 to 360 into -180 to 180, so 350 becomes -10 and does not pass for a
    /// steep angle above 70. Without a camera it gives 0, which allows the bash.
    /// </summary>
    private float LookPitch()
    {
        var cam = Player?.Camera;
        if (cam == null)
            return 0f;
        float pitch = cam.Placement.EulerAngles.X;
        return pitch >= 180f ? pitch - 360f : pitch;
    }

    private void FireInput(Player.InputControl input)
    {
        bool triggered = (input.fireHold && !fireOnRelease && !meleeActive) || (fireOnRelease && doReleaseFire && !waterFireState);
        if (!triggered)
        {
            semiState = false;
            burstHold = false;
        }
        else if (semiAuto)
        {
            if (!semiState)
            {
                Fire();
                // Set after the call because Fire refuses a semi-automatic shot once it is set. It
                // is set even if Fire refused, so each press gets one attempt.
                semiState = true;
            }
        }
        else if (burstFire)
        {
            if (!burstState && !burstHold)
            {
                burstState = true;
                burstHold = burstShotsFired < burstShots;
            }
        }
        else
        {
            Fire();
        }

        // Stands outside the trigger test, so a burst runs on after the trigger is let go.
        if (burstState && burstFire)
        {
            bool notReady = !canShoot || Reloading || (playerWeaponsComponent?.switching ?? false) || !Raised;
            if (notReady)
            {
                burstState = false;
                burstShotsFired = 0;
                // The burst is dropped but Fire gets one try: it turns away a weapon not yet
                // raised, yet may let a shell-by-shell reload be broken off.
                Fire();
            }
            else if (burstShotsFired < burstShots)
            {
                Fire();
                // Tested again right after the shot, so the burst ends in the frame of its last
                // round.
                if (burstShotsFired >= burstShots)
                {
                    burstState = false;
                    burstShotsFired = 0;
                }
            }
            else
            {
                burstState = false;
                burstShotsFired = 0;
            }
        }
    }

    /// <summary>One attempt to fire: ammunition, readiness and the rate of fire, then the shot.</summary>
    public void Fire()
    {
        var p = Player;
        if (p == null)
            return;
        float now = Now;
        if (!meleeActive)
        {
            if (doReload ? bulletsLeft < 1 : ammo < 1)
                return;
            if (semiAuto && semiState)
                return;
        }
        if (p.rotating || (p.thirdPerson && disableFiring))
            return;
        // A weapon lowered for swimming is refused even if it can fire under water; a bash passes.
        if (p.holdingBreath && !meleeActive && (!fireableUnderwater || p.lowerGunForSwim))
        {
            if (cantFireState)
            {
                otherfx?.PlayOneShot(noammoSnd, 1f);
                cantFireState = false;
                waterFireState = true;
            }
            return;
        }
        if (Reloading && doReload)
        {
            // A shell-by-shell gun may break off its reload once two shells are in and the last has settled.
            bool mayInterrupt = ShellByShell && bulletsLeft >= 2 * bulletsToReload && reloadEndTime + reloadTime < now;
            if (!mayInterrupt)
                return;
        }
        bool switching = playerWeaponsComponent?.switching ?? false;
        // A released shot and a bash go ahead even if the weapon is lowered or a switch is under
        // way.
        if (!((canShoot && !switching) || doReleaseFire || meleeActive))
            return;
        if (recoveryTime + recoveryTimeAmt > now && !doReleaseFire && !meleeActive)
            return;
        if (!Raised)
            return;

        // Clock: the audio clock unless it is frozen or the weapon is slow enough for the game clock.
        double audioNow = Clock.AudioTime;
        bool gameClock = fireRate >= 0.3f || audioNow == oldTime;
        if (gameClock)
        {
            if (!audioDisabled)
            {
                // The two clocks do not share a zero, so times taken on one mean nothing on the
                // other; the schedule starts afresh at each change.
                lastFireTime = nextFireTime = 0d;
                audioDisabled = true;
            }
            time = Clock.Time;
        }
        else
        {
            if (audioDisabled)
            {
                audioDisabled = false;
                lastFireTime = nextFireTime = 0d;
            }
            time = audioNow;
        }

        // Example at 0.097 s with the last shot scheduled for 10.000: attempts before 10.0776 are
        // refused. One at 10.080 passes, since 10.097 - 0.1 is already past, and its sound is
        // queued for 10.097. After a longer pause the schedule restarts at the present time.
        if (time < lastFireTime + 0.8d * fireRate)
            return;
        if (time > lastFireTime + firingPauseMinimumTime)
            nextFireTime = time;
        float ts = Clock.TimeScale;
        // In slow motion the game-clock interval must have passed as well, so the rate of fire
        // slows with the game.
        if (!((ts >= 1f || shootStartTime + fireRate < now) && nextFireTime - schedulingTime < time))
            return;

        firePitch = App.Random.Range(0.96f, 1f);
        if (!meleeActive)
        {
            if (fireSnd != null)
            {
                // Exact queuing needs normal speed and the audio clock; otherwise the sound plays
                // at once.
                if (ts == 1f && !gameClock)
                    PlayerAltAutoFireSources(nextFireTime);
                else
                    firefx?.PlayOneShot(fireSnd, fireVol);
            }
            silentShots = initialSilentShots;
        }
        else
        {
            if (meleeSnd != null)
                firefx?.PlayOneShot(meleeSnd, 1f);
            silentShots = true;
        }
        // Keeps the scheduled moment, not the frame's own time, so frame length does not add up as
        // drift over a long burst.
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;
        // Forgets the shells counted so far, so the next reload starts from its first shell.
        if (ShellByShell)
            ResetShellProgress();
        StopSequence(ReloadSequence);
        if (p.Sights != null)
            p.Sights.reloading = false;
        if (otherfx != null)
            otherfx.Clip = null;
        // Read once, so the same answer holds before and after FireOneShot.
        bool bash = meleeActive;
        if (!bash)
            bulletsJustFired++;
        FireOneShot(bash);
        if (!bash && !IsMelee)
        {
            MuzzFlash();
            AfterGunShot();
            StartBarrelSmoke();
        }
        if (!p.holdingObject)
        {
            shootStartTime = now;
            shooting = true;
            // Used up here, so one release makes one shot.
            doReleaseFire = false;
        }
    }

    /// <summary>Queues the shot sound at an audio-clock time on the source of the pair not used last.</summary>
    public void PlayerAltAutoFireSources(double playTime)
    {
        // Two sources take turns because Stop below would cut off the sound of the shot before if
        // it were on the same one.
        var source = curAutofireAsource ? autoFireAsource2 : firefx;
        // Switched before the null test, so a missing source loses its own turns and not the
        // other's.
        curAutofireAsource = !curAutofireAsource;
        if (source == null)
            return;
        source.Stop();
        source.Clip = fireSnd;
        source.Volume = fireVol;
        source.PlayScheduled(playTime);
    }
}
