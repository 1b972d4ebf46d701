namespace GrimQuarter.Engine.Navigation;

/// <summary>The agent the mesh is baked for, and the grain of the bake.</summary>
public sealed record NavigationSettings
{
    /// <summary>Walls, cars and ledges are kept this far from the walkable area.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Free space needed above a surface to stand on it.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Kerbs and stair steps up to this height are walked over.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float SlopeLimit { get; init; } = 45f;

    /// <summary>
    /// Side of one grid cell. 0.2 m keeps a 1.2 m doorway open for a 0.4 m agent after erosion;
    /// coarser cells close doors sooner, finer ones cost bake time and memory.
    /// </summary>
    public float CellSize { get; init; } = 0.2f;

    /// <summary>An agent within this distance of the mesh (at its feet) is bound to it.</summary>
    public float BindDistance { get; init; } = 1.0f;

    /// <summary>A path's target is moved to the mesh from up to this far away (a player on a car roof).</summary>
    public float DestinationSearchRadius { get; init; } = 3f;

    /// <summary>Layers whose colliders can be stood on.</summary>
    public int WalkableLayers { get; init; } = 1 << 0;

    /// <summary>
    /// Layers that are neither walked on nor in the way: the player, debris, characters and the
    /// lean collider move, so baking them would leave holes where they stood.
    /// </summary>
    public int IgnoredLayers { get; init; } = (1 << 11) | (1 << 12) | (1 << 13) | (1 << 20);

    internal void Validate()
    {
        if (!(CellSize > 0.01f) || !(AgentRadius >= 0f) || !(AgentHeight > 0f) || !(StepHeight >= 0f) || !(SlopeLimit is > 0f and < 90f))
            throw new ArgumentException($"Navigation settings out of range: {this}.");
    }
}
