/*
 * Compiles a district layout into meshes, colliders, lights and markers that the builder can turn
 * into objects. Compile sends each piece through BuildPiece into a KitOutput: static pieces share
 * one output per square cell, while a dynamic piece gets an output of its own at the origin. The
 * cell outputs are then flattened into district-wide lists, with collision meshes renamed per cell
 * to keep them apart. An output must be placed before a piece is built into it, since the kit
 * methods receive no position themselves.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>A dynamic piece built in its own frame: meshes and colliders local to its object.</summary>
public sealed record PropGeometry(string Name, PieceKind Kind, Vector3 Position, float Yaw, IReadOnlyDictionary<string, Mesh> Meshes,
    IReadOnlyList<ColliderSpec> Colliders, IReadOnlyList<MarkerSpec> Markers);

/// <summary>
/// A district turned into geometry: static meshes merged by material within square cells (so
/// distant cells can be culled and no mesh outgrows 16-bit indices), colliders, lights, markers,
/// terrains and the dynamic props.
/// </summary>
public sealed class DistrictGeometry
{
    /// <summary>Side of a merge cell in metres, the renderer's static batch cell.</summary>
    public const float CellSize = 48f;

    /// <summary>Building variant flag: a flat roof without a parapet (reached from stairs).</summary>
    public const int NoParapet = 16;

    public required DistrictLayout Layout { get; init; }
    /// <summary>
    /// X and Z are cell indices, not metres: cell (-1, 0) takes pieces placed at x from -48 up to 0
    /// and z from 0 up to 48.
    /// </summary>
    public required IReadOnlyList<(int X, int Z, IReadOnlyDictionary<string, Mesh> Meshes)> Cells { get; init; }
    /// <summary>
    /// Static pieces only, cell by cell and in build order within a cell; the builder's pairing of
    /// ladders with ledges depends on that order. Prop colliders stay with their props.
    /// </summary>
    public required IReadOnlyList<ColliderSpec> Colliders { get; init; }
    public required IReadOnlyList<LightSpec> Lights { get; init; }
    public required IReadOnlyList<MarkerSpec> Markers { get; init; }
    public required IReadOnlyList<TerrainPatch> Terrains { get; init; }
    /// <summary>
    /// Keyed by the same cell-suffixed name that the matching mesh collider carries in MeshName.
    /// </summary>
    public required IReadOnlyDictionary<string, Mesh> CollisionMeshes { get; init; }
    public required IReadOnlyList<PropGeometry> Props { get; init; }

    public int StaticTriangles
    {
        get
        {
            int n = 0;
            foreach (var c in Cells)
            {
                foreach (var m in c.Meshes.Values)
                    n += m.TriangleCount;
            }
            return n;
        }
    }

    public int PropTriangles
    {
        get
        {
            int n = 0;
            foreach (var p in Props)
            {
                foreach (var m in p.Meshes.Values)
                    n += m.TriangleCount;
            }
            return n;
        }
    }

    /// <summary>
    /// Walks the pieces once to fill the outputs, then merges the cells. A cell exists only if a
    /// static piece stands in it.
    /// </summary>
    public static DistrictGeometry Compile(DistrictLayout layout)
    {
        var cells = new Dictionary<(int, int), KitOutput>();
        var props = new List<PropGeometry>();
        // Advances only for dynamic pieces without a name: an unnamed crate, a named van and an
        // unnamed barrel give "Crate 1", the van's own name and "Barrel 2".
        int propIndex = 0;
        foreach (var piece in layout.Pieces)
        {
            if (piece.Dynamic)
            {
                var own = new KitOutput();
                // Building at the origin without yaw keeps the prop's geometry local; its position
                // and yaw travel in PropGeometry and are applied to the object later.
                own.Place(Vector3.Zero, 0f);
                BuildPiece(own, piece, layout.Lighting);
                string name = piece.Name ?? $"{piece.Kind} {++propIndex}";
                props.Add(new PropGeometry(name, piece.Kind, piece.Position, piece.Yaw, own.Batch.ToMeshes(layout.Name + "/" + name),
                    own.Colliders, own.Markers));
                continue;
            }
            // Floor is needed because a plain cast rounds toward zero: x = -10 gives cell -1,
            // where a cast would give 0 and merge it with x = 10. The piece's position alone
            // decides the cell, so a long piece may reach past its edge.
            var key = ((int)MathF.Floor(piece.Position.X / CellSize), (int)MathF.Floor(piece.Position.Z / CellSize));
            if (!cells.TryGetValue(key, out var k))
                cells.Add(key, k = new KitOutput());
            // The output is shared by the whole cell, so it has to be moved to each piece before
            // that piece is built.
            k.Place(piece.Position, piece.Yaw);
            BuildPiece(k, piece, layout.Lighting);
        }
        var cellList = new List<(int, int, IReadOnlyDictionary<string, Mesh>)>();
        var colliders = new List<ColliderSpec>();
        var lights = new List<LightSpec>();
        var markers = new List<MarkerSpec>();
        var terrains = new List<TerrainPatch>();
        var collision = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        // Sorting by x and then z fixes the order of the merged lists, and with it the numbers the
        // builder gives to lights and triggers, instead of leaving it to dictionary enumeration.
        foreach (var ((x, z), k) in cells.OrderBy(c => c.Key.Item1).ThenBy(c => c.Key.Item2))
        {
            cellList.Add((x, z, k.Batch.ToMeshes($"{layout.Name}/cell {x},{z}")));
            foreach (var c in k.Colliders)
            {
                // Each cell's collision meshes get their own name in the district.
                colliders.Add(c.Shape == ColliderShape.Mesh ? c with { MeshName = $"{c.MeshName} {x},{z}" } : c);
            }
            // The suffix must be composed exactly as for the colliders above, or the builder will
            // not find the mesh.
            foreach (var (name, b) in k.CollisionMeshes)
                collision.Add($"{name} {x},{z}", b.ToMesh($"{layout.Name}/{name} {x},{z}"));
            lights.AddRange(k.Lights);
            markers.AddRange(k.Markers);
            terrains.AddRange(k.Terrains);
        }
        // Street lamps are recognised by their exact colour, so lights of other colours stay. A
        // lamp given a different colour would also stay lit.
        if (!layout.Lighting.StreetLightsOn)
            lights.RemoveAll(l => l.Color == CityKit.LampLight);
        return new DistrictGeometry
        {
            Layout = layout,
            Cells = cellList,
            Colliders = colliders,
            Lights = lights,
            Markers = markers,
            Terrains = terrains,
            CollisionMeshes = collision,
            Props = props,
        };
    }

    private static Color TintOr(PlacedPiece p, Color fallback) => p.Tint ?? fallback;

    /// <summary>Builds one piece into an output already placed at the piece.</summary>
    public static void BuildPiece(KitOutput k, PlacedPiece p, DistrictLighting light)
    {
        var s = p.Size;
        // Derived from position and variant with no random source, so moving a piece can change
        // its details. Position x 10, z 2 with variant 1 gives 730 ^ 302 ^ 977 = 37.
        uint seed = (uint)(p.Position.X * 73.0f) ^ (uint)(p.Position.Z * 151.0f) ^ (uint)p.Variant * 977u;
        // Either the whole district has lit windows or this one piece asks for them.
        bool lit = light.WindowsLit || p.Lit;
        switch (p.Kind)
        {
            // One number carries three choices: the remainder by 3 is the wall style, the next
            // base-3 digit the ground floor, and bit 16 removes the parapet. Variant 5 gives style
            // 2 and ground floor 1 with a parapet. The flag counts in the divisions too: 16 alone
            // gives style 1 and ground floor 2.
            case PieceKind.Building:
                CityKit.Building(k, s.X, s.Y, s.Z, (WallStyle)(p.Variant % 3), (GroundFloor)(p.Variant / 3 % 3), lit, seed, parapet: (p.Variant & NoParapet) == 0);
                break;
            case PieceKind.House: CityKit.House(k, s.X, s.Z, TintOr(p, new Color(0.65f, 0.35f, 0.3f)), lit, seed); break;
            case PieceKind.Bank: CityKit.Bank(k, s.X, s.Z, lit); break;
            case PieceKind.Warehouse: CityKit.Warehouse(k, s.X, s.Y, s.Z, TintOr(p, new Color(0.6f, 0.65f, 0.7f))); break;
            case PieceKind.Road: CityKit.Road(k, s.Z, p.Variant == 1); break;
            case PieceKind.Junction: CityKit.Junction(k, s.X); break;
            case PieceKind.Pavement: CityKit.Pavement(k, s.X, s.Z); break;
            case PieceKind.Lawn: GroundKit.Lawn(k, s.X, s.Z); break;
            case PieceKind.Stairs: GroundKit.Stairs(k, s.X, s.Y); break;
            case PieceKind.Park: GroundKit.Park(k, s.X, s.Z, new Vector2(p.Hole.X, p.Hole.Y), new Vector2(p.Hole.Z, p.Hole.W), seed, wasteGround: p.Variant == 1); break;
            case PieceKind.Pool: CityKit.Pool(k, s.X, s.Z, s.Y); break;
            case PieceKind.Sea: CityKit.Sea(k, s.X, s.Z, s.Y); break;
            case PieceKind.QuayWall: CityKit.QuayWall(k, s.X, s.Y); break;
            case PieceKind.Pier: CityKit.Pier(k, s.X, s.Z); break;
            case PieceKind.StreetLamp: CityKit.StreetLamp(k); break;
            // Size defaults to zero, so a height that is not positive means the standard one, here
            // 1.8. Crates, trees, bushes, cranes and ships fall back in the same way.
            case PieceKind.WoodFence: CityKit.WoodFence(k, s.X, s.Y > 0 ? s.Y : 1.8f); break;
            case PieceKind.Railing: CityKit.Railing(k, s.X); break;
            case PieceKind.BrickWall: CityKit.BrickWall(k, s.X, s.Y); break;
            case PieceKind.Barrier: CityKit.Barrier(k, false); break;
            case PieceKind.StripedBarrier: CityKit.Barrier(k, true); break;
            case PieceKind.Crate: CityKit.Crate(k, s.X > 0 ? s.X : 1f, seed); break;
            case PieceKind.Barrel: CityKit.Barrel(k, TintOr(p, new Color(0.65f, 0.15f, 0.1f))); break;
            case PieceKind.GasTank: CityKit.GasTank(k); break;
            case PieceKind.Mine: CityKit.Mine(k); break;
            case PieceKind.BurnBarrel: CityKit.BurnBarrel(k); break;
            case PieceKind.Pontoon: CityKit.Pontoon(k); break;
            case PieceKind.Car: CityKit.Car(k, TintOr(p, new Color(0.2f, 0.3f, 0.6f))); break;
            case PieceKind.Van: CityKit.Van(k, TintOr(p, new Color(0.15f, 0.15f, 0.17f))); break;
            case PieceKind.HeliPad: CityKit.HeliPad(k, s.X); break;
            case PieceKind.Helicopter: CityKit.Helicopter(k, TintOr(p, new Color(0.12f, 0.14f, 0.16f))); break;
            case PieceKind.Tree: CityKit.Tree(k, s.Y > 0 ? s.Y : 7f, seed); break;
            case PieceKind.Bush: CityKit.Bush(k, s.X > 0 ? s.X : 1.4f); break;
            case PieceKind.Bench: CityKit.Bench(k); break;
            case PieceKind.Bin: CityKit.Bin(k); break;
            case PieceKind.Ladder: CityKit.Ladder(k, s.Y); break;
            case PieceKind.LiftShaft: CityKit.LiftShaft(k, s.Y); break;
            case PieceKind.LiftPlatform: CityKit.LiftPlatform(k); break;
            case PieceKind.Container: CityKit.Container(k, p.Variant == 1, TintOr(p, new Color(0.7f, 0.2f, 0.15f))); break;
            case PieceKind.Crane: CityKit.Crane(k, s.Y > 0 ? s.Y : 22f); break;
            case PieceKind.Outskirts: GroundKit.Outskirts(k, s.X, new Vector2(p.Hole.X, p.Hole.Y), new Vector2(p.Hole.Z, p.Hole.W), p.Variant == 1 ? TextureNames.Grass : TextureNames.Concrete); break;
            case PieceKind.Ship: CityKit.Ship(k, s.X > 0 ? s.X : 44f, TintOr(p, new Color(0.55f, 0.15f, 0.12f))); break;
            // A new PieceKind needs a case above; until it has one, compiling a layout that uses
            // it stops here.
            default: throw new ArgumentOutOfRangeException(nameof(p), p.Kind, "No kit piece of this kind.");
        }
    }
}
