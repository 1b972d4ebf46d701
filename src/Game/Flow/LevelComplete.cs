using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Flow;

/// <summary>A goal volume: the player walking in completes the mission (no coins; +200 score).</summary>
public sealed class LevelComplete : Behaviour
{
    public SceneObject? completePanel;
    public SceneObject? particles;
    public AudioSource? completeSound;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player))
            return;
        particles?.SetActive(true);
        completeSound?.Play();
        // The unlock and the score are one save; the score is kept when the goal ends with its panel.
        bool scores = App.Store.GetInt(SaveKeys.Chk) == 0;
        int score = SavedCounts.Add(SavedCounts.Read(App.Store, SaveKeys.Secore), 200);
        if (RunState.Of(App).Definition is { } mission)
        {
            if (scores)
                App.Store.SetInts((SaveKeys.Unlock, mission.Number), (SaveKeys.Secore, score));
            else
                App.Store.SetInt(SaveKeys.Unlock, mission.Number);
        }
        else if (scores)
        {
            App.Store.SetInt(SaveKeys.Secore, score);
        }
        StartSequence("goal", Goal());
    }

    private IEnumerable<Wait> Goal()
    {
        if (App.Store.GetInt(SaveKeys.Chk) != 0)
            yield break;
        yield return Wait.Seconds(1);
        Clock.RequestTimeScale(TimeRequests.Complete, 0f);
        App.Audio.MasterVolume = 0f;
        completePanel?.SetActive(true);
    }
}
