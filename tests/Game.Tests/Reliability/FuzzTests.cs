using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Tests.Reliability;

/// <summary>
/// Random presses, holds, axes and pointer clicks, seeded, over the menu scene and every mission:
/// nothing may throw, neither out of the frame nor inside a behaviour, and game time never stands
/// still for long with nothing on screen that says why (a panel, the in-game menu, an
/// advertisement). GQ_FUZZ_FRAMES sets the frames per scene (default 300), GQ_FUZZ_SEED the seed;
/// a failure names both.
/// </summary>
public sealed class FuzzTests
{
    private static readonly string[] Buttons = [.. ControlNames.All.Where(c => c != ControlNames.DevKill)];
    private static readonly string[] Panels = ["Pause Panel", "Fail Panel", "Complete Panel", "Goal Panel"];

    private static IEnumerable<string> Holders(TestHost host) =>
        new[] { TimeRequests.PausePanel, TimeRequests.Pause, TimeRequests.Menu, TimeRequests.BulletTime, TimeRequests.Death, TimeRequests.Expired, TimeRequests.Complete }
            .Where(r => host.Clock.RequestedTimeScale(r) == 0f);

    /// <summary>
    /// Something accounts for stopped time: a panel, an advertisement, the in-game menu being open
    /// (its behaviour enabled), or the player's own pause key, which the same key undoes.
    /// </summary>
    private static bool Explained(TestHost host, SceneObject?[] panels, MainMenu? menu)
    {
        if (host.App.Ads.InterstitialShowing || host.Clock.RequestedTimeScale(TimeRequests.Pause) == 0f)
            return true;
        if (panels.Any(p => p?.ActiveInHierarchy == true))
            return true;
        return host.Clock.RequestedTimeScale(TimeRequests.Menu) == 0f && menu is { Enabled: true };
    }

    public static TheoryData<int> Scenes() => [.. Enumerable.Range(0, 21)]; // 0: the menu scene

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_input_never_throws(int mission)
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("GQ_FUZZ_FRAMES"), out int f) && f > 0 ? f : 300;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("GQ_FUZZ_SEED"), out int s) ? s : 16;
        using var host = new TestHost(seed);
        host.App.Services.UrlOpener = _ => { };
        if (mission > 0)
            host.Store.SetInt(SaveKeys.Levels, mission);
        host.Store.SetInt(SaveKeys.Coin, 5000);
        GameScenes.Register(host.App);
        host.App.LoadScene(mission > 0 ? GameScenes.GameplayIndex : GameScenes.MenuIndex);
        var random = new GameRandom((ulong)(seed * 100 + mission));
        int errors = 0;
        Scene? watched = null;
        double stoppedSince = -1;
        SceneObject?[] panels = [];
        MainMenu? menu = null;
        for (int frame = 0; frame < frames; frame++)
        {
            string where = $"seed {seed}, scene {mission}, frame {frame}";
            float roll = random.Value();
            if (roll < 0.3f)
                host.Tap(Buttons[random.Range(0, Buttons.Length)]);
            else if (roll < 0.4f)
                host.Hold(Buttons[random.Range(0, Buttons.Length)]);
            else if (roll < 0.5f)
                host.Release(Buttons[random.Range(0, Buttons.Length)]);
            else if (roll < 0.6f)
                host.SetAxis(Buttons[random.Range(0, Buttons.Length)], random.Range(-1f, 1f));
            try
            {
                if (roll > 0.95f)
                    host.ClickAt(new Vector2(random.Range(0f, 1280f), random.Range(0f, 720f)));
                else
                    host.Step();
            }
            catch (Exception e)
            {
                Assert.Fail($"{where}: the frame threw {e}");
            }
            if (host.App.CurrentScene != watched)
            {
                errors += watched?.TotalExceptionCount ?? 0;
                watched = host.App.CurrentScene;
                panels = [.. Panels.Select(p => watched?.Find(p, includeInactive: true))];
                menu = watched?.FindComponent<MainMenu>(includeInactive: true);
            }
            if (host.Clock.TimeScale == 0f && !Explained(host, panels, menu))
            {
                if (stoppedSince < 0)
                    stoppedSince = host.Clock.UnscaledTime;
                else if (host.Clock.UnscaledTime - stoppedSince > 3)
                    Assert.Fail($"{where}: game time has stood still for 3 s with no panel, menu or advertisement showing (held by {string.Join(", ", Holders(host))})");
            }
            else
            {
                stoppedSince = -1;
            }
            int now = errors + (watched?.TotalExceptionCount ?? 0);
            if (now > 0)
            {
                var first = host.LogSink.Entries.First(e => e.Level == LogLevel.Error && e.Module == "Frame");
                Assert.Fail($"{where}: {first.Message}");
            }
        }
    }
}
