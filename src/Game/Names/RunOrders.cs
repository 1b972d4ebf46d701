using GrimQuarter.Engine.Navigation;

namespace GrimQuarter.Game.Names;

/// <summary>
/// When each behaviour runs within a frame, lowest first; behaviours without one run at 0 in
/// creation order. Input is read before anything moves; re-centring comes after everything else.
/// </summary>
public static class RunOrders
{
    public const int Input = -100;
    public const int Vitals = -50;
    public const int AimState = -49;
    public const int UseAction = -48;
    public const int Reticle = -47;
    public const int Drag = -46;

    /// <summary>After the weapons have fired this frame, so a shot's kick shows at once.</summary>
    public const int Sights = 10;

    /// <summary>Just before the sights, which take its offsets.</summary>
    public const int GunSway = 9;
    public const int Walker = -20;
    public const int MouseLook = -10;
    public const int Camera = -5;
    public const int Default = 0;
    public const int PathAgents = PathAgent.MoveRunOrder;
    public const int WorldRecenter = 1000;
}
