using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Weapons;

/// <summary>Ammunition: the magazine and the reserve, reloads whole or shell by shell, cancels.</summary>
public partial class WeaponBehavior
{
    /// <summary>Reserve (for weapons that do not reload: the whole supply, e.g. grenades).</summary>
    public int ammo = 150;
    public int maxAmmo = 999;
    /// <summary>Cartridges in the magazine.</summary>
    public int bulletsLeft;
    public int bulletsPerClip = 30;
    /// <summary>Cartridges loaded per reload step; equal to the magazine means a whole-magazine reload.</summary>
    public int bulletsToReload = 50;
    public int bulletsNeeded;
    public int bulletsReloaded;
    /// <summary>The weapon uses a magazine; when off, shots take from the reserve directly.</summary>
    public bool doReload = true;
    /// <summary>Stays out when its supply runs out.</summary>
    public bool nonReloadWeapon;
    public float reloadTime = 1.75f;
    public float reloadStartTime = -16f, reloadEndTime = -16f;
    public float reloadLastTime = 1.2f, reloadLastStartTime = -16f;
    /// <summary>True while the closing animation of a shell-by-shell reload plays.</summary>
    public bool lastReload;
    public bool sprintReloadState;
    public SoundClip? reloadSnd, reloadLastSnd, noammoSnd;
    /// <summary>Uses the pistol camera reload animation (and the short sprint recovery).</summary>
    public bool PistolSprintAnim;

    /// <summary>The HUD's readout: magazine, reserve, and whether magazines are shown.</summary>
    public int ammoGui, ammoGui2;
    public bool showMags;

    /// <summary>Starts a reload if one is allowed right now (the walker asks before a sprint).</summary>
    public bool CheckForReload()
    {
        if (!CanStartReload())
            return false;
        sprintReloadState = true;
        StartReload();
        return true;
    }

    private void WriteAmmoText(Hud.AmmoText? text)
    {
        if (text == null)
            return;
        text.ammoGui = ammoGui;
        text.ammoGui2 = ammoGui2;
        text.showMags = showMags;
    }

    /// <summary>The readout shows for guns (and thrown weapons' supply) when the player shows ammunition; never for hands or blades.</summary>
    private void ShowAmmoText()
    {
        bool show = !unarmed && !IsMelee && (Player?.Vitals?.showAmmo ?? true);
        playerWeaponsComponent?.AmmoText1?.Object.SetActive(show);
        playerWeaponsComponent?.AmmoText2?.Object.SetActive(show);
    }

    private bool CanStartReload() =>
        started && !unarmed && !Reloading && ammo > 0 && doReload && bulletsLeft < bulletsPerClip
        && shootStartTime + fireRate < Now && !(Player?.Input?.fireHold ?? false);

    private void StartReload()
    {
        StopSequence(ReloadSequence);
        Reload();
    }

    private void ReloadHousekeeping(Player.InputControl input)
    {
        var p = Player!;
        float now = Now;
        lastReload = now < reloadLastStartTime + reloadLastTime;
        ammoGui = bulletsLeft;
        ammoGui2 = ammo;
        showMags = doReload;
        WriteAmmoText(playerWeaponsComponent?.AmmoText1);
        WriteAmmoText(playerWeaponsComponent?.AmmoText2);
        if (!doReload || meleeActive)
            return;
        bool sprintCancel = p.sprintActive && p.moving && !p.sprintReload && !p.cancelSprint && !input.fireHold;
        bool fireCancel = input.fireHold && ShellByShell && bulletsReloaded >= 2 * bulletsToReload && reloadEndTime + reloadTime < now;
        if (sprintCancel || fireCancel || Hidden)
        {
            CancelReload();
            return;
        }
        if (bulletsLeft < 1 && shootStartTime + fireRate < now && (canShoot || p.sprintReload) && ammo >= 1 && !Reloading
            && !(playerWeaponsComponent?.switching ?? false) && !Hidden && Raised)
            StartReload();
    }

    private void ReloadInput(Player.InputControl input)
    {
        if (input.reloadPress && CanStartReload())
        {
            sprintReloadState = true;
            StartReload();
        }
    }

    /// <summary>Breaks off a reload under way; a whole-magazine reload past its middle still completes.</summary>
    public void CancelReload()
    {
        var p = Player;
        if (p?.Sights is not { reloading: true } sights)
            return;
        sights.reloading = false;
        StopSequence(ReloadSequence);
        if (ShellByShell)
            ResetShellProgress();
        p.CameraTrigger(N.CamIdle);
        if (ShellByShell || reloadStartTime + reloadTime * 0.5f >= Now || sprintReloadState)
        {
            if (otherfx != null)
            {
                otherfx.Stop();
                otherfx.Clip = null;
            }
            if (!ShellByShell)
                animatorComponent?.SetTrigger(N.Reload);
            return;
        }
        FillMagazine();
        sprintReloadState = true;
    }

    private void FillMagazine()
    {
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (ammo < bulletsNeeded)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            ammo -= bulletsNeeded;
            bulletsLeft = bulletsPerClip;
        }
    }

    private void ResetShellProgress()
    {
        bulletsReloaded = 0;
        reloadStartTime = reloadEndTime = reloadLastStartTime = -16f;
    }

    // The reload's runs, kept and started again: a run of a shell-by-shell reload starts the next
    // shell's run from inside itself, so there are two (a third is made only if both are busy).
    private readonly List<ReloadSteps> reloadRuns;

    public WeaponBehavior()
    {
        reloadRuns = [new ReloadSteps(this), new ReloadSteps(this)];
    }

    /// <summary>Starts a fresh run of the "Reload" sequence: one whole magazine, or one shell (which starts the run for the next).</summary>
    public Sequence Reload()
    {
        ReloadSteps? run = null;
        foreach (var r in reloadRuns)
        {
            if (r.IsIdle)
            {
                run = r;
                break;
            }
        }
        if (run == null)
            reloadRuns.Add(run = new ReloadSteps(this));
        return StartSequence(ReloadSequence, run);
    }

    private sealed class ReloadSteps(WeaponBehavior gun) : SequenceSteps(gun)
    {
        private PlayerView? player;
        private bool waited;

        protected override void Begin()
        {
            player = null;
            waited = false;
        }

        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (!waited)
            {
                waited = true;
                player = gun.BeginReload();
                if (player == null)
                    return false;
                if (!gun.ShellByShell || gun.bulletsReloaded > 0)
                {
                    wait = Wait.Seconds(gun.reloadTime);
                    return true;
                }
            }
            gun.LoadAfterReloadWait(player!);
            player = null;
            return false;
        }
    }

    /// <summary>The start of a reload run; null when it does not go ahead.</summary>
    private PlayerView? BeginReload()
    {
        var p = Player;
        if (p == null || meleeActive || Hidden || SinceLoad <= 2f)
            return null;
        if (p.sprintActive && (MathF.Abs(p.inputX) > 0.75f || MathF.Abs(p.inputY) > 0.75f) && !p.cancelSprint && !p.sprintReload)
            return null;
        if (ammo < 1)
            return null;
        p.LeaveAim();
        if (!ShellByShell)
        {
            PlayOther(reloadSnd, 1f);
            p.CameraTrigger(PistolSprintAnim ? N.CamReloadPistol : weaponNumber is 5 or 6 or 7 ? N.CamReloadAK47 : N.CamReloadMP5);
            animatorComponent?.SetTrigger(N.Reload);
        }
        if (p.Sights != null)
            p.Sights.reloading = true;
        reloadStartTime = Now;
        burstState = false;
        burstShotsFired = 0;
        return p;
    }

    /// <summary>After the reload time: the magazine filled, or one shell loaded and the next shell's run started.</summary>
    private void LoadAfterReloadWait(PlayerView p)
    {
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (!ShellByShell)
        {
            if (p.Sights != null)
                p.Sights.reloading = false;
            FillMagazine();
            return;
        }

        int needed = bulletsNeeded;
        int k = needed < bulletsToReload ? needed : bulletsToReload;
        if (ammo < k)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            bulletsLeft += k;
            ammo -= k;
            bulletsReloaded += bulletsToReload;
        }
        if (needed < 1)
        {
            if (p.Sights != null)
                p.Sights.reloading = false;
            bulletsReloaded = 0;
            return;
        }
        // The next shell: a fresh run, which waits a reload time first.
        Reload();
        animatorComponent?.SetTrigger(N.Reload);
        p.CameraTrigger(N.CamReloadSingle);
        SoundClip? sound;
        if (bulletsToReload < needed && ammo >= 1)
        {
            sound = reloadSnd;
        }
        else
        {
            sound = reloadLastSnd;
            animatorComponent?.SetTrigger(N.Neutral);
            reloadLastStartTime = Now;
            if (p.Sights != null)
                p.Sights.reloading = false;
        }
        PlayOther(sound, App.Random.Range(0.95f, 1f) * Clock.TimeScale);
        reloadEndTime = Now;
    }

    private void PlayOther(SoundClip? clip, float pitch)
    {
        if (otherfx == null || clip == null)
            return;
        otherfx.Stop();
        otherfx.Clip = clip;
        otherfx.Volume = 1f;
        otherfx.Pitch = pitch;
        otherfx.Play();
    }
}
