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
        StartSequence("goal", Goal());
        if (RunState.Of(App).Definition is { } mission)
            App.Store.SetInt(SaveKeys.Unlock, mission.Number);
    }

    private IEnumerable<Wait> Goal()
    {
        if (App.Store.GetInt(SaveKeys.Chk) != 0)
            yield break;
        yield return Wait.Seconds(1);
        Clock.RequestTimeScale(TimeRequests.Complete, 0f);
        App.Store.SetInt(SaveKeys.Secore, App.Store.GetInt(SaveKeys.Secore) + 200);
        App.Audio.MasterVolume = 0f;
        completePanel?.SetActive(true);
    }
}
