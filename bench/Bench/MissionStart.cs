/*
 * Brings a headless host into a playable mission in two calls: Load fills the store and opens the
 * gameplay scene, then BeginPlay, which needs that scene, dismisses the briefing and returns its
 * LevelManager.
 */
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Bench;

/// <summary>A mission loaded headless and past its briefing, as a player who pressed ok finds it.</summary>
internal static class MissionStart
{
    /// <summary>
    /// The keys are stored before the scene loads, so that it can read them; a null equipped leaves
    /// EquipeItem untouched.
    /// </summary>
    public static void Load(TestHost host, int mission, int? equipped = null)
    {
        host.Store.SetInt(SaveKeys.Levels, mission);
        if (equipped is int item)
            host.Store.SetInt(SaveKeys.EquipeItem, item);
        GameScenes.Register(host.App);
        host.App.LoadScene(GameScenes.GameplayIndex);
        host.Step();
    }

    public static LevelManager BeginPlay(TestHost host)
    {
        var controller = host.Scene.FindWithTag(GrimQuarter.Game.Names.Tags.LevelManager)!.GetComponent<LevelManager>()!;
        host.Scene.FindComponent<ObjectiveScript>()!.OkButton();
        controller.InstructionOk();
        controller.HidePlayer();
        return controller;
    }
}
