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
        if (Threshold(run.Mission) is not int needed || run.Kills != needed)
            return;
        controller?.StopCountdown();
        controller?.InstructionComplete();
        Complete();
        DisplayTotal();
        check = false;
    }

    public void Complete()
    {
        if (RunState.Of(App).Definition is { } mission)
            App.Store.SetInt(SaveKeys.Unlock, mission.Number);
        StartSequence("panel", Panel());
    }

    private IEnumerable<Wait> Panel()
    {
        yield return Wait.Seconds(3);
        completePanel?.SetActive(true);
        missionCompletionCoin = 200;
        App.Store.SetInt(SaveKeys.Mission, 200);
        Clock.RequestTimeScale(TimeRequests.Complete, 0f);
        App.Audio.MasterVolume = 1f;
        App.Ads.Initialize(adConsent);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
    }

    public void DisplayTotal()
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
        if (grandTotalText != null)
            grandTotalText.Text = string.Format(CultureInfo.CurrentCulture, "{0:n0}", total);
        run.CoinsEarned = total;
        App.Store.SetInt(SaveKeys.Coin, App.Store.GetInt(SaveKeys.Coin) + total);
    }
}
