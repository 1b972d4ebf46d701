using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// The player's weapon inventory: the slots (slot 0 empty hands, the backup sidearm that is never
/// dropped, the grenade types), which weapon is in hand, the selection inputs, the switch with its
/// lowering wait and sound, the offhand grenade throw and the return from it, and dropping.
/// </summary>
public class PlayerWeapons : Behaviour
{
    public const string SelectWeaponSequence = "SelectWeapon";
    public const float SwitchLength = 0.87f, SprintSwitchLength = 0.44f;

    /// <summary>Slot selected at start-up; set by the mission controller from "EquipeItem".</summary>
    public int firstWeapon;
    /// <summary>Carrying limit read by weapon pickups and the pickup reticle.</summary>
    public int maxWeapons = 10;
    /// <summary>The sidearm slot: never dropped, not counted, the fallback when a drop leaves nothing.</summary>
    public int backupWeapon = 1;
    public int grenadeWeapon;
    public int totalWeapons;
    public int currentWeapon;
    public int currentGrenade;

    /// <summary>The slots; a weapon's slot is its index here.</summary>
    public List<SceneObject> weaponOrder = [];
    public List<WeaponBehavior> weaponBehaviors = [];
    /// <summary>The grenade types (each also a slot); at least one.</summary>
    public List<SceneObject> grenadeOrder = [];

    /// <summary>The weapon in hand; the player's vitals follow it.</summary>
    public WeaponBehavior? currentWeaponBehaviorComponent;
    public WeaponBehavior? grenadeWeaponBehaviorComponent;

    public Color waterMuzzleFlashColor = new(0.5f, 0.7f, 0.8f);

    /// <summary>Time of the last switch; a weapon is ready once its ready time has passed after it.</summary>
    public float switchTime = -16f;
    public float sprintSwitchTime = -16f;
    public bool switching, sprintSwitching;
    public bool displayingGrenade;
    public float grenDisplayTime = -16f;
    /// <summary>A drop happened; the next frame selects the next weapon.</summary>
    public bool dropWeapon;
    public bool deadDropped;
    public SoundClip? changesnd;
    public AudioSource? aSource;
    public bool audioPaused;
    public int prevWepToGrenIndex;
    public bool pullGrenadeState, grenadeThrownState, offhandThrowActive;

    /// <summary>How long a casing rides with the view before it falls free: normally, in dead-zone aim, in slow motion.</summary>
    public float shellParentTime = 0.5f, shellDzParentTime = 0.1f, shellBtParentTime = 0.2f;

    /// <summary>The ammunition readout and its shadow; the weapon in hand writes both.</summary>
    public Hud.AmmoText? AmmoText1, AmmoText2;

    public PlayerView? Player;
    private bool started;

    private float Now => (float)Clock.Time;
    private float SinceLoad => (float)Clock.TimeSinceSceneLoad;

    public WeaponBehavior? Behaviour(int slot) =>
        (uint)slot < (uint)weaponOrder.Count ? weaponOrder[slot].GetComponent<WeaponBehavior>() : null;

    /// <summary>
    /// Start-up, on the first frame the inventory runs (after every first-frame call, so the mission
    /// controller has handed over the stored weapon by then).
    /// </summary>
    private void StartUp()
    {
        started = true;
        Player ??= PlayerView.Find(Scene, null);
        aSource ??= Object.AddComponent<AudioSource>();
        aSource.SpatialBlend = 0f;
        weaponBehaviors.Clear();
        Object.GetComponentsInChildren(weaponBehaviors, includeInactive: true);
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            var w = Behaviour(i)!;
            w.weaponNumber = i;
        }
        // Grenades bought in the store come on top of the standard ones.
        if (grenadeOrder.Count > 0 && grenadeOrder[0].GetComponent<WeaponBehavior>() is { } standard)
        {
            int bought = Math.Max(0, App.Store.GetInt(Flow.SaveKeys.Grenades));
            standard.ammo += bought;
            standard.maxAmmo = Math.Max(standard.maxAmmo, standard.ammo);
        }
        foreach (var w in weaponBehaviors)
            w.StartUp(this, Player);
        currentGrenade = 0;
        if (grenadeOrder.Count > 0)
        {
            grenadeWeaponBehaviorComponent = grenadeOrder[0].GetComponent<WeaponBehavior>();
            grenadeWeapon = grenadeWeaponBehaviorComponent?.weaponNumber ?? 0;
        }
        if (Behaviour(backupWeapon) is { } backup)
        {
            backup.droppable = false;
            backup.addsToTotalWeaps = false;
        }
        UpdateTotalWeapons();
        int first = Behaviour(firstWeapon) is { haveWeapon: true } ? firstWeapon : 0;
        StartSelect(first, false, false);
    }

    private void StartSelect(int index, bool isOffhandThrow, bool endOffhandThrow) =>
        StartSequence(SelectWeaponSequence, SelectWeapon(index, isOffhandThrow, endOffhandThrow));

    protected override void OnFrame()
    {
        if (!started)
            StartUp();
        var p = Player!;
        p.Read();
        var input = p.Input;
        float now = Now;

        if (grenadeThrownState)
        {
            StartSelect(prevWepToGrenIndex, false, true);
            offhandThrowActive = pullGrenadeState = grenadeThrownState = false;
        }

        var current = currentWeaponBehaviorComponent;
        bool gate = input != null && SinceLoad > 2f && Clock.TimeScale > 0f && (p.grounded || !p.sprintActive) && !switching
            && !input.toggleCameraHold && !(current is { shooting: true } && p.hitPoints >= 1f) && !p.holdingObject;
        if (gate)
            ReadSelection(input!, p, now);

        switching = now < switchTime + SwitchLength;
        if (now > grenDisplayTime + 2f)
            displayingGrenade = false;
        sprintSwitching = now < sprintSwitchTime + SprintSwitchLength;

        var weaponSource = current?.otherfx;
        if (Clock.TimeScale <= 0f && weaponSource is { IsPlaying: true })
        {
            weaponSource.Pause();
            audioPaused = true;
        }
        else if (Clock.TimeScale > 0f && audioPaused)
        {
            weaponSource?.UnPause();
            audioPaused = false;
        }
    }

    private void ReadSelection(Player.InputControl input, PlayerView p, float now)
    {
        // Grenade type.
        if (input.selectGrenPress && !displayingGrenade && grenadeOrder.Count > 0)
        {
            int next = currentGrenade + 1 < grenadeOrder.Count ? currentGrenade + 1 : 0;
            if (grenadeOrder[next].GetComponent<WeaponBehavior>() is { haveWeapon: true, ammo: > 0 })
                currentGrenade = next;
            grenadeWeaponBehaviorComponent = grenadeOrder[currentGrenade].GetComponent<WeaponBehavior>();
            if (grenadeWeaponBehaviorComponent is { haveWeapon: true, ammo: > 0 } g)
            {
                grenadeWeapon = g.weaponNumber;
                prevWepToGrenIndex = currentWeapon;
                displayingGrenade = true;
                grenDisplayTime = now;
                StartSelect(grenadeWeapon, true, false);
                StartSequence(DisplayGrenadeSwitch());
            }
        }

        // Offhand throw.
        var grenade = grenadeWeaponBehaviorComponent;
        if (currentWeapon != grenadeWeapon && grenade is { ammo: > 0 } && !displayingGrenade && input.grenadeHold && !pullGrenadeState && !p.rotating)
        {
            currentWeaponBehaviorComponent?.CancelWeaponPull(false);
            offhandThrowActive = true;
            prevWepToGrenIndex = currentWeapon;
            StartSelect(grenadeWeapon, true, false);
            pullGrenadeState = true;
            grenadeThrownState = false;
        }

        if (sprintSwitching)
            return;

        var current = currentWeaponBehaviorComponent;
        if ((input.dropPress || input.padDpadDownPress) && currentWeapon != 0 && !pullGrenadeState && !p.sprintActive
            && current is { droppable: true, dropWillDupe: false })
            DropWeapon(currentWeapon);

        if (p.hitPoints < 1f && !deadDropped)
        {
            if (current != null)
            {
                current.droppable = true;
                if (current.muzzleFlash != null)
                    current.muzzleFlash.Enabled = false;
            }
            deadDropped = true;
            DropWeapon(currentWeapon);
        }

        if (Clock.TimeScale <= 0f)
            return;
        int last = weaponOrder.Count - 1;
        if ((input.mouseWheel < 0f && !p.rotating) || input.selectPrevPress || input.padDpadLeftPress)
        {
            int found = -1;
            if (currentWeapon == 0)
            {
                for (int i = last; i >= 0 && found < 0; i--)
                    if (Qualifies(i, false)) found = i;
            }
            else
            {
                for (int i = currentWeapon; i >= 0 && found < 0; i--)
                    if (Qualifies(i, false)) found = i;
                for (int i = last; i >= 0 && found < 0; i--)
                    if (Qualifies(i, false)) found = i;
            }
            if (found >= 0)
                StartSelect(found, false, false);
        }
        else if ((input.mouseWheel > 0f && !p.rotating) || input.selectNextPress || input.padDpadRightPress || (dropWeapon && totalWeapons != 0))
        {
            bool afterDrop = dropWeapon;
            int found = -1;
            if (currentWeapon < last)
            {
                for (int i = currentWeapon; i <= last && found < 0; i++)
                    if (Qualifies(i, afterDrop)) found = i;
                for (int i = 0; i < last && found < 0; i++)
                    if (Qualifies(i, afterDrop)) found = i;
            }
            else
            {
                for (int i = 0; i < last && found < 0; i++)
                    if (Qualifies(i, afterDrop)) found = i;
            }
            if (found >= 0)
                StartSelect(found, false, false);
        }
        else
        {
            if (input.holsterPress)
            {
                if (currentWeapon != 0)
                    StartSelect(0, false, false);
                return;
            }
            for (int n = 1; n <= 9; n++)
            {
                if (!NumberPressed(input, n))
                    continue;
                if (last >= n && currentWeapon != n)
                    StartSelect(n, false, false);
                return;
            }
        }
    }

    private static bool NumberPressed(Player.InputControl input, int n) => n switch
    {
        1 => input.selectWeap1Press,
        2 => input.selectWeap2Press,
        3 => input.selectWeap3Press,
        4 => input.selectWeap4Press,
        5 => input.selectWeap5Press,
        6 => input.selectWeap6Press,
        7 => input.selectWeap7Press,
        8 => input.selectWeap8Press,
        _ => input.selectWeap9Press,
    };

    private bool Qualifies(int slot, bool afterDrop) =>
        slot != currentWeapon && Behaviour(slot) is { haveWeapon: true, cycleSelect: true } && !(afterDrop && slot == backupWeapon);

    /// <summary>Shows the chosen grenade type for a second, then goes back to the weapon before it.</summary>
    public IEnumerable<Wait> DisplayGrenadeSwitch()
    {
        yield return Wait.Seconds(1.0);
        StartSelect(prevWepToGrenIndex, false, true);
    }

    protected override void OnLateFrame()
    {
        // The root follows the camera after all movement in the frame.
        if (Player?.Camera is { } cam)
            Placement.Position = cam.Placement.Position;
    }

    /// <summary>The switch, as a timed sequence: lower the outgoing weapon, wait, raise the new one.</summary>
    public IEnumerable<Wait> SelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow)
    {
        var p = Player ??= PlayerView.Find(Scene, null);
        var outgoing = Behaviour(currentWeapon);
        dropWeapon = false;
        var target = Behaviour(index);
        // An empty grenade in hand lowers the weapon too, but must not keep the player from choosing another.
        bool lowered = p.hideWeapon && outgoing is not { PutAwayEmpty: true };
        if (target == null || (!target.haveWeapon && index != 0) || (!target.cycleSelect && !isOffhandThrow) || lowered
            || pullGrenadeState)
            yield break;
        if (index != 0 && Behaviour(0) is { } hands)
            hands.haveWeapon = false;
        p.LeaveAim();
        if (outgoing != null && outgoing.ShellByShellReloading)
        {
            outgoing.animatorComponent?.SetTrigger(N.Neutral);
            outgoing.bulletsReloaded = 0;
        }
        if (p.Sights != null)
            p.Sights.reloading = false;
        outgoing?.StopSequence(WeaponBehavior.ReloadSequence);
        switchTime = Now;
        if (SinceLoad > 1f)
        {
            if (!offhandThrowActive && !displayingGrenade && changesnd != null)
                aSource?.PlayOneShot(changesnd, 1f);
            p.CameraTrigger(N.CamSwitch);
        }
        if (outgoing != null && outgoing.Object.ActiveSelf)
        {
            if (!p.canRun && !p.proneMove)
                outgoing.animatorComponent?.SetTrigger(N.Switch);
            else
            {
                outgoing.animatorComponent?.SetTrigger(N.SprintBack);
                outgoing.sprintAnimState = true;
            }
        }
        if (SinceLoad > 2f)
            yield return Wait.Seconds(0.2);

        for (int i = 0; i < weaponOrder.Count; i++)
        {
            var w = Behaviour(i)!;
            if (i == index)
            {
                currentWeaponBehaviorComponent = w;
                if (p.Vitals != null)
                    p.Vitals.weaponBehaviorComponent = w;
                weaponOrder[i].SetActive(true);
                if (endOffhandThrow)
                {
                    w.isOffhandThrow = true;
                    switchTime -= 0.5f;
                }
                // The switch counts as under way while the new weapon initialises.
                switching = Now < switchTime + SwitchLength;
                w.InitializeWeapon();
                currentWeapon = index;
                if (SinceLoad <= 2f)
                    w.animatorComponent?.SetTrigger(N.IdleForward);
                else if (!p.canRun && !p.proneMove)
                    w.animatorComponent?.SetTrigger(N.SwitchReverse);
                else
                {
                    w.animatorComponent?.SetTrigger(N.SprintBack);
                    w.sprintAnimState = true;
                }
            }
            else
            {
                w.sprintState = true;
                if (w.muzzleFlash != null)
                    w.muzzleFlash.Enabled = false;
                weaponOrder[i].SetActive(false);
            }
        }
    }

    /// <summary>Drops the weapon in a slot: it leaves the inventory and is thrown into the world.</summary>
    public void DropWeapon(int weapon)
    {
        var w = Behaviour(weapon);
        if (w == null || !w.haveWeapon)
            return;
        var p = Player ??= PlayerView.Find(Scene, null);
        w.haveWeapon = false;
        currentWeaponBehaviorComponent?.otherfx?.Stop();
        float health = p.Vitals?.HitPoints ?? p.hitPoints;
        bool deathDrop = health < 1f;
        float strength = deathDrop ? (p.inputY > 0f ? 4f : 2f) : p.inputY > 0f ? 8f : p.inputY == 0f ? 4f : 2f;
        if ((currentWeapon != backupWeapon || deathDrop) && currentWeapon != 0)
            dropWeapon = true;
        UpdateTotalWeapons();
        if (w.weaponDropObj != null && p.Camera is { } cam && p.Walker is { } walker)
        {
            var forward = walker.Placement.Forward;
            var at = cam.Placement.Position + forward * 0.25f - Vector3.UnitY * 0.25f;
            var dropped = Scene.Instantiate(w.weaponDropObj, at, cam.Placement.Rotation);
            // It starts inside the player's body; it must fly out, not shove the player.
            if (walker.Capsule is { } capsule)
            {
                foreach (var c in dropped.GetComponentsInChildren<Collider>())
                    Scene.Physics.IgnoreCollision(c, capsule);
            }
            if (dropped.GetComponent<PhysicsBody>() is { } body)
            {
                body.ApplyImpulse(forward * strength);
                float up = App.Random.Value() > 0.5f ? 7f : -7f, right = App.Random.Value() > 0.5f ? 7f : -7f;
                body.AddRelativeTorque(Vector3.UnitY * up + Vector3.UnitX * right, ForceMode.Impulse);
            }
        }
        if (deathDrop)
        {
            StartSelect(0, false, false);
            return;
        }
        if (totalWeapons != 0 || currentWeapon == 0 || currentWeapon == backupWeapon)
            return;
        StartSelect(Behaviour(backupWeapon) is { haveWeapon: true } && health > 1f ? backupWeapon : 0, false, false);
    }

    /// <summary>
    /// After a grenade of the first type is thrown: the standard grenades go first, so the store's
    /// bought ones are spent only once fewer remain than were bought.
    /// </summary>
    public void GrenadeThrown(WeaponBehavior grenade)
    {
        if (grenadeOrder.Count == 0 || grenadeOrder[0] != grenade.Object)
            return;
        int bought = App.Store.GetInt(Flow.SaveKeys.Grenades);
        if (grenade.ammo < bought)
            App.Store.SetInt(Flow.SaveKeys.Grenades, Math.Max(0, grenade.ammo));
    }

    /// <summary>Recounts the owned weapons in slots 1 and up that count toward the total.</summary>
    public void UpdateTotalWeapons()
    {
        int n = 0;
        for (int i = 1; i < weaponOrder.Count; i++)
        {
            if (Behaviour(i) is { haveWeapon: true, addsToTotalWeaps: true })
                n++;
        }
        totalWeapons = n;
    }

    /// <summary>Every weapon owned and its reserve full (the in-game menu's cheat).</summary>
    public void GiveAllWeaponsAndAmmo()
    {
        foreach (var w in weaponBehaviors)
        {
            w.haveWeapon = true;
            w.ammo = w.maxAmmo;
        }
        UpdateTotalWeapons();
    }
}
