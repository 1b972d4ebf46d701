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
    public static readonly string[] Names = ["briefing", "play", "enemies", "pause", "fail", "death", "complete", "armed", "firing", "range", "firefight", "pickups", "supplies", "horde", "ragdolls", "stairs", "trap", "cover", .. WorldDeveloperStates.Names];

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

    // Runs right after the input is read, so a held trigger reaches the weapon in the same frame.
    [RunOrder(RunOrders.Input + 1)]
    private sealed class Script : Behaviour
    {
        public string state = "briefing";
        private Player.InputControl? holdFire;

        protected override void OnFrame()
        {
            if (holdFire != null)
                holdFire.fireHold = true;
        }

        protected override void OnFirstFrame()
        {
            if (state is "enemies" or "horde" or "ragdolls")
                FaceTheEnemies();
            if (WorldDeveloperStates.Handles(state))
                WorldDeveloperStates.Place(Scene, Scene.FindWithTag(Tags.LevelManager)!.GetComponent<LevelManager>()!, state);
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

        /// <summary>
        /// A crowd for measuring how characters draw: the mission's enemies and as many more as it
        /// takes to make <see cref="HordeSize"/>, standing idle in rows ahead of the player.
        /// </summary>
        private void GatherTheHorde()
        {
            var controller = Scene.FindWithTag(Tags.LevelManager)!.GetComponent<LevelManager>()!;
            if (controller.player is not { } player)
                return;
            controller.time = 999f;
            var enemies = new List<SceneObject>();
            foreach (var npc in Scene.ComponentsOfType<Enemies.AI>())
            {
                if (npc.factionNum != 1 && npc.Object.ActiveInHierarchy)
                    enemies.Add(npc.Object);
            }
            var kinds = new[] { Templates.NpcKind.Zombie, Templates.NpcKind.PistolCriminal, Templates.NpcKind.FastZombie, Templates.NpcKind.RifleCriminal };
            for (int i = enemies.Count; i < HordeSize; i++)
            {
                var extra = Scene.CreateObject("Horde " + i);
                Templates.NpcTemplates.Build(extra, kinds[i % kinds.Length], i);
                enemies.Add(extra);
            }
            // Ahead of the player, who was put a few metres back from the mission's first enemy,
            // which stands in the street.
            var eye = player.Placement.Position;
            var ahead = player.Placement.Forward;
            ahead.Y = 0f;
            ahead = ahead.LengthSquared() > 0.01f ? System.Numerics.Vector3.Normalize(ahead) : System.Numerics.Vector3.UnitZ;
            var side = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, ahead);
            for (int i = 0; i < enemies.Count && i < HordeSize; i++)
            {
                int row = i / 6, column = i % 6;
                var at = eye + ahead * (4f + row * 1.8f) + side * ((column - 2.5f) * 1.3f + (row % 2) * 0.6f);
                at.Y = eye.Y - 1f;
                var npc = enemies[i];
                npc.Placement.SetPositionAndRotation(at, GameMath.LookRotation(-ahead));
                // Standing still in their idle: the picture is the drawing, not the fight.
                if (npc.GetComponent<Enemies.AI>() is { } ai)
                    ai.Enabled = false;
                if (npc.GetComponent<Engine.Navigation.PathAgent>() is { } agent)
                    agent.Enabled = false;
            }
        }

        private const int HordeSize = 24;

        /// <summary>
        /// The player, unhurt by what hits him, 10 m in front of and a little beside the mission's
        /// first rifleman behind a shelter, looking at him as he fires over it; the other enemies
        /// leave the street.
        /// </summary>
        private void AtTheCover(LevelManager controller)
        {
            var mission = RunState.Of(App).Definition;
            var group = mission == null ? null : controller.MissionGroup(mission.Number);
            var guard = group?.GetComponentsInChildren<Enemies.AI>().FirstOrDefault(a => a.Name.EndsWith("(cover)", StringComparison.Ordinal));
            if (guard == null || controller.player is not { } player || controller.StartPoint(mission!.Number) is not { } start)
                return;
            controller.time = 999f;
            if (player.GetComponent<Player.FPSPlayer>() is { } vitals)
                vitals.vitals.invulnerable = true;
            foreach (var other in group!.GetComponentsInChildren<Enemies.AI>())
            {
                if (other != guard && other.factionNum != 1)
                    other.Object.SetActive(false);
            }
            var at = guard.Placement.Position;
            var toward = (start.Placement.Position - at) with { Y = 0f };
            toward = toward.LengthSquared() > 0.01f ? System.Numerics.Vector3.Normalize(toward) : System.Numerics.Vector3.UnitZ;
            // A little to one side, so that the shelter and the man behind it are both in view.
            var aside = new System.Numerics.Vector3(toward.Z, 0f, -toward.X);
            var stand = at + toward * 10f + aside * 4f + new System.Numerics.Vector3(0f, 1f, 0f);
            player.Placement.Position = stand;
            LookFrom(stand, at + new System.Numerics.Vector3(0f, 1.4f, 0f));
        }

        /// <summary>Turns the view of a player standing at <paramref name="body"/> (his eyes 0.6 above) toward a point.</summary>
        private void LookFrom(System.Numerics.Vector3 body, System.Numerics.Vector3 point)
        {
            var view = point - (body + new System.Numerics.Vector3(0f, 0.6f, 0f));
            if (Scene.FindComponent<Player.SmoothMouseLook>() is { } look)
                (look.originalRotation, look.rotationX, look.rotationY) = (System.Numerics.Quaternion.Identity,
                    MathF.Atan2(view.X, view.Z) * 180f / MathF.PI, MathF.Atan2(view.Y, MathF.Sqrt(view.X * view.X + view.Z * view.Z)) * 180f / MathF.PI);
        }

        /// <summary>
        /// The player a few steps from the mission's trap item, looking at it (the reticle shows it
        /// can be used); a moment later it is used and lets its people out. Missions without one: nothing.
        /// </summary>
        private IEnumerable<Wait> AtTheTrap(LevelManager controller)
        {
            var mission = RunState.Of(App).Definition;
            var trap = mission == null ? null : controller.MissionGroup(mission.Number)?.GetComponentInChildren<Enemies.MonsterItemTrap>();
            if (trap == null || controller.player is not { } player)
                yield break;
            controller.time = 999f;
            var item = trap.Placement.Position;
            var from = trap.npcsToTrigger.Count > 0 ? trap.npcsToTrigger[0].Placement.Position : item + System.Numerics.Vector3.UnitZ;
            // On the far side from its first hidden man, so that those let out come into view behind it.
            var back = (item - from) with { Y = 0f };
            back = back.LengthSquared() > 0.01f ? System.Numerics.Vector3.Normalize(back) : System.Numerics.Vector3.UnitZ;
            var stand = item + back * 3.2f + new System.Numerics.Vector3(0f, 1f, 0f);
            player.Placement.Position = stand;
            LookFrom(stand, item + new System.Numerics.Vector3(0f, 0.3f, 0f));
            yield return Wait.Seconds(2.5);
            trap.Object.SendUpwards(GrimQuarter.Game.Names.MessageNames.ActivateObject);
        }

        /// <summary>
        /// The district's flight of stairs with the mission's first enemy shot dead halfway up it,
        /// falling down the steps as a ragdoll, and the player at their foot looking up. The other
        /// enemies leave the street. Only downtown has stairs; elsewhere nothing happens.
        /// </summary>
        private IEnumerable<Wait> OnTheStairs(LevelManager controller)
        {
            var mission = RunState.Of(App).Definition;
            var stairs = mission == null ? null : Districts.DistrictCatalog.Layout(mission.District).Pieces
                .FirstOrDefault(p => p.Kind == Districts.PieceKind.Stairs);
            var group = mission == null ? null : controller.MissionGroup(mission.Number);
            if (stairs == null || group == null || controller.player is not { } player)
                yield break;
            controller.time = 999f;
            var enemies = group.GetComponentsInChildren<Enemies.AI>().Where(a => a.factionNum != 1).ToList();
            if (enemies.Count == 0)
                yield break;
            foreach (var other in enemies.Skip(1))
                other.Object.SetActive(false);
            var victim = enemies[0];
            victim.Enabled = false;
            if (victim.agent != null)
                victim.agent.Enabled = false;
            var turn = GameMath.Euler(0f, stairs.Yaw, 0f);
            var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, turn);
            // Halfway up: the steps rise 0.2 for every 0.3 along.
            float along = 4.5f;
            var on = stairs.Position + up * along + new System.Numerics.Vector3(0f, along / 0.3f * (stairs.Size.Y / MathF.Ceiling(stairs.Size.Y / 0.2f)), 0f);
            victim.Placement.SetPositionAndRotation(on, GameMath.LookRotation(-up));
            // Off to the open side of the flight (the building is on its +x side), looking at the body.
            var side = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitX, turn);
            var foot = stairs.Position - up * 1.5f + side * 4f + new System.Numerics.Vector3(0f, 1f, 0f);
            player.Placement.Position = foot;
            LookFrom(foot, on + new System.Numerics.Vector3(0f, 0.3f, 0f));
            yield return Wait.Seconds(0.5);
            victim.characterDamageComponent?.ApplyDamage(1000f, -up + new System.Numerics.Vector3(0f, -0.3f, 0f), player.Placement.Position, player.Placement, true, false, null, 20f);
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
            if (WorldDeveloperStates.Handles(state))
            {
                foreach (var w in WorldDeveloperStates.Steps(App, controller, state))
                    yield return w;
            }
            switch (state)
            {
                case "pause":
                    // Once the level has faded in, so the picture shows the street under the panel.
                    var fade = Scene.Find(GrimQuarter.Game.Names.ObjectNames.LevelFade);
                    yield return Wait.Until(() => fade == null || !fade.ActiveSelf);
                    App.Controls.SetButton(GrimQuarter.Game.Names.ControlNames.Pause, true); // Escape or P, as a player would
                    yield return Wait.Frame;
                    App.Controls.SetButton(GrimQuarter.Game.Names.ControlNames.Pause, false);
                    break;
                case "fail":
                    controller.time = 0.01f;
                    break;
                case "death":
                    controller.player?.GetComponent<Player.FPSPlayer>()?.ApplyDamage(1000f);
                    break;
                case "armed":
                case "firing":
                    // Every weapon in hand with full reserves, to try each one; "firing" holds the
                    // trigger of the AK-47 so a fixed-frame screenshot catches flashes and tracers.
                    controller.playerWeapons?.GiveAllWeaponsAndAmmo();
                    controller.time = 999f;
                    if (state == "firing" && controller.playerWeapons is { } weapons)
                    {
                        weapons.StartSequence(Weapons.PlayerWeapons.SelectWeaponSequence, weapons.SelectWeapon(5, false, false));
                        yield return Wait.Seconds(1.2);
                        holdFire = controller.player?.GetComponent<Player.InputControl>();
                    }
                    break;
                case "range":
                case "firefight":
                    // Target panels of every surface ahead; "range" sends the mission's enemies away, "firefight"
                    // keeps them coming (the player cannot be hurt) and sweeps the AK-47 along the panels for good.
                    if (state == "range")
                    {
                        foreach (var npc in Scene.ComponentsOfType<Enemies.AI>().ToArray())
                            npc.Object.SetActive(false);
                    }
                    else if (controller.player?.GetComponent<Player.FPSPlayer>() is { } vitals)
                    {
                        vitals.vitals.invulnerable = true;
                    }
                    controller.playerWeapons?.GiveAllWeaponsAndAmmo();
                    controller.time = 999f;
                    if (controller.player is { } player)
                    {
                        var range = FiringRange.Build(Scene, player);
                        if (state == "firefight" && controller.playerWeapons is { } guns)
                        {
                            guns.StartSequence(Weapons.PlayerWeapons.SelectWeaponSequence, guns.SelectWeapon(5, false, false));
                            yield return Wait.Seconds(1.2);
                            range.StartSweep();
                        }
                    }
                    break;
                case "pickups":
                case "supplies":
                    // Standing over the supplies by the start, hands full and health down a little: the
                    // reticle on the shotgun shows the swap sprite ("pickups"), on the health kit the pickup one.
                    controller.time = 999f;
                    if (controller.playerWeapons is { } inv)
                    {
                        inv.UpdateTotalWeapons();
                        inv.maxWeapons = inv.totalWeapons;
                    }
                    controller.player?.GetComponent<Player.FPSPlayer>()?.ApplyDamage(30f);
                    if (controller.player is { } body)
                        body.Placement.Position += body.Placement.Forward * 3.2f;
                    if (Scene.FindComponent<Player.SmoothMouseLook>() is { } look)
                        (look.rotationX, look.rotationY) = state == "pickups" ? (-31f, -52f) : (89f, -48f);
                    break;
                case "horde":
                    GatherTheHorde();
                    break;
                case "ragdolls":
                    // The crowd, then every other one shot dead through the damage entry: bodies falling apart.
                    GatherTheHorde();
                    yield return Wait.Seconds(0.3);
                    if (controller.player is { } shooter)
                    {
                        int n = 0;
                        foreach (var victim in Scene.ComponentsOfType<Enemies.CharacterDamage>().ToArray())
                        {
                            if (victim.Object.ActiveInHierarchy && victim.TakesHits && n++ % 2 == 0)
                                victim.ApplyDamage(1000f, shooter.Placement.Forward, shooter.Placement.Position, shooter.Placement, true, false, null, 20f);
                        }
                    }
                    break;
                case "cover":
                    AtTheCover(controller);
                    break;
                case "trap":
                    foreach (var w in AtTheTrap(controller))
                        yield return w;
                    break;
                case "stairs":
                    foreach (var w in OnTheStairs(controller))
                        yield return w;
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
