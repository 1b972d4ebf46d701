using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Tests.Flow;

/// <summary>The gameplay scene as the game builds it, started on a chosen mission in a fresh app.</summary>
internal sealed class MissionFixture : IDisposable
{
    public MissionFixture(int mission, Action<TestHost>? before = null, Engine.Storage.IKeyValueStore? store = null)
    {
        Host = new TestHost(store: store);
        Host.App.Services.DeveloperMode = true;
        Host.Store.SetInt(SaveKeys.Levels, mission);
        before?.Invoke(Host);
        GameScenes.Register(Host.App);
        Host.App.LoadScene(GameScenes.GameplayIndex);
        Host.Step(); // first frame: mission start
        Player.PlayerFixture.AssertBuilt(Host);
    }

    public TestHost Host { get; }
    public Scene Scene => Host.Scene;
    public LevelManager Controller => Scene.FindWithTag(GrimQuarter.Game.Names.Tags.LevelManager)!.GetComponent<LevelManager>()!;
    public CompleteCondition Completion => Controller.GetComponent<CompleteCondition>()!;
    public ObjectiveScript Briefing => Scene.Find("Briefing")!.GetComponent<ObjectiveScript>()!;
    public NPCRegistry Registry => Scene.Find(NPCRegistry.ObjectName)!.GetComponent<NPCRegistry>()!;
    public SceneObject Panel(string name) => Scene.Find(name, includeInactive: true)!;
    public bool Shows(string name) => Panel(name).ActiveInHierarchy;

    /// <summary>Kills n registered characters the way a death does, then lets the completion test see it.</summary>
    public void Kill(int n)
    {
        for (int i = 0; i < n; i++)
            Host.Tap(MissionCheats.KillControl).Step().Step(); // a released frame between presses
        Host.Step();
    }

    /// <summary>Presses ok on the briefing once the typing has enabled it.</summary>
    public void ConfirmBriefing()
    {
        Assert.True(Host.StepUntil(() => Controller.instructionPanel!.ActiveInHierarchy && Briefing.ok!.Interactable, 20_000));
        Host.Click(Briefing.ok!); // the view leaves the pointer free while a panel is open
        Assert.False(Controller.instructionPanel!.ActiveInHierarchy);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
