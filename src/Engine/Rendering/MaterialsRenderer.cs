namespace GrimQuarter.Engine.Rendering;

/// <summary>A renderer that draws its mesh once per material, in order.</summary>
public abstract class MaterialsRenderer : Behaviour
{
    private protected Material[] materials = [];

    public Material[] Materials
    {
        get => materials;
        set => materials = value ?? [];
    }

    /// <summary>The first material (null when there is none); setting it replaces the first or only one.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null)
                materials = [];
            else if (materials.Length == 0)
                materials = [value];
            else
                materials[0] = value;
        }
    }
}
