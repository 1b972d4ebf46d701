using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.World;

/// <summary>
/// The texture blend of a district's open ground, on its collision mesh, for the footsteps: which
/// layer (0 dirt, 1 grass, 2 gravel, 3 sand) weighs most under a point.
/// </summary>
public class TerrainTextures : Behaviour
{
    /// <summary>The patches of open ground, in the district's own space.</summary>
    public IReadOnlyList<TerrainPatch> patches = [];
    /// <summary>The district root the patches are placed in.</summary>
    public Placement? district;

    public int DominantLayer(Vector3 worldPoint)
    {
        var p = district != null ? district.InverseTransformPoint(worldPoint) : worldPoint;
        for (int i = 0; i < patches.Count; i++)
        {
            int layer = patches[i].DominantLayerAt(p.X, p.Z);
            if (layer >= 0)
                return layer;
        }
        return -1;
    }
}
