namespace GrimQuarter.Engine.Physics;

/// <summary>How the friction or bounciness of two touching colliders is combined.</summary>
public enum CombineMode
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>
/// Surface values shared by colliders: friction while at rest and while sliding, bounciness
/// (0 keeps nothing of the impact speed, 1 all of it) and how each is combined with the other
/// surface. Of two different modes the later in <see cref="CombineMode"/> wins. Changes reach
/// contacts that already touch.
/// </summary>
public sealed class FrictionMaterial
{
    private readonly List<Collider> users = [];
    private float staticFriction = 0.6f;
    private float dynamicFriction = 0.6f;
    private float bounciness;
    private CombineMode frictionCombine = CombineMode.Average;
    private CombineMode bounceCombine = CombineMode.Average;

    public FrictionMaterial(string name = "Material") => Name = name;

    public FrictionMaterial(string name, float staticFriction, float dynamicFriction, float bounciness = 0f,
        CombineMode frictionCombine = CombineMode.Average, CombineMode bounceCombine = CombineMode.Average)
    {
        Name = name;
        this.staticFriction = Math.Max(0f, staticFriction);
        this.dynamicFriction = Math.Max(0f, dynamicFriction);
        this.bounciness = Math.Clamp(bounciness, 0f, 1f);
        this.frictionCombine = frictionCombine;
        this.bounceCombine = bounceCombine;
    }

    public string Name { get; set; }

    /// <summary>Friction that holds a resting object.</summary>
    public float StaticFriction { get => staticFriction; set { staticFriction = Math.Max(0f, value); Changed(); } }

    /// <summary>Friction that slows a sliding object; the solver uses one coefficient, this one.</summary>
    public float DynamicFriction { get => dynamicFriction; set { dynamicFriction = Math.Max(0f, value); Changed(); } }

    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }
    public CombineMode FrictionCombine { get => frictionCombine; set { frictionCombine = value; Changed(); } }
    public CombineMode BounceCombine { get => bounceCombine; set { bounceCombine = value; Changed(); } }

    /// <summary>Sets both frictions and the friction combine mode in one change.</summary>
    public void SetFriction(float friction, CombineMode combine)
    {
        staticFriction = dynamicFriction = Math.Max(0f, friction);
        frictionCombine = combine;
        Changed();
    }

    internal static float Combine(float a, CombineMode ma, float b, CombineMode mb)
    {
        var mode = (CombineMode)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            CombineMode.Minimum => Math.Min(a, b),
            CombineMode.Multiply => a * b,
            CombineMode.Maximum => Math.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    internal void AddUser(Collider c) => users.Add(c);
    internal void RemoveUser(Collider c) => users.Remove(c);

    private void Changed()
    {
        for (int i = 0; i < users.Count; i++)
            users[i].MaterialChanged();
    }

    public override string ToString() => $"{Name} (friction {staticFriction}/{dynamicFriction}, bounce {bounciness})";
}
