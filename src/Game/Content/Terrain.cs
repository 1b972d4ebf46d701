using System.Numerics;

namespace GrimQuarter.Game.Content;

/// <summary>
/// Open ground as a height grid with a texture blend per vertex: layer 0 dirt, 1 grass, 2 gravel,
/// 3 sand (the step behaviour's terrain indices). Positions are in district space.
/// </summary>
public sealed class TerrainPatch
{
    public static readonly string[] Layers = [TextureNames.Dirt, TextureNames.Grass, TextureNames.Gravel, TextureNames.Sand];

    public TerrainPatch(Vector3 origin, float cellSize, int cellsX, int cellsZ)
    {
        Origin = origin;
        CellSize = cellSize;
        CellsX = cellsX;
        CellsZ = cellsZ;
        Heights = new float[(cellsX + 1) * (cellsZ + 1)];
        Weights = new float[(cellsX + 1) * (cellsZ + 1) * Layers.Length];
        Holes = new bool[cellsX * cellsZ];
    }

    /// <summary>The corner of the grid with the lowest X and Z; heights are added to its Y.</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int CellsX { get; }
    public int CellsZ { get; }
    public float[] Heights { get; }
    public float[] Weights { get; }

    /// <summary>Cells left open (a pool sunk into the ground).</summary>
    public bool[] Holes { get; }

    public int VertexIndex(int x, int z) => z * (CellsX + 1) + x;

    public bool Contains(float x, float z) =>
        x >= Origin.X && z >= Origin.Z && x <= Origin.X + CellsX * CellSize && z <= Origin.Z + CellsZ * CellSize;

    /// <summary>Ground height at a point (bilinear between the grid heights), or null outside or over a hole.</summary>
    public float? HeightAt(float x, float z)
    {
        if (!Contains(x, z))
            return null;
        float fx = (x - Origin.X) / CellSize, fz = (z - Origin.Z) / CellSize;
        int cx = Math.Min(CellsX - 1, (int)fx), cz = Math.Min(CellsZ - 1, (int)fz);
        if (Holes[cz * CellsX + cx])
            return null;
        float tx = fx - cx, tz = fz - cz;
        float h00 = Heights[VertexIndex(cx, cz)], h10 = Heights[VertexIndex(cx + 1, cz)];
        float h01 = Heights[VertexIndex(cx, cz + 1)], h11 = Heights[VertexIndex(cx + 1, cz + 1)];
        return Origin.Y + (h00 + (h10 - h00) * tx) * (1 - tz) + (h01 + (h11 - h01) * tx) * tz;
    }

    /// <summary>The layer with the largest blend weight at the nearest vertex (what the feet hear), or −1 outside.</summary>
    public int DominantLayerAt(float x, float z)
    {
        if (!Contains(x, z))
            return -1;
        int vx = Math.Clamp((int)MathF.Round((x - Origin.X) / CellSize), 0, CellsX);
        int vz = Math.Clamp((int)MathF.Round((z - Origin.Z) / CellSize), 0, CellsZ);
        int i = VertexIndex(vx, vz) * Layers.Length;
        int best = 0;
        for (int l = 1; l < Layers.Length; l++)
        {
            if (Weights[i + l] > Weights[i + best])
                best = l;
        }
        return best;
    }
}
