using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Flow;

/// <summary>Completes a mission when its kill count is reached: unlocks, pays, and shows the panel 3 s later.</summary>
public sealed class CompleteCondition : Behaviour
{
    /// <summary>Kills that complete missions 1..20.</summary>
    public static readonly IReadOnlyList<int> Thresholds = [2, 5, 5, 6, 6, 7, 8, 12, 9, 10, 10, 11, 13, 14, 15, 13, 15, 16, 18, 15];

    public SceneObject? Complete_penal;
    public TextLabel? Deathcount;
    public TextLabel? HeadShot;
    public TextLabel? grand_totaltext;

    /// <summary>Added to the reward; the panel sequence sets it to 200.</summary>
    public int mission_completion_coin;

    /// <summary>Completion not yet detected.</summary>
    public bool check = true;

    /// <summary>Consent flag for the advertising service.</summary>
    public bool True;

    public int a;

    public static int? Threshold(int mission) => mission is >= 1 and <= 20 ? Thresholds[mission - 1] : null;

    protected override void OnFirstFrame() => a = App.Store.GetInt(SaveKeys.Levels);

    protected override void OnFrame()
    {
        if (!check)
            return;
        if (Threshold(LevelManager.LevelNumber) is not int needed || LevelManager.deathCount != needed)
            return;
        LevelManager.levelmanager?.instruction_Complete();
        complete();
        DisplayTotal();
        check = false;
    }

    public void complete()
    {
        if (a is >= 1 and <= 20)
            App.Store.SetInt(SaveKeys.Unlock, a);
        StartSequence("panel", Panel());
    }

    private IEnumerable<Wait> Panel()
    {
        yield return Wait.Seconds(3);
        Complete_penal?.SetActive(true);
        mission_completion_coin = 200;
        App.Store.SetInt(SaveKeys.Mission, 200);
        Clock.RequestTimeScale(TimeRequests.Complete, 0f);
        App.Audio.MasterVolume = 1f;
        App.Ads.Initialize(True);
        App.Ads.ShowInterstitial(1);
        App.Ads.HideBanner();
    }

    public void DisplayTotal()
    {
        int kills = LevelManager.deathCount;
        int heads = LevelManager.headSots;
        int bonus = App.Store.GetInt(SaveKeys.Mission);
        if (Deathcount != null)
            Deathcount.Text = (kills * 10).ToString(CultureInfo.InvariantCulture);
        if (HeadShot != null)
            HeadShot.Text = (heads * 20).ToString(CultureInfo.InvariantCulture);
        int total = bonus + kills * 10 + heads * 20 + mission_completion_coin;
        if (grand_totaltext != null)
            grand_totaltext.Text = string.Format(CultureInfo.CurrentCulture, "{0:n0}", total);
        App.Store.SetInt(SaveKeys.Coin, App.Store.GetInt(SaveKeys.Coin) + total);
    }
}
