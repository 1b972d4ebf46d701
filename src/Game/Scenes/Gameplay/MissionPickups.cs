using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Supplies laid out near each mission's start: a health kit, a box of pistol cartridges, a drink,
/// and on every fourth mission a shotgun to take (the swap reticle shows when hands are full).
/// </summary>
public static class MissionPickups
{
    public static void Place(Scene scene, SceneObject group, MissionSite site)
    {
        var start = site.Start.Position;
        var heading = GameMath.Euler(0f, site.Start.Yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        var right = Vector3.Transform(Vector3.UnitX, heading);
        var ground = start with { Y = start.Y + 0.02f };
        Put(scene, group, PickupSet.HealthKit, ground + forward * 3f + right * 1.4f, heading);
        Put(scene, group, PickupSet.Ammo(1, 16), ground + forward * 3f - right * 1.4f, heading);
        Put(scene, group, PickupSet.Drink, ground + forward * 3.6f + right * 1.9f, heading);
        if (site.Mission % 4 == 1)
            Put(scene, group, PickupSet.Weapon(3), ground + forward * 4.2f - right * 0.6f, heading);
    }

    private static void Put(Scene scene, SceneObject group, Template t, Vector3 at, Quaternion heading) =>
        scene.Instantiate(t, at, heading, group.Placement);
}
