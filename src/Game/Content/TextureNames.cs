/*
 * Holds the string keys that tie generated textures and sprites to the code that asks for them,
 * plus the real-world size of one texture repeat. TerrainPatch takes its ground layers from these
 * constants, and TileMetres switches on them to turn a name into metres per repeat. The two lists
 * are written by hand, so a new constant must also be added to its list, and a new surface needs
 * its own arm in TileMetres unless 1 m suits it. An unknown name raises no error there, because
 * the default arm also returns 1.
 */
namespace GrimQuarter.Game.Content;

/// <summary>Names of every generated texture and sprite; look-ups use these, never literals.</summary>
public static class TextureNames
{
    /// <summary>
    /// These must stay const, not static readonly, because the patterns in TileMetres accept only
    /// compile-time constants.
    /// </summary>
    public const string Brick = "brick";
    public const string Concrete = "concrete";
    public const string Asphalt = "asphalt";
    public const string Road = "road";
    public const string Pavement = "pavement";
    public const string Grass = "grass";
    /// <summary>
    /// Declaration order carries no meaning: TerrainPatch.Layers puts dirt at index 0 and grass at
    /// 1, and its blend weights follow that array.
    /// </summary>
    public const string Dirt = "dirt";
    public const string Sand = "sand";
    public const string Gravel = "gravel";
    public const string Metal = "metal";
    public const string Corrugated = "corrugated";
    public const string Wood = "wood";
    public const string Glass = "glass";
    public const string Water = "water";
    public const string Bark = "bark";
    public const string Leaves = "leaves";
    public const string Roof = "roof";
    /// <summary>
    /// Paint, Rubber, Helipad and Glow have no arm in TileMetres and get their 1 m from the
    /// default.
    /// </summary>
    public const string Paint = "paint";
    public const string Rubber = "rubber";
    public const string Hazard = "hazard";
    public const string Helipad = "helipad";
    public const string Glow = "glow";
    /// <summary>
    /// Both window states map to 1.5 m, so a 3 m span shows two repeats whether lit or not.
    /// </summary>
    public const string WindowLit = "window_lit";
    public const string WindowUnlit = "window_unlit";
    /// <summary>
    /// Lit and plain facades share 6 m per repeat, so swapping one for the other keeps the UV
    /// scale; a 12 m wall shows two repeats, or four bays.
    /// </summary>
    public const string FacadeBrick = "facade_brick";
    public const string FacadeBrickLit = "facade_brick_lit";
    public const string FacadeConcrete = "facade_concrete";
    public const string FacadeConcreteLit = "facade_concrete_lit";
    public const string FacadePlaster = "facade_plaster";
    public const string FacadePlasterLit = "facade_plaster_lit";
    public const string ShopFront = "shopfront";
    public const string ShopFrontLit = "shopfront_lit";
    public const string DoorFront = "doorfront";

    /// <summary>Every surface texture (tiling, opaque unless glass or water).</summary>
    public static readonly string[] Surfaces =
    [
        Brick, Concrete, Asphalt, Road, Pavement, Grass, Dirt, Sand, Gravel, Metal, Corrugated, Wood, Glass,
        Water, Bark, Leaves, Roof, Paint, Rubber, Hazard, Helipad, Glow, WindowLit, WindowUnlit,
        FacadeBrick, FacadeBrickLit, FacadeConcrete, FacadeConcreteLit, FacadePlaster, FacadePlasterLit,
        ShopFront, ShopFrontLit, DoorFront,
    ];

    /// <summary>
    /// Metres of surface that one repeat of each texture covers, for the mesh builder's UV scale.
    /// Facades cover two bays by two floors (3 m each); shop and door fronts two bays by one floor.
    /// </summary>
    public static float TileMetres(string name) => name switch
    {
        Brick or Gravel or Wood => 1f,
        Concrete or Pavement or Grass or Dirt or Sand or Metal or Corrugated or Roof or Glass or Bark or Leaves => 2f,
        Asphalt or Water => 4f,
        Road => 8f,
        FacadeBrick or FacadeBrickLit or FacadeConcrete or FacadeConcreteLit or FacadePlaster or FacadePlasterLit => 6f,
        ShopFront or ShopFrontLit or DoorFront => 6f,
        WindowLit or WindowUnlit => 1.5f,
        Hazard => 1f,
        _ => 1f,
    };
}

/// <summary>Names of the interface sprites (transparent backgrounds, drawn white or in their own colours).</summary>
public static class SpriteNames
{
    /// <summary>
    /// The ui_ prefix on each sprite value keeps it distinct from the surface names.
    /// </summary>
    public const string Button = "ui_button";
    public const string ButtonPressed = "ui_button_pressed";
    public const string Panel = "ui_panel";
    public const string Lock = "ui_lock";
    public const string Coin = "ui_coin";
    public const string Skull = "ui_skull";
    public const string HeadshotSkull = "ui_headshot_skull";
    public const string CrosshairCross = "ui_crosshair_cross";
    public const string CrosshairDot = "ui_crosshair_dot";
    public const string CrosshairCircle = "ui_crosshair_circle";
    public const string HitMarker = "ui_hit_marker";
    public const string PickupReticle = "ui_pickup_reticle";
    public const string SwapReticle = "ui_swap_reticle";
    public const string HealthIcon = "ui_health";
    public const string AmmoIcon = "ui_ammo";
    public const string GrenadeIcon = "ui_grenade";
    public const string PainOverlay = "ui_pain_overlay";

    /// <summary>
    /// Built from constants, so its position among the fields does not matter; readonly fixes the
    /// reference only, and callers must not write to the elements.
    /// </summary>
    public static readonly string[] All =
    [
        Button, ButtonPressed, Panel, Lock, Coin, Skull, HeadshotSkull, CrosshairCross, CrosshairDot,
        CrosshairCircle, HitMarker, PickupReticle, SwapReticle, HealthIcon, AmmoIcon, GrenadeIcon, PainOverlay,
    ];
}
