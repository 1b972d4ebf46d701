using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>How a material is shaded and blended.</summary>
public enum MaterialKind
{
    /// <summary>Sun, ambient, point and spot lights, fog.</summary>
    Lit,
    /// <summary>Colour and texture only, fogged.</summary>
    Unlit,
    /// <summary>Lit, alpha-blended, drawn back to front after the opaque pass.</summary>
    Transparent,
    /// <summary>Unlit, added to what is behind it (flashes, glows, fire), drawn back to front.</summary>
    Additive,
}

/// <summary>
/// Surface settings shared by every renderer that holds the same instance: colours and numbers by
/// property name ("_Color", "_EmissionColor", ...), a texture with tiling, and a kind. Give an object
/// its own colours with <see cref="Clone"/>.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name, MaterialKind kind = MaterialKind.Lit)
    {
        Name = name;
        Kind = kind;
        colors[ColorProperty] = Color.White;
        colors[EmissionColorProperty] = Color.Black;
    }

    public string Name { get; set; }
    public MaterialKind Kind { get; set; }
    public Texture? MainTexture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    /// <summary>Drawn from both sides (leaves, fences, panes seen from inside).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Opaque materials: pixels whose texture alpha is below this are cut out (0 cuts none).</summary>
    public float AlphaCutoff { get; set; }

    /// <summary>The main tint, "_Color".</summary>
    public Color Color
    {
        get => colors[ColorProperty];
        set => colors[ColorProperty] = value;
    }

    /// <summary>Light the surface gives off regardless of lighting, "_EmissionColor".</summary>
    public Color EmissionColor
    {
        get => colors[EmissionColorProperty];
        set => colors[EmissionColorProperty] = value;
    }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);

    /// <summary>A colour property, or transparent black when the material has none by that name.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;

    /// <summary>Sets a colour property, adding it when new.</summary>
    public void SetColor(string name, Color value) => colors[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>A copy with the same settings that can be changed on its own.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Kind)
        {
            MainTexture = MainTexture,
            TextureScale = TextureScale,
            TextureOffset = TextureOffset,
            DoubleSided = DoubleSided,
            AlphaCutoff = AlphaCutoff,
        };
        foreach (var (k, v) in colors)
            m.colors[k] = v;
        foreach (var (k, v) in floats)
            m.floats[k] = v;
        return m;
    }

    /// <summary>Drawn after the opaque pass, sorted back to front.</summary>
    public bool IsBlended => Kind is MaterialKind.Transparent or MaterialKind.Additive;

    public override string ToString() => $"{Name} ({Kind})";
}
