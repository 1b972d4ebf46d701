using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>The kit pieces a district is made of.</summary>
public enum PieceKind
{
    Building, House, Bank, Warehouse, Road, Junction, Pavement, Lawn, Stairs, Park, Pool, Sea, QuayWall, Pier,
    StreetLamp, WoodFence, Railing, BrickWall, Barrier, StripedBarrier, Crate, Barrel, GasTank, Mine, BurnBarrel, Pontoon, Car, Van,
    HeliPad, Helicopter, Tree, Bush, Bench, Bin, Ladder, LiftShaft, LiftPlatform, Container, Crane, Ship, Outskirts,
}

/// <summary>
/// One placed kit piece. <see cref="Size"/> is (width, height, depth) where the piece has one
/// (roads: width unused, depth = length); <see cref="Variant"/> picks a style; a dynamic piece
/// becomes its own object (it can move or break) instead of joining the merged static geometry.
/// Outskirts take their texture from <see cref="Variant"/> (0 concrete, 1 grass) and leave
/// <see cref="Hole"/> (min x, min z, max x, max z) open.
/// A park's <see cref="Hole"/> is (centre x, centre z, size x, size z) in the park's frame.
/// </summary>
public sealed record PlacedPiece(PieceKind Kind, Vector3 Position, float Yaw = 0f, Vector3 Size = default, int Variant = 0,
    Color? Tint = null, bool Dynamic = false, string? Name = null, bool Lit = false, Vector4 Hole = default);

/// <summary>Sun, sky, fog and ambient light of a district, and whether its street lights shine.</summary>
public sealed record DistrictLighting(
    Vector3 SunAngles, Color SunColor, float SunIntensity, Color Ambient, Color Sky,
    bool Fog, FogMode FogMode, Color FogColor, float FogDensity, float FogStart, float FogEnd,
    bool StreetLightsOn, bool WindowsLit);

/// <summary>
/// Where a mission plays in its district: the start point ("RL" + number), the spots its enemies
/// stand on, and named props the mission needs (a bank, a helicopter, a girl to save, ...).
/// </summary>
public sealed record MissionSite(int Mission, MarkerSpec Start, IReadOnlyList<Vector3> EnemySpots, IReadOnlyList<MarkerSpec> Props)
{
    /// <summary>Street points near the action that no enemy stands on: room for a trap and those it lets out.</summary>
    public IReadOnlyList<Vector3> SpareSpots { get; init; } = [];

    /// <summary>Street points on the way from the start to the action, the nearest to the start first.</summary>
    public IReadOnlyList<Vector3> WaySpots { get; init; } = [];
}

/// <summary>A district as plain data: pieces, lighting, mission sites.</summary>
public sealed record DistrictLayout(string Name, string Title, DistrictLighting Lighting, IReadOnlyList<PlacedPiece> Pieces,
    IReadOnlyList<MissionSite> Missions, Vector3 Min, Vector3 Max);
