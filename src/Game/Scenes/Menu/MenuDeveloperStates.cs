using GrimQuarter.Engine;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Game.Flow;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>
/// Developer tool: puts a freshly loaded menu into a known state (saved values, then the same
/// handlers the buttons call) so that screenshots of each screen can be taken from the command
/// line. The game itself never uses it.
/// </summary>
public static class MenuDeveloperStates
{
    public static readonly string[] Names = ["main", "store0", "store4", "store5", "not-enough", "levels5", "settings-video", "settings-audio", "settings-controls", "settings-keys"];

    /// <summary>Sets up the state in the menu scene just loaded; false for an unknown name.</summary>
    public static bool Apply(AppHost app, string state)
    {
        if (Array.IndexOf(Names, state) < 0 || app.CurrentScene is not { } scene)
            return false;
        var store = app.Store;
        store.SetInt(SaveKeys.Coin, state == "not-enough" ? 120 : 740);
        if (state == "levels5")
            store.SetInt(SaveKeys.Unlock, 5);
        scene.CreateObject("Developer State").AddComponent(new Script { state = state });
        return true;
    }

    /// <summary>Runs after the menu's own first frame (it is made after it), pressing what a player would press.</summary>
    private sealed class Script : Behaviour
    {
        public string state = "main";

        protected override void OnFirstFrame()
        {
            var menu = Scene.FindComponent<MainMenuController>(includeInactive: true)!;
            var shop = Scene.FindComponent<GunSelection>(includeInactive: true)!;
            if (state == "main")
                return;
            if (state.StartsWith("settings-", StringComparison.Ordinal))
            {
                menu.settings?.Open(Enum.Parse<Settings.SettingsPage>(state["settings-".Length..], ignoreCase: true));
                return;
            }
            menu.Play();
            switch (state)
            {
                case "store4":
                case "store5":
                    for (int i = 0; i < (state == "store4" ? 4 : 5); i++)
                        shop.Right();
                    break;
                case "not-enough":
                    shop.Right();
                    shop.Buy();
                    break;
                case "levels5":
                    shop.Select();
                    break;
            }
            shop.gunsAndPropsDescriptionText?.GetComponent<TypewriterText>()?.Complete();
        }
    }
}
