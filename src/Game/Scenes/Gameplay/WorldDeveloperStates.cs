using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Developer states for the world's props: the player put by a cluster of barrels (and shooting
/// one), under the water of a pool, at the foot of a ladder climbing it, or in the third-person
/// view holding a rifle (or the pistol, crouched, lying down, looking up or down, seen from the
/// front). Each works in any mission whose district has the thing.
/// </summary>
public static class WorldDeveloperStates
{
    public static readonly string[] Names = ["barrels", "underwater", "underwater-firing", "ladder", "third-person",
        "third-person-rifle", "third-person-pistol", "third-person-crouch", "third-person-prone", "third-person-look-up", "third-person-look-down",
        "third-person-bow", "third-person-shotgun-reload", "third-person-light"];

    public static bool Handles(string state) => Array.IndexOf(Names, state) >= 0;

    /// <summary>Puts the player in place on the first frame (before the view takes its heading).</summary>
    public static void Place(Scene scene, LevelManager controller, string state)
    {
        var player = controller.player;
        var env = controller.environments.FirstOrDefault(e => e != null && e.ActiveSelf);
        if (player == null || env == null)
            return;
        switch (state)
        {
            case "barrels":
                ByTheBarrels(scene, env, player);
                break;
            case "underwater":
            case "underwater-firing":
                InThePool(env, player);
                break;
            case "ladder":
                AtALadder(env, player);
                break;
        }
    }

    private static void ByTheBarrels(Scene scene, SceneObject env, SceneObject player)
    {
        var barrels = env.GetComponentsInChildren<ExplosiveObject>();
        // By the bank when the mission has one, else the barrel with the most neighbours.
        var bank = env.Placement.Find(Districts.DistrictObjectNames.Site(RunState.Of(scene.App).Mission))?.Find("Bank");
        var barrel = bank != null
            ? barrels.OrderBy(b => Vector3.Distance(b.Placement.Position, bank.Position)).FirstOrDefault()
            : barrels.OrderByDescending(b => barrels.Count(o => Vector3.Distance(o.Placement.Position, b.Placement.Position) < 4f)).FirstOrDefault();
        if (barrel == null)
            return;
        var at = barrel.Placement.Position;
        float side = bank != null && at.X < bank.Position.X ? -1f : 1f;
        Face(player.Placement, at + new Vector3(side * 8f, 1f, 3f), at + Vector3.UnitY * 0.45f);
        Target = barrel;
    }

    private static void InThePool(SceneObject env, SceneObject player)
    {
        if (env.GetComponentInChildren<WaterZone>() is not { } water || water.GetComponent<BoxCollider>() is not { } box)
            return;
        var (min, max) = box.Bounds;
        var c = (min + max) * 0.5f;
        var at = new Vector3(c.X, min.Y + 1.05f, min.Z + 1.5f);
        Face(player.Placement, at, at + Vector3.UnitZ * 10f);
    }

    private static void AtALadder(SceneObject env, SceneObject player)
    {
        if (env.GetComponentInChildren<Ladder>() is not { } ladder || ladder.GetComponent<BoxCollider>() is not { } box)
            return;
        var (min, _) = box.Bounds;
        var foot = new Vector3(ladder.Placement.Position.X, min.Y + 1.1f, ladder.Placement.Position.Z) - ladder.Placement.Forward * 0.45f;
        Face(player.Placement, foot, foot + ladder.Placement.Forward * 5f);
    }

    /// <summary>The barrel the "barrels" state sets off.</summary>
    private static ExplosiveObject? Target;

    private static void Face(Placement player, Vector3 at, Vector3 target)
    {
        var d = target - at;
        d.Y = 0f;
        player.SetPositionAndRotation(at, GameMath.LookRotation(Vector3.Normalize(d), Vector3.UnitY));
    }

    /// <summary>What the state does once play has begun.</summary>
    public static IEnumerable<Wait> Steps(AppHost app, LevelManager controller, string state)
    {
        controller.time = 999f;
        var weapons = controller.playerWeapons;
        weapons?.GiveAllWeaponsAndAmmo();
        // Whatever the pointer did while the window opened, the view looks where the state placed the player.
        var look = controller.player?.Scene.FindComponent<Player.SmoothMouseLook>();
        if (look != null)
            look.rotationX = look.rotationY = 0f;
        switch (state)
        {
            case "barrels":
                if (weapons != null)
                    weapons.StartSequence(Weapons.PlayerWeapons.SelectWeaponSequence, weapons.SelectWeapon(5, false, false));
                yield return Wait.Seconds(1.5);
                // The first barrel takes a rifle burst's worth of damage; its neighbours follow by themselves.
                Target?.ApplyDamage(Target.hitPoints);
                break;
            case "underwater":
                // Crouch held keeps a swimmer going down.
                Hold(controller, i => i.crouchHold = true);
                break;
            case "underwater-firing":
                // The rifle kept up under water and its trigger held: bubble trails instead of tracers.
                if (controller.player?.GetComponent<Player.FPSRigidBodyWalker>() is { } swimmer)
                    swimmer.settings.lowerGunForSwim = false;
                if (weapons != null)
                    weapons.StartSequence(Weapons.PlayerWeapons.SelectWeaponSequence, weapons.SelectWeapon(5, false, false));
                Hold(controller, i => i.crouchHold = true);
                yield return Wait.Seconds(2.5);
                Hold(controller, i => i.fireHold = true);
                break;
            case "ladder":
                yield return Wait.Seconds(0.5);
                // Forward while looking up the ladder climbs it, faster the higher the look.
                if (look != null)
                    look.rotationY = 12f;
                Hold(controller, i => i.moveY = 1f);
                break;
            case "third-person":
                if (weapons != null)
                    weapons.StartSequence(Weapons.PlayerWeapons.SelectWeaponSequence, weapons.SelectWeapon(5, false, false));
                yield return Wait.Seconds(1.5);
                bool pressed = false;
                Hold(controller, i =>
                {
                    i.toggleCameraDown = !pressed;
                    pressed = true;
                });
                break;
            case "third-person-rifle" or "third-person-pistol" or "third-person-crouch" or "third-person-prone" or "third-person-look-up" or "third-person-look-down":
                if (weapons != null)
                    weapons.StartSequence(Weapons.PlayerWeapons.SelectWeaponSequence, weapons.SelectWeapon(state == "third-person-pistol" ? 1 : 7, false, false));
                yield return Wait.Seconds(1.2);
                int frames = 0;
                Hold(controller, i =>
                {
                    i.toggleCameraDown = frames++ == 0;
                    i.crouchHold = state == "third-person-crouch";
                    i.proneHold = state == "third-person-prone";
                });
                yield return Wait.Seconds(0.5);
                // Standing still, the view circles the body without turning it: round to its front right.
                if (look != null)
                {
                    look.rotationX += state is "third-person-look-up" or "third-person-look-down" or "third-person-prone" ? 100f : 150f;
                    look.rotationY = state == "third-person-look-up" ? 40f : state is "third-person-look-down" or "third-person-prone" ? -20f : 5f;
                }
                break;
            case "third-person-bow" or "third-person-shotgun-reload" or "third-person-light":
                int slot = state == "third-person-bow" ? 9 : state == "third-person-light" ? 4 : 3;
                if (weapons != null)
                    weapons.StartSequence(Weapons.PlayerWeapons.SelectWeaponSequence, weapons.SelectWeapon(slot, false, false));
                yield return Wait.Seconds(1.2);
                int frame = 0;
                Hold(controller, i =>
                {
                    i.toggleCameraDown = frame == 0;
                    i.flashlightPress = state == "third-person-light" && frame == 2;
                    // Two shots, then a reload: the shells go in one by one.
                    i.fireHold = state == "third-person-shotgun-reload" && (frame is > 20 and < 24 || frame is > 90 and < 94);
                    i.reloadPress = state == "third-person-shotgun-reload" && frame == 200;
                    frame++;
                });
                // Turned after the shots, or the body would turn to face its aim again.
                yield return Wait.Seconds(state == "third-person-shotgun-reload" ? 2.6 : 0.5);
                // The bow's quiver shows from behind and to the side; the reload from the front right.
                if (look != null)
                    look.rotationX += state == "third-person-bow" ? 25f : state == "third-person-shotgun-reload" ? 120f : 0f;
                break;
        }
    }

    /// <summary>Keeps the player's controls in a state every frame, after they have been read.</summary>
    private static void Hold(LevelManager controller, Action<Player.InputControl> hold)
    {
        if (controller.player?.GetComponent<Player.InputControl>() is { } input)
            controller.player.AddComponent(new Holder { input = input, hold = hold });
    }

    [RunOrder(RunOrders.Input + 1)]
    private sealed class Holder : Behaviour
    {
        public Player.InputControl input = null!;
        public Action<Player.InputControl> hold = null!;

        protected override void OnFrame() => hold(input);
    }
}
