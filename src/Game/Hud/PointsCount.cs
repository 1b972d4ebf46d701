using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>
/// A points pop-up: each time it is shown it counts "+1" up to "+10" in <see cref="duration"/>
/// seconds of game time, holds, and hides itself after <see cref="hideAfter"/> seconds.
/// </summary>
public class PointsCount : Behaviour
{
    public const string HideSequence = "hide";

    public int score, scoreTo;
    public float lerp;
    public float duration = 0.6f;
    public TextLabel? points;

    /// <summary>Seconds of game time the pop-up stays up.</summary>
    public float hideAfter = 1.2f;

    // Kept, so that a kill shown makes nothing.
    private readonly DelayedCall hideSteps;

    public PointsCount() => hideSteps = new DelayedCall(this, () => hideAfter, Hide);

    protected override void OnCreate() => points ??= GetComponent<TextLabel>();

    protected override void OnEnable()
    {
        lerp = 0f;
        if (points != null)
            points.Text = "+1";
        StopSequence(HideSequence);
        StartSequence(HideSequence, hideSteps);
    }

    protected override void OnFrame()
    {
        score = 1;
        scoreTo = 10;
        lerp += Clock.DeltaTime / duration;
        score = (int)GameMath.Lerp(score, scoreTo, GameMath.Clamp01(lerp));
        if (points != null)
            points.Text = Shown(score);
    }

    public void Hide() => Object.SetActive(false);

    private static readonly string[] Counted = [.. Enumerable.Range(0, 11).Select(n => "+" + n.ToString(CultureInfo.InvariantCulture))];

    /// <summary>"+n", made once per value so the count makes no garbage each frame.</summary>
    private static string Shown(int n) => n >= 0 && n < Counted.Length ? Counted[n] : "+" + n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The head-shot pop-up: the same count, up a little longer.</summary>
public class HeadShootPointsCountAnimation : PointsCount
{
    public HeadShootPointsCountAnimation() => hideAfter = 1.3f;
}

/// <summary>Shows another object each time this one is shown (a points pop-up with its kill marker).</summary>
public class ShowAlong : Behaviour
{
    public SceneObject? other;

    protected override void OnEnable()
    {
        if (other == null)
            return;
        // Shown again while still up, the pop-up counts from the start.
        other.SetActive(false);
        other.SetActive(true);
    }
}
