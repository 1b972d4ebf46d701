using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// The in-game menu of the gameplay scene: the rig's menu in the mission screen's look, its sounds,
/// the pointer held free while it shows, and the three game modes' enemy groups.
/// </summary>
public static class InGameMenu
{
    public const string StoryGroup = "Story Mode Enemies";
    public const string FactionWarGroup = "Faction War Enemies";
    public const string WaveSurvivalGroup = "Wave Survival Enemies";

    /// <summary>The groups by game mode: story, faction war, wave survival.</summary>
    public sealed record ModeGroups(SceneObject Story, SceneObject FactionWar, SceneObject WaveSurvival);

    /// <summary>
    /// Three empty groups under parent, to be filled with each mode's enemies. They start hidden: the
    /// menu shows the stored mode's, so the others' characters never wake.
    /// </summary>
    public static ModeGroups BuildGroups(Scene scene, Placement parent)
    {
        var groups = new ModeGroups(
            scene.CreateObject(StoryGroup, parent),
            scene.CreateObject(FactionWarGroup, parent),
            scene.CreateObject(WaveSurvivalGroup, parent));
        groups.Story.SetActive(false);
        groups.FactionWar.SetActive(false);
        groups.WaveSurvival.SetActive(false);
        return groups;
    }

    public static MainMenu Wire(PlayerRigParts rig, SceneObject hudCanvas, ModeGroups groups)
    {
        var scene = rig.Player.Scene;
        var menu = rig.MouseLook.GetComponent<MainMenu>()!;
        menu.useMainMenu = true;
        menu.scaleWithScreenSize = true;
        menu.buttonWidthScaled = 0.22f;
        menu.buttonHeightScaled = 0.075f;
        menu.fontSizeScaled = 0.016f;
        menu.titleFontSizeScaled = 0.022f;
        menu.menuPosV = 0.3f;
        menu.buttonSpacing = 12f;
        menu.font = Font.SansBold;
        menu.btnTextColor = HudStyle.Text;
        menu.btnActiveTextColor = HudStyle.Accent;
        menu.boxColor = HudStyle.Panel;
        menu.buttonColor = HudStyle.SecondaryButton;
        menu.buttonHoverColor = HudStyle.Button; // dark enough for the accent text of a toggle that is on
        menu.title = "GRIM QUARTER";
        menu.buttonClickFx = Assets.Sound(SoundNames.UiClick);
        menu.beepClickFx = Assets.Sound(SoundNames.UiRefuse);
        menu.invulClickFx = Assets.Sound(SoundNames.UiInvulnerable);
        menu.giveAllClickFx = Assets.Sound(SoundNames.UiGiveAll);
        menu.npcGroups = [groups.Story, groups.FactionWar, groups.WaveSurvival];
        var hold = scene.CreateObject("In-Game Menu Pointer", hudCanvas.Placement);
        hold.AddComponent<PointerPanel>();
        hold.SetActive(false);
        menu.pointerPanel = hold;
        return menu;
    }
}
