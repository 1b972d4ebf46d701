namespace GrimQuarter.Engine.Physics;

/// <summary>A set of the 32 layers, one bit each. Queries take one to choose what they can hit.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>By convention the layer that ordinary queries leave out.</summary>
    public const int IgnoreQueriesLayer = 2;

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>Every layer but <see cref="IgnoreQueriesLayer"/>.</summary>
    public static LayerMask Default => new(~(1 << IgnoreQueriesLayer));

    public static LayerMask Only(int layer) => new(Bit(layer));

    public static LayerMask FromLayers(params ReadOnlySpan<int> layers)
    {
        int v = 0;
        foreach (var l in layers)
            v |= Bit(l);
        return new LayerMask(v);
    }

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;
    public LayerMask With(int layer) => new(Value | Bit(layer));
    public LayerMask Without(int layer) => new(Value & ~Bit(layer));
    public bool IsEmpty => Value == 0;

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);
    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);
    public static LayerMask operator ~(LayerMask a) => new(~a.Value);
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int bits) => new(bits);

    private static int Bit(int layer) => layer is < 0 or > 31
        ? throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.")
        : 1 << layer;

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}

/// <summary>Whether a query sees trigger volumes.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseWorldSetting,
    Ignore,
    Include,
}

/// <summary>How a push given to a body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over one physics step; mass matters.</summary>
    Force,
    /// <summary>Metres per second squared, over one physics step; mass does not matter.</summary>
    Acceleration,
    /// <summary>Newton seconds, at once; mass matters.</summary>
    Impulse,
    /// <summary>Metres per second, at once; mass does not matter.</summary>
    VelocityChange,
}
