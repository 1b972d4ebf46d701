using GrimQuarter.Engine;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Developer tool: starts a mission and steers it into a known moment (briefing, play, pause,
/// fail, complete) through the same handlers the buttons call, so that screenshots of each
/// screen can be taken from the command line. The game itself never uses it.
/// </summary>
public static class MissionDeveloperStates
{
    public static readonly string[] Names = ["briefing", "play", "enemies", "pause", "fail", "complete", "armed"];

    /// <summary>Stores the mission, loads the gameplay scene and queues the steps; false for an unknown state.</summary>
    public static bool Start(AppHost app, int mission, string state)
    {
        if (Array.IndexOf(Names, state) < 0)
            return false;
        app.Store.SetInt(SaveKeys.Levels, mission);
        app.LoadScene(GameScenes.GameplayIndex);
        app.CurrentScene?.CreateObject("Developer State").AddComponent(new Script { state = state });
        return true;
    }

    private sealed class Script : Behaviour
    {
        public string state = "briefing";

        protected override void OnFirstFrame()
        {
            if (state == "enemies")
                FaceTheEnemies();
            StartSequence("steps", Steps());
        }

        /// <summary>Puts the player a few metres from the mission's first enemy, looking at it (before the view takes its heading).</summary>
        private void FaceTheEnemies()
        {
            var controller = Scene.FindWithTag(Tags.LevelManager)!.GetComponent<LevelManager>()!;
            var group = controller.MissionGroup(RunState.Of(App).Mission);
            var enemy = group?.GetComponentInChildren<Enemies.AI>();
            if (enemy == null || controller.player == null)
                return;
            var target = enemy.Placement.Position;
            var away = controller.player.Placement.Position - target;
            away.Y = 0f;
            away = away.LengthSquared() > 0.01f ? System.Numerics.Vector3.Normalize(away) : System.Numerics.Vector3.UnitZ;
            var stand = target + away * 7f + new System.Numerics.Vector3(0f, 1f, 0f);
            controller.player.Placement.SetPositionAndRotation(stand, GameMath.LookRotation(-away));
        }

        private IEnumerable<Wait> Steps()
        {
            var controller = Scene.FindWithTag(Tags.LevelManager)!.GetComponent<LevelManager>()!;
            var briefing = Scene.FindComponent<ObjectiveScript>()!;
            if (state == "briefing")
            {
                // Let most of the text type out so the picture shows it.
                yield return Wait.Until(() => briefing.lettersTyped >= Math.Min(briefing.letterCount, 60));
                yield break;
            }
            yield return Wait.Frame;
            briefing.OkButton();
            controller.InstructionOk();
            controller.HidePlayer();
            yield return Wait.Seconds(0.3);
            switch (state)
            {
                case "pause":
                    controller.Pause();
                    break;
                case "fail":
                    controller.time = 0.01f;
                    break;
                case "armed":
                    // Every weapon in hand with full reserves, to try each one.
                    controller.playerWeapons?.GiveAllWeaponsAndAmmo();
                    controller.time = 999f;
                    break;
                case "complete":
                    var registry = controller.npcCount!;
                    while (registry.npcs.Count > 0)
                    {
                        var npc = registry.npcs[0];
                        registry.UnregisterNPC(npc);
                        Scene.Destroy(npc.Object);
                    }
                    // Missions that need more kills than they have enemies are topped up.
                    var run = RunState.Of(App);
                    run.Kills = CompleteCondition.Threshold(run.Mission) ?? run.Kills;
                    break;
            }
            // Keep the panels in view rather than the house advertisement.
            yield return Wait.UnscaledSeconds(0.1);
            App.Ads.CloseInterstitial();
            yield return Wait.UnscaledSeconds(3.2);
            App.Ads.CloseInterstitial();
        }
    }
}
