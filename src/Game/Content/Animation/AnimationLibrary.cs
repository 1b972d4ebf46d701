using GrimQuarter.Engine.Animation;

namespace GrimQuarter.Game.Content.Animation;

/// <summary>
/// The game's controllers, each built once per run on first use and shared by every animator that
/// plays it (a controller is read-only once in use). The factories build fresh ones for tests and tools.
/// </summary>
public static class AnimationLibrary
{
    private static readonly Lazy<AnimatorController> Zombie = new(() => CharacterControllers.Create(CharacterKind.Zombie));
    private static readonly Lazy<AnimatorController> Criminal = new(() => CharacterControllers.Create(CharacterKind.Criminal));
    private static readonly Lazy<AnimatorController> Ally = new(() => CharacterControllers.Create(CharacterKind.Ally));
    private static readonly Lazy<AnimatorController> Body = new(PlayerBodyController.Create);
    private static readonly Lazy<AnimatorController> CameraController = new(ViewControllers.Camera);
    private static readonly Lazy<AnimatorController> BobController = new(ViewControllers.Bob);
    private static readonly Lazy<AnimatorController> PivotController = new(ViewControllers.Pivot);
    private static readonly Lazy<AnimatorController> HeldController = new(WeaponControllers.HeldModel);
    private static readonly Lazy<AnimatorController>[] Weapons = Array.ConvertAll(Enum.GetValues<WeaponKind>(),
        k => new Lazy<AnimatorController>(() => WeaponControllers.Create(k)));

    public static AnimatorController Character(CharacterKind kind) => kind switch
    {
        CharacterKind.Zombie => Zombie.Value,
        CharacterKind.Criminal => Criminal.Value,
        _ => Ally.Value,
    };

    public static AnimatorController PlayerBody => Body.Value;
    public static AnimatorController Camera => CameraController.Value;
    public static AnimatorController Bob => BobController.Value;
    public static AnimatorController Pivot => PivotController.Value;
    /// <summary>The third-person body's held weapon model (pump, handgun kick).</summary>
    public static AnimatorController HeldWeapon => HeldController.Value;

    /// <summary>The view-model controller of a weapon kind, for weapon objects at scale 1.</summary>
    public static AnimatorController Weapon(WeaponKind kind) => Weapons[(int)kind].Value;
}
