using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// Runs one mission in the gameplay scene: switches on the chosen mission, moves the player to its
/// start, gives the stored weapon, counts down, and serves the pause, resume, restart, next, home
/// and health-kit buttons. The registry reports each kill; the counters live in the app's
/// <see cref="RunState"/>.
/// </summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>
    /// Denominator of the enemy counter: the mission's enemies, those a trap still hides among
    /// them, and any that came later; it only grows, so the kills never read above it.
    /// </summary>
    public int totalEnemy;

    public SceneObject? player;

    /// <summary>The object groups "L1".."L20" of the missions (index 0 is mission 1).</summary>
    public SceneObject?[] missionGroups = new SceneObject?[Missions.Count];

    /// <summary>The start points "RL1".."RL20" of the missions (index 0 is mission 1).</summary>
    public SceneObject?[] startPoints = new SceneObject?[Missions.Count];

    /// <summary>The districts 1..3 (index 0 is district 1).</summary>
    public SceneObject?[] environments = new SceneObject?[3];
    public PlayerWeapons? playerWeapons;

    /// <summary>Seconds left on the countdown; set from the mission table at start.</summary>
    public float time;

    public TextLabel? timerText;
    public SceneObject? enemyCount;
    public NPCRegistry? npcCount;
    public SceneObject? failPanel, pausePanel;
    public SceneObject? instructionPanel;
    public List<SceneObject> instructionFalse = [];
    public SceneObject? pauseButton, crossHair, hitMark, grenadeAmmo, miniMap;
    public SceneObject? touchCanvas, touchPanel;
    public SceneObject? skull, headShotSkullAnimationImage;

    /// <summary>Consent flag passed to the advertising service.</summary>
    public bool adConsent;

    private bool expired, won;
    private TextLabel? enemyCountText;
    private MonsterItemTrap[] traps = [];
    private int seenRegistered = -1, shownTotal = -1;

    private RunState Run => RunState.Of(App);
    private int shownMinutes = -1, shownSeconds = -1;

    /// <summary>The object group of mission 1..20, or null for any other number.</summary>
    public SceneObject? MissionGroup(int mission) => mission is >= 1 and <= Missions.Count ? missionGroups[mission - 1] : null;

    /// <summary>The start point of mission 1..20, or null for any other number.</summary>
    public SceneObject? StartPoint(int mission) => mission is >= 1 and <= Missions.Count ? startPoints[mission - 1] : null;

    /// <summary>District 1..3, or null for any other number.</summary>
    public SceneObject? Environment(int number) => number is >= 1 and <= 3 ? environments[number - 1] : null;

    protected override void OnCreate()
    {
        if (npcCount != null)
            npcCount.Killed += CountKill;
    }

    protected override void OnDestroy()
    {
        if (npcCount != null)
            npcCount.Killed -= CountKill;
    }

    private void CountKill(AI victim)
    {
        // Allies stand in the registry so that enemies can target them; their deaths are no kills.
        if (victim.factionNum == 1)
            return;
        Run.Kills++;
        OnDeath();
        AnimateSkull(); // each kill that counts shows its marker
    }

    /// <summary>Mission start.</summary>
    protected override void OnFirstFrame()
    {
        App.Ads.HideBanner();
        GiveStoredWeapon();
        enemyCountText = enemyCount != null && enemyCount.Placement.ChildCount > 0
            ? enemyCount.Placement.GetChild(0).Object.GetComponent<TextLabel>()
            : null;
        // The mission's play begins at the briefing's ok; its countdown runs from now.
        if (npcCount != null && instructionPanel is { ActiveInHierarchy: true })
            npcCount.awaitingPlay = true;
        if (Run.Definition is { } mission)
        {
            time = mission.Countdown;
            MissionGroup(mission.Number)!.SetActive(true);
            Environment(mission.District)!.SetActive(true);
            traps = MissionGroup(mission.Number)!.GetComponentsInChildren<MonsterItemTrap>(includeInactive: true).ToArray();
            totalEnemy = mission.Enemies + StillHidden();
            var start = StartPoint(mission.Number)!.Placement;
            player!.Placement.SetPositionAndRotation(start.Position, start.Rotation);
            if (mission.SilencesMusic && GetComponent<AudioSource>() is { } music)
                music.Enabled = false;
        }
    }

    private void GiveStoredWeapon()
    {
        if (playerWeapons == null)
            return;
        int e = App.Store.GetInt(SaveKeys.EquipeItem);
        playerWeapons.firstWeapon = e;
        // A slot outside the list (a damaged save) must not stop the mission from starting.
        if (e < 0 || e >= playerWeapons.weaponOrder.Count)
        {
            App.Log.Warning("Mission", $"Saved weapon slot {e} does not exist; the player starts with the default weapon.");
            return;
        }
        var weapon = playerWeapons.weaponOrder[e].GetComponentInChildren<WeaponBehavior>(includeInactive: true);
        if (weapon != null)
        {
            weapon.haveWeapon = true;
            weapon.cycleSelect = true;
        }
    }

    /// <summary>The countdown.</summary>
    protected override void OnFrame()
    {
        // A trap's men or a spawner's join the registry after the start; the total takes them in.
        if (npcCount != null && npcCount.npcs.Count != seenRegistered)
        {
            seenRegistered = npcCount.npcs.Count;
            int inPlay = EnemiesInPlay();
            if (inPlay > totalEnemy)
            {
                totalEnemy = inPlay;
                if (shownTotal >= 0)
                    OnDeath();
            }
        }
        if (time < 0f || expired || won)
            return;
        time -= Clock.DeltaTime;
        if (timerText != null)
            ShowCountdown();
        if (time <= 0f)
            Expire();
    }

    /// <summary>Writes the label only when the shown value changes, so a running countdown makes no garbage.</summary>
    private void ShowCountdown()
    {
        int whole = WholeSeconds(time);
        int minutes = whole / 60, seconds = whole % 60;
        if (minutes == shownMinutes && seconds == shownSeconds)
            return;
        (shownMinutes, shownSeconds) = (minutes, seconds);
        Span<char> buf = stackalloc char[16];
        timerText!.SetText(buf[..WriteCountdown(buf, time)]);
    }

    /// <summary>The time left rounded to whole seconds (halves to even), never below zero.</summary>
    private static int WholeSeconds(float seconds) => (int)GameMath.RoundHalfEven(MathF.Max(0f, seconds));

    /// <summary>
    /// A clock's m:ss: the time is rounded to whole seconds first and then split, so it never reads
    /// 60 seconds ("0:60" becomes "1:00"). The last frame can take the time a little below zero; it
    /// reads "0:00".
    /// </summary>
    public static string CountdownText(float seconds)
    {
        Span<char> buf = stackalloc char[16];
        return new string(buf[..WriteCountdown(buf, seconds)]);
    }

    private static int WriteCountdown(Span<char> dest, float seconds)
    {
        int whole = WholeSeconds(seconds);
        var text = new CharWriter(dest);
        text.Add(whole / 60);
        text.Add(':');
        text.Add(whole % 60, "00");
        return text.Length;
    }

    private void Expire()
    {
        expired = true;
        App.Audio.MasterVolume = 0f;
        touchCanvas?.SetActive(false);
        touchPanel?.SetActive(false);
        failPanel?.SetActive(true);
        Clock.RequestTimeScale(TimeRequests.Expired, 0f);
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
    }

    public void HidePlayer()
    {
        touchPanel?.SetActive(true);
        miniMap?.SetActive(true);
        crossHair?.SetActive(true);
        hitMark?.SetActive(true);
        grenadeAmmo?.SetActive(true);
        pauseButton?.SetActive(true);
        StartSequence("counter", Counter());
    }

    private IEnumerable<Wait> Counter()
    {
        yield return Wait.Seconds(0.1);
        totalEnemy = EnemiesInPlay();
        OnDeath();
    }

    /// <summary>Enemies met so far or still to come out: the killed, the living registered ones, and those a trap hides.</summary>
    private int EnemiesInPlay()
    {
        int n = Run.Kills + StillHidden();
        if (npcCount != null)
        {
            foreach (var npc in npcCount.npcs)
            {
                if (npc.factionNum != 1)
                    n++;
            }
        }
        return n;
    }

    private int StillHidden()
    {
        int n = 0;
        foreach (var trap in traps)
        {
            foreach (var npc in trap.npcsToTrigger)
            {
                if (!npc.IsDestroyed && !npc.ActiveSelf)
                    n++;
            }
        }
        return n;
    }

    public void InstructionOk()
    {
        touchPanel?.SetActive(true);
        touchCanvas?.SetActive(true);
        miniMap?.SetActive(true);
        instructionPanel?.SetActive(false);
        if (npcCount != null)
            npcCount.awaitingPlay = false;
        App.Audio.MasterVolume = 1f;
        foreach (var o in instructionFalse)
            o.SetActive(true);
    }

    /// <summary>The kill threshold is reached: the mission is won, so the countdown stops where it is.</summary>
    public void StopCountdown() => won = true;

    public void InstructionComplete()
    {
        touchPanel?.SetActive(false);
        touchCanvas?.SetActive(false);
        miniMap?.SetActive(false);
    }

    /// <summary>Refreshes the enemy counter: kills, "/", the enemy total.</summary>
    public void OnDeath()
    {
        shownTotal = totalEnemy;
        if (enemyCountText != null)
        {
            var text = new CharWriter(stackalloc char[24]);
            text.Add(Run.Kills);
            text.Add('/');
            text.Add(totalEnemy);
            enemyCountText.SetText(text.Written);
        }
    }

    public void UseHealthKit()
    {
        var vitals = player?.GetComponent<FPSPlayer>();
        if (vitals == null)
            return;
        int kits = SavedCounts.Read(App.Store, SaveKeys.Health);
        if (vitals.HitPoints <= 75f && kits > 0)
        {
            App.Store.SetInt(SaveKeys.Health, SavedCounts.Add(kits, -1));
            vitals.RestoreHealth(100f);
        }
    }

    public void Pause()
    {
        pausePanel?.SetActive(true);
        Clock.RequestTimeScale(TimeRequests.PausePanel, 0f);
        touchCanvas?.SetActive(false);
        touchPanel?.SetActive(false);
        App.Audio.MasterVolume = 0f;
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
    }

    public void Resume()
    {
        touchCanvas?.SetActive(true);
        touchPanel?.SetActive(true);
        pausePanel?.SetActive(false);
        Clock.ReleaseTimeScale(TimeRequests.PausePanel);
        App.Ads.Initialize(adConsent);
        App.Ads.ShowBanner(1);
        App.Audio.MasterVolume = 1f;
    }

    public void Restart()
    {
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
        App.LoadScene(GameScenes.GameplayIndex);
    }

    public void Next()
    {
        Run.NextUsed = true;
        App.LoadScene(GameScenes.MenuIndex);
        App.Ads.HideBanner();
    }

    public void Home() => App.LoadScene(GameScenes.MenuIndex);

    /// <summary>Shows the kill marker a moment after a kill; the kept steps unless two kills come within that moment.</summary>
    public void AnimateSkull()
    {
        if (skullSteps.IsIdle)
            StartSequence("skull", skullSteps);
        else
            StartSequence("skull", SkullMarker());
    }

    private readonly DelayedCall skullSteps;

    public LevelManager() => skullSteps = new DelayedCall(this, () => 0.1, ShowSkull);

    private IEnumerable<Wait> SkullMarker()
    {
        yield return Wait.Seconds(0.1);
        ShowSkull();
    }

    private void ShowSkull()
    {
        headShotSkullAnimationImage?.SetActive(Run.NextKillIsHeadShot);
        skull?.SetActive(!Run.NextKillIsHeadShot);
        Run.NextKillIsHeadShot = false;
    }
}
