using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Names;

/// <summary>
/// The names of every button and axis the devices feed and the game reads. The desktop binds
/// keys, mouse and pad to these; the touch controls draw buttons under them.
/// </summary>
public static class ControlNames
{
    // Movement and looking
    public const string Forward = "Forward";
    public const string Back = "Back";
    public const string Left = "Left";
    public const string Right = "Right";
    public const string MoveX = "Joystick Move X";
    public const string MoveY = "Joystick Move Y";
    public const string LookX = "Joystick Look X";
    public const string LookY = "Joystick Look Y";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseWheel = "Mouse Scroll Wheel";
    public const string PadRightTrigger = "Pad Right Trigger";
    public const string PadLeftTrigger = "Pad Left Trigger";
    public const string PadDpadX = "Pad Dpad X";
    public const string PadDpadY = "Pad Dpad Y";

    // Actions
    public const string Fire = "Fire";
    public const string Zoom = "Zoom";
    public const string Reload = "Reload";
    public const string FireMode = "Fire Mode";
    public const string Jump = "Jump";
    public const string Crouch = "Crouch";
    public const string Prone = "Prone";
    public const string Sprint = "Sprint";
    public const string LeanLeft = "Lean Left";
    public const string LeanRight = "Lean Right";
    public const string Use = "Use";
    public const string ToggleCamera = "Toggle Camera";
    public const string ThrowGrenade = "Throw Grenade";
    public const string MeleeAttack = "Melee Attack";
    public const string ToggleFlashlight = "Toggle Flashlight";
    public const string HolsterWeapon = "Holster Weapon";
    public const string DropWeapon = "Drop Weapon";
    public const string BulletTime = "Bullet Time";
    public const string ToggleDeadzoneAiming = "Toggle Deadzone Aiming";
    public const string Help = "Help";
    public const string MainMenu = "Main Menu";
    public const string Pause = "Pause";
    public const string SelectNextWeapon = "Select Next Weapon";
    public const string SelectPreviousWeapon = "Select Previous Weapon";
    public const string SelectNextGrenade = "Select Next Grenade";

    /// <summary>"Select Weapon 0" .. "Select Weapon 9", by digit.</summary>
    public static readonly IReadOnlyList<string> SelectWeapon =
        [.. Enumerable.Range(0, 10).Select(d => "Select Weapon " + d.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>The mission's health-kit button, from the keys (the pointer is the view's in play).</summary>
    public const string HealthKit = "Health Kit";

    /// <summary>Developer aid: kills one enemy when developer mode is on.</summary>
    public const string DevKill = "Dev Kill";

    // Menus (the widgets' own navigation names)
    public const string UiUp = UiSystem.NavigateUp;
    public const string UiDown = UiSystem.NavigateDown;
    public const string UiLeft = UiSystem.NavigateLeft;
    public const string UiRight = UiSystem.NavigateRight;
    public const string UiSubmit = UiSystem.Submit;
    public const string UiBack = "UI Back";

    /// <summary>Every control name above, for the lint test and the desktop's binding table.</summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
    {
        Forward, Back, Left, Right, MoveX, MoveY, LookX, LookY, MouseX, MouseY, MouseWheel,
        PadRightTrigger, PadLeftTrigger, PadDpadX, PadDpadY,
        Fire, Zoom, Reload, FireMode, Jump, Crouch, Prone, Sprint, LeanLeft, LeanRight, Use,
        ToggleCamera, ThrowGrenade, MeleeAttack, ToggleFlashlight, HolsterWeapon, DropWeapon,
        BulletTime, ToggleDeadzoneAiming, Help, MainMenu, Pause,
        SelectNextWeapon, SelectPreviousWeapon, SelectNextGrenade,
        SelectWeapon[0], SelectWeapon[1], SelectWeapon[2], SelectWeapon[3], SelectWeapon[4],
        SelectWeapon[5], SelectWeapon[6], SelectWeapon[7], SelectWeapon[8], SelectWeapon[9],
        HealthKit, DevKill, UiUp, UiDown, UiLeft, UiRight, UiSubmit, UiBack,
    };
}
