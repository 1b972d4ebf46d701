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
/// and health-kit buttons. The mission-wide values are run-scoped statics.
/// </summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>The running mission number, copied from "Levels" at mission start.</summary>
    public static int LevelNumber;

    /// <summary>Enemies killed in this mission.</summary>
    public static int deathCount;

    /// <summary>Denominator of the enemy counter.</summary>
    public static int totalEnemy;

    /// <summary>Head-shot kills in this mission.</summary>
    public static int headSots;

    /// <summary>The next kill marker is the head-shot image.</summary>
    public static bool IsHeadshot;

    /// <summary>1 once `next` was used in this run; never reset while the app runs.</summary>
    public static int next1;

    /// <summary>The controller of the running mission.</summary>
    public static LevelManager? levelmanager;

    /// <summary>The enemy counter label.</summary>
    public static TextLabel? _enemyCountTxt;

    /// <summary>Puts every run-scoped value back to its app-start state (tests only; the game never calls it).</summary>
    public static void ResetStatics()
    {
        LevelNumber = 0;
        deathCount = 0;
        totalEnemy = 0;
        headSots = 0;
        IsHeadshot = false;
        next1 = 0;
        levelmanager = null;
        _enemyCountTxt = null;
    }

    /// <summary>One row of the mission table.</summary>
    public readonly record struct MissionRow(int Environment, float Countdown, int TotalEnemy);

    /// <summary>Environment (1..3), countdown in seconds and initial enemy total of missions 1..20.</summary>
    public static readonly IReadOnlyList<MissionRow> MissionTable =
    [
        new(1, 60, 2), new(1, 100, 5), new(1, 220, 5), new(2, 170, 6), new(1, 140, 6),
        new(1, 150, 6), new(1, 220, 7), new(2, 150, 12), new(1, 150, 9), new(2, 150, 10),
        new(1, 220, 10), new(3, 150, 11), new(2, 150, 13), new(1, 160, 14), new(3, 220, 15),
        new(2, 120, 13), new(1, 120, 15), new(3, 120, 16), new(2, 120, 18), new(1, 130, 15),
    ];

    public SceneObject? Player;
    public SceneObject? L1, L2, L3, L4, L5, L6, L7, L8, L9, L10, L11, L12, L13, L14, L15, L16, L17, L18, L19, L20;
    public SceneObject? envirnment1, envirnment2, envirnment3;
    public SceneObject? RL1, RL2, RL3, RL4, RL5, RL6, RL7, RL8, RL9, RL10, RL11, RL12, RL13, RL14, RL15, RL16, RL17, RL18, RL19, RL20;
    public PlayerWeapons? playerWeapons;

    /// <summary>Seconds left on the countdown; set from the mission table at start.</summary>
    public float time;

    public TextLabel? Timertext;
    public SceneObject? _enemyCount;
    public NPCRegistry? npcCount;
    public SceneObject? Fail_Penal, pause_Penal;
    public SceneObject? instructionPanel;
    public List<SceneObject> instructionfalse = [];
    public SceneObject? _pauseButton, _crossHair, _hitMark, _grenadeAmmo, _miniMap;
    public SceneObject? _touchCanvas, Touch_penal;
    public SceneObject? skull, headShotSkullAnimationImage;

    /// <summary>Consent flag passed to the advertising service.</summary>
    public bool True;

    private bool expired;
    private int shownMinutes = -1, shownSeconds = -1;

    /// <summary>The object group of mission 1..20, or null for any other number.</summary>
    public SceneObject? MissionGroup(int mission) => mission is >= 1 and <= 20
        ? new[] { L1, L2, L3, L4, L5, L6, L7, L8, L9, L10, L11, L12, L13, L14, L15, L16, L17, L18, L19, L20 }[mission - 1]
        : null;

    /// <summary>The start point of mission 1..20, or null for any other number.</summary>
    public SceneObject? StartPoint(int mission) => mission is >= 1 and <= 20
        ? new[] { RL1, RL2, RL3, RL4, RL5, RL6, RL7, RL8, RL9, RL10, RL11, RL12, RL13, RL14, RL15, RL16, RL17, RL18, RL19, RL20 }[mission - 1]
        : null;

    public SceneObject? Environment(int number) => number switch
    {
        1 => envirnment1,
        2 => envirnment2,
        3 => envirnment3,
        _ => null,
    };

    /// <summary>Mission start.</summary>
    protected override void OnFirstFrame()
    {
        App.Ads.HideBanner();
        levelmanager = this;
        GiveStoredWeapon();
        deathCount = 0;
        headSots = 0;
        _enemyCountTxt = _enemyCount != null && _enemyCount.Placement.ChildCount > 0
            ? _enemyCount.Placement.GetChild(0).Object.GetComponent<TextLabel>()
            : null;
        LevelNumber = App.Store.GetInt(SaveKeys.Levels);
        if (LevelNumber is >= 1 and <= 20)
        {
            var row = MissionTable[LevelNumber - 1];
            time = row.Countdown;
            MissionGroup(LevelNumber)!.SetActive(true);
            Environment(row.Environment)!.SetActive(true);
            totalEnemy = row.TotalEnemy;
            var start = StartPoint(LevelNumber)!.Placement;
            Player!.Placement.SetPositionAndRotation(start.Position, start.Rotation);
            if (LevelNumber == 7 && GetComponent<AudioSource>() is { } music)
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
        if (time < 0f || expired)
            return;
        time -= Clock.DeltaTime;
        if (Timertext != null)
            ShowCountdown();
        if (time <= 0f)
            Expire();
    }

    /// <summary>Writes the label only when the shown value changes, so a running countdown makes no garbage.</summary>
    private void ShowCountdown()
    {
        float t = MathF.Max(0f, time);
        int minutes = (int)t / 60;
        int seconds = (int)GameMath.RoundHalfEven(t % 60f);
        if (minutes == shownMinutes && seconds == shownSeconds)
            return;
        (shownMinutes, shownSeconds) = (minutes, seconds);
        Timertext!.Text = CountdownText(time);
    }

    /// <summary>
    /// Whole minutes, ":" and the seconds rounded, neither zero-padded (so "0:60" can show). The
    /// last frame can take the time a little below zero; it reads "0:0", not "0:-0".
    /// </summary>
    public static string CountdownText(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        int minutes = (int)seconds / 60;
        float rest = GameMath.RoundHalfEven(seconds % 60f);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + rest.ToString("0", CultureInfo.InvariantCulture);
    }

    private void Expire()
    {
        expired = true;
        App.Audio.MasterVolume = 0f;
        _touchCanvas?.SetActive(false);
        Touch_penal?.SetActive(false);
        Fail_Penal?.SetActive(true);
        Clock.RequestTimeScale(TimeRequests.Expired, 0f);
        App.Ads.Initialize(True);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
    }

    public void hideplayer()
    {
        Touch_penal?.SetActive(true);
        _miniMap?.SetActive(true);
        _crossHair?.SetActive(true);
        _hitMark?.SetActive(true);
        _grenadeAmmo?.SetActive(true);
        _pauseButton?.SetActive(true);
        StartSequence("counter", Counter());
    }

    private IEnumerable<Wait> Counter()
    {
        yield return Wait.Seconds(0.1);
        totalEnemy = npcCount!.Npcs.Count;
        OnDeath();
    }

    public void instruction_ok()
    {
        Touch_penal?.SetActive(true);
        _touchCanvas?.SetActive(true);
        _miniMap?.SetActive(true);
        instructionPanel?.SetActive(false);
        App.Audio.MasterVolume = 1f;
        foreach (var o in instructionfalse)
            o.SetActive(true);
    }

    public void instruction_Complete()
    {
        Touch_penal?.SetActive(false);
        _touchCanvas?.SetActive(false);
        _miniMap?.SetActive(false);
    }

    /// <summary>Refreshes the enemy counter: kills, "/", the enemy total.</summary>
    public static void OnDeath()
    {
        if (_enemyCountTxt != null)
            _enemyCountTxt.Text = deathCount.ToString(CultureInfo.InvariantCulture) + "/" + totalEnemy.ToString(CultureInfo.InvariantCulture);
    }

    public void useHealthKit()
    {
        var player = Player?.GetComponent<FPSPlayer>();
        if (player == null)
            return;
        int kits = App.Store.GetInt(SaveKeys.Health);
        if (player.HitPoints <= 75f && kits > 0)
        {
            App.Store.SetInt(SaveKeys.Health, kits - 1);
            player.RestoreHealth(100f);
        }
    }

    public void Pause()
    {
        pause_Penal?.SetActive(true);
        Clock.RequestTimeScale(TimeRequests.PausePanel, 0f);
        _touchCanvas?.SetActive(false);
        Touch_penal?.SetActive(false);
        App.Audio.MasterVolume = 0f;
        App.Ads.Initialize(True);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
    }

    public void Resume()
    {
        _touchCanvas?.SetActive(true);
        Touch_penal?.SetActive(true);
        pause_Penal?.SetActive(false);
        Clock.ReleaseTimeScale(TimeRequests.PausePanel);
        App.Ads.Initialize(True);
        App.Ads.ShowBanner(1);
        App.Audio.MasterVolume = 1f;
    }

    public void restart()
    {
        App.Ads.Initialize(True);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
        App.LoadScene(GameScenes.GameplayIndex);
    }

    public void next()
    {
        next1 = 1;
        App.LoadScene(GameScenes.MenuIndex);
        App.Ads.HideBanner();
    }

    public void Home() => App.LoadScene(GameScenes.MenuIndex);

    public void animateSkull() => StartSequence("skull", SkullMarker());

    private IEnumerable<Wait> SkullMarker()
    {
        yield return Wait.Seconds(0.1);
        headShotSkullAnimationImage?.SetActive(IsHeadshot);
        skull?.SetActive(!IsHeadshot);
        IsHeadshot = false;
    }
}

/// <summary>Asks the mission controller for a kill marker.</summary>
public sealed class DeathAnimation : Behaviour
{
    public void Skullanimation()
    {
        var obj = Scene.FindWithTag("levelManager");
        obj!.GetComponent<LevelManager>()!.animateSkull();
    }
}
