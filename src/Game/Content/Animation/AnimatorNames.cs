/*
 * Holds the strings and numbers by which game code and animation controllers refer to the same
 * parameter, so both sides must take them from here to match. CharacterControllers, for one,
 * registers AnimState, Attack, Hit and Dead on its controller and writes its transition conditions
 * with the same constants. Names are grouped by the animator that uses them, and some groups also
 * have arrays listing their names by parameter type. Those arrays are written by hand, so a new
 * constant has to be added to its array as well.
 */
namespace GrimQuarter.Game.Content.Animation;

/// <summary>Every animator parameter, trigger and event name the game uses, in one table.</summary>
public static class AnimatorNames
{
    // Characters (zombies, criminals, allies).
    public const string AnimState = "AnimState";
    /// <summary>
    /// A trigger that CharacterControllers accepts from any state while Dead is false; AnimState
    /// then decides which pose follows the strike.
    /// </summary>
    public const string Attack = "Attack";
    /// <summary>Extra to the character vocabulary: a short flinch.</summary>
    public const string Hit = "Hit";
    /// <summary>Extra to the character vocabulary: plays the fall and holds it.</summary>
    public const string Dead = "Dead";

    /// <summary>Values of "AnimState".</summary>
    public const int StateIdle = 0, StateWalk = 1, StateRun = 2, StateAttack = 3;

    // Camera rig.
    public const string CamJump = "CamJump";
    public const string CamLand = "CamLand";
    public const string CamSwitch = "CamSwitch";
    public const string CamIdle = "CamIdle";
    public const string CamReloadMP5 = "CamReloadMP5";
    public const string CamReloadAK47 = "CamReloadAK47";
    public const string CamReloadPistol = "CamReloadPistol";
    public const string CamReloadSingle = "CamReloadSingle";
    public const string CamMeleeSwingRight = "CamMeleeSwingRight";
    public const string CamMeleeSwingLeft = "CamMeleeSwingLeft";

    /// <summary>
    /// Repeats the ten camera rig constants above; a name left out here is missed by code that
    /// walks the array.
    /// </summary>
    public static readonly string[] CameraTriggers =
    [
        CamJump, CamLand, CamSwitch, CamIdle, CamReloadMP5, CamReloadAK47, CamReloadPistol, CamReloadSingle,
        CamMeleeSwingRight, CamMeleeSwingLeft,
    ];

    // Weapon objects (first-person view models).
    public const string Ready = "Ready";
    public const string Fire = "Fire";
    public const string Reload = "Reload";
    public const string Switch = "Switch";
    public const string SwitchReverse = "SwitchReverse";
    public const string SprintBack = "SprintBack";
    public const string Sprinting = "Sprinting";
    public const string SprintingReverse = "SprintingReverse";
    public const string Neutral = "Neutral";
    public const string Pull = "Pull";
    public const string IdleForward = "IdleForward";
    public const string Pump = "Pump";
    public const string MeleeSwingRight = "MeleeSwingRight";
    public const string MeleeSwingLeft = "MeleeSwingLeft";
    public const string Melee = "Melee";

    /// <summary>
    /// Covers the whole weapon group. Being readonly protects only the array reference, so treat
    /// the shared elements as fixed.
    /// </summary>
    public static readonly string[] WeaponTriggers =
    [
        Ready, Fire, Reload, Switch, SwitchReverse, SprintBack, Sprinting, SprintingReverse, Neutral, Pull, IdleForward,
        Pump, MeleeSwingRight, MeleeSwingLeft, Melee,
    ];

    // Weapon pivot.
    public const string WeaponJump = "WeaponJump";
    public const string WeaponLand = "WeaponLand";

    // Bob animator on the camera object.
    public const string Walking = "Walking";
    /// <summary>
    /// Has the same text as the weapon trigger Sprinting, under a second identifier because one
    /// class cannot declare Sprinting twice. Changing one string leaves the other as it was.
    /// </summary>
    public const string SprintingBob = "Sprinting";
    public const string Idle = "Idle";
    /// <summary>Extra to the bob vocabulary: with "Walking", picks the crouched or prone step.</summary>
    public const string Crouching = "Crouching";
    public const string Prone = "Prone";

    // Player body.
    public const string MoveX = "MoveX";
    public const string MoveY = "MoveY";
    public const string StrafeAmt = "StrafeAmt";
    public const string ForwardSpeed = "ForwardSpeed";
    public const string MoveDir = "MoveDir";
    public const string MoveState = "MoveState";
    public const string ProneTransition = "ProneTransition";
    public const string SwimBlend = "SwimBlend";
    public const string ArmsState = "ArmsState";
    public const string WeaponType = "WeaponType";
    public const string ShotgunAnim = "ShotgunAnim";
    public const string OffhandMeleeBash = "OffhandMeleeBash";
    /// <summary>
    /// Equals the bob group's Idle in text but is kept as its own constant, so the body's name can
    /// change without touching the bob's.
    /// </summary>
    public const string BodyIdle = "Idle";
    public const string Throw = "Throw";
    public const string Release = "Release";
    public const string BowPull = "BowPull";
    public const string ReloadSingle = "ReloadSingle";
    public const string ReloadLast = "ReloadLast";
    public const string OffhandMelee = "OffhandMelee";
    public const string SwingLeft = "SwingLeft";
    public const string SwingRight = "SwingRight";

    /// <summary>
    /// The four body arrays split the names by value type, and a name belongs in the one matching
    /// how its parameter is declared. MoveX is a float, for example, while MoveDir is a whole
    /// number.
    /// </summary>
    public static readonly string[] BodyFloats = [MoveX, MoveY, StrafeAmt, ForwardSpeed, SwimBlend];
    public static readonly string[] BodyInts = [MoveDir, MoveState, ProneTransition, ArmsState, WeaponType];
    public static readonly string[] BodyBools = [ShotgunAnim, OffhandMeleeBash];
    /// <summary>
    /// Fire, Reload and Pull come from the weapon group, so renaming one of them there renames the
    /// body's trigger too.
    /// </summary>
    public static readonly string[] BodyTriggers = [Fire, Reload, Pull, BodyIdle, Throw, Release, BowPull, ReloadSingle, ReloadLast, OffhandMelee, SwingLeft, SwingRight];

    // Clip events and the component members clips write.
    public const string FootstepEvent = "FootstepSfx";
    public const string CamAndWeapAnims = "CamAndWeapAnims";
    /// <summary>
    /// The value starts with a lower-case letter, unlike the constant, and C# string comparison is
    /// case-sensitive by default, so keep the exact spelling.
    /// </summary>
    public const string CamPosAnim = "camPosAnim";
    public const string CamAngleAnim = "camAngleAnim";
    public const string WeapPosAnim = "weapPosAnim";
    public const string WeapAngleAnim = "weapAngleAnim";
    public const string CameraControl = "CameraControl";
    public const string CameraAnglesAnim = "CameraAnglesAnim";
    public const string WeaponPivot = "WeaponPivot";
    public const string AnimOffsetTarg = "animOffsetTarg";
}
