using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Flow;

/// <summary>Completes a mission when its kill count is reached: unlocks, pays, and shows the panel 3 s later.</summary>
public sealed class CompleteCondition : Behaviour
{
    /// <summary>The mission controller on the same object; told when the threshold is reached.</summary>
    public LevelManager? controller;

    public SceneObject? completePanel;
    public TextLabel? deathCountText;
    public TextLabel? headShotText;
    /// <summary>The completion bonus in the total, shown on its own so that the rows add up to it.</summary>
    public TextLabel? bonusText;
    public TextLabel? grandTotalText;

    /// <summary>Added to the reward; the panel sequence sets it to 200.</summary>
    public int missionCompletionCoin;

    /// <summary>Completion not yet detected.</summary>
    public bool check = true;

    /// <summary>Consent flag for the advertising service.</summary>
    public bool adConsent;

    /// <summary>Kills that complete mission 1..20; none for any other number.</summary>
    public static int? Threshold(int mission) => Missions.For(mission)?.KillThreshold;

    protected override void OnFrame()
    {
        if (!check)
            return;
        var run = RunState.Of(App);
        // At or past it: a grenade can take the count over the threshold in one frame when a mission
        // holds more enemies than it needs (traps, reinforcements).
        if (Threshold(run.Mission) is not int needed || run.Kills < needed)
            return;
        controller?.StopCountdown();
        controller?.InstructionComplete();
        Complete();
        check = false;
    }

    /// <summary>
    /// Unlocks, pays the reward and keeps the bonus for the next completion in one save, so that
    /// a crash keeps the whole result or none of it; the panel follows 3 s later.
    /// </summary>
    public void Complete()
    {
        int total = ShowTotal();
        int coins = SavedCounts.Add(SavedCounts.Read(App.Store, SaveKeys.Coin), total);
        if (RunState.Of(App).Definition is { } mission)
            App.Store.SetInts((SaveKeys.Unlock, mission.Number), (SaveKeys.Coin, coins), (SaveKeys.Mission, 200));
        else
            App.Store.SetInts((SaveKeys.Coin, coins), (SaveKeys.Mission, 200));
        StartSequence("panel", Panel());
    }

    private IEnumerable<Wait> Panel()
    {
        yield return Wait.Seconds(3);
        completePanel?.SetActive(true);
        missionCompletionCoin = 200;
        Clock.RequestTimeScale(TimeRequests.Complete, 0f);
        App.Audio.MasterVolume = 1f;
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
    }

    /// <summary>Shows the reward and pays it.</summary>
    public void DisplayTotal()
    {
        int total = ShowTotal();
        App.Store.SetInt(SaveKeys.Coin, SavedCounts.Add(SavedCounts.Read(App.Store, SaveKeys.Coin), total));
    }

    /// <summary>Fills the result labels and returns the reward.</summary>
    private int ShowTotal()
    {
        var run = RunState.Of(App);
        int kills = run.Kills;
        int heads = run.HeadShots;
        int bonus = App.Store.GetInt(SaveKeys.Mission);
        if (deathCountText != null)
            deathCountText.Text = (kills * 10).ToString(CultureInfo.InvariantCulture);
        if (headShotText != null)
            headShotText.Text = (heads * 20).ToString(CultureInfo.InvariantCulture);
        int total = bonus + kills * 10 + heads * 20 + missionCompletionCoin;
        if (bonusText != null)
            bonusText.Text = string.Format(CultureInfo.CurrentCulture, "{0:n0}", bonus + missionCompletionCoin);
        if (grandTotalText != null)
            grandTotalText.Text = string.Format(CultureInfo.CurrentCulture, "{0:n0}", total);
        run.CoinsEarned = total;
        return total;
    }
}
