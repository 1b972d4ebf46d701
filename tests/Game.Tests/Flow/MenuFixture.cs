using GrimQuarter.Engine;
using GrimQuarter.Engine.Storage;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Tests.Flow;

/// <summary>
/// The menu scene as the game starts it: the real scene list, a fresh memory store (or a given one)
/// and a fresh app, so the run state starts empty. Widgets are found by their object names and clicked as
/// a player would.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public MenuFixture(IKeyValueStore? store = null)
    {
        Host = new TestHost(store: store);
        GameScenes.Register(Host.App);
        Opened = [];
        Host.App.Services.UrlOpener = Opened.Add;
    }

    public TestHost Host { get; }
    public List<Uri> Opened { get; }
    public IKeyValueStore Store => Host.Store;
    public Scene Scene => Host.Scene;
    public MainMenuController Menu => Scene.FindComponent<MainMenuController>(includeInactive: true)!;
    public GunSelection Shop => Scene.FindComponent<GunSelection>(includeInactive: true)!;

    /// <summary>Loads the menu scene (as at app start or on return from a mission) and runs its first frame.</summary>
    public MenuFixture Open()
    {
        var before = Host.App.CurrentScene;
        Host.App.LoadScene(GameScenes.MenuIndex);
        if (before != null)
            Host.Step(); // the load happens at the end of this frame
        Host.Step();
        Assert.Equal(GameScenes.MenuName, Scene.Name);
        return this;
    }

    public SceneObject Obj(string name) => Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"No object '{name}' in the menu.");

    public bool Shows(string name) => Obj(name).ActiveInHierarchy;

    /// <summary>A button by name under a panel or dialog (searched through the whole subtree).</summary>
    public Button Button(string panel, string name) =>
        Obj(panel).Placement.FindDeep(name)?.Object.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{name}' under '{panel}'.");

    public MenuFixture Click(string panel, string name)
    {
        var b = Button(panel, name);
        Assert.True(b.Object.ActiveInHierarchy, $"'{name}' is not shown.");
        Host.Click(b);
        return this;
    }

    public TextLabel Label(string panel, string name) =>
        Obj(panel).Placement.FindDeep(name)?.Object.GetComponent<TextLabel>() ?? throw new InvalidOperationException($"No label '{name}' under '{panel}'.");

    /// <summary>Main panel, play: the store opens (its start runs as it is shown).</summary>
    public MenuFixture OpenStore() => Click(MenuScene.Names.MainMenu, "Play");

    public MenuFixture Browse(int steps)
    {
        for (int i = 0; i < Math.Abs(steps); i++)
            Click(MenuScene.Names.Store, steps > 0 ? "Right" : "Left");
        return this;
    }

    /// <summary>Closes the house advertisement by clicking it, as a player would.</summary>
    public MenuFixture CloseAd()
    {
        var ad = Scene.Find("Interstitial");
        Assert.NotNull(ad);
        Host.Click(ad!.GetComponent<Image>()!);
        Assert.False(Host.App.Ads.InterstitialShowing);
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
