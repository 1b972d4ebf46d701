using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// A bar over a character's head showing its health, seen only while it is hurt and alive. It
/// turns to face the camera; the red part shrinks toward the left end. Nearer than
/// <see cref="FullSizeFrom"/> it shrinks with the distance, so one at arm's length (a zombie biting)
/// does not spread across the top of the view.
/// </summary>
public class EnemyHealthBar : Behaviour
{
    public const float Width = 0.7f, Height = 0.07f;

    /// <summary>From this far (metres) the bar has its full size; nearer it keeps the look it has here, down to <see cref="SmallestScale"/>.</summary>
    public const float FullSizeFrom = 3f, SmallestScale = 0.3f;

    private static readonly Lazy<Mesh> BarMesh = new(() => MeshBuilder.Box("Health bar", Vector3.One));
    private static readonly Material BackMaterial = new("Health bar back", MaterialKind.Unlit) { Color = new Color(0.08f, 0.08f, 0.08f) };
    private static readonly Material FillMaterial = new("Health bar fill", MaterialKind.Unlit) { Color = new Color(0.85f, 0.1f, 0.08f) };

    public int value = 100;
    public int maximum = 100;

    private MeshRenderer? back, fill;
    private Placement? fillPlacement;
    private Placement? viewer;

    /// <summary>Whether the bar is drawn now.</summary>
    public bool Showing => back is { Enabled: true };

    /// <summary>Builds the bar's two pieces under an object placed over the head.</summary>
    public static EnemyHealthBar Build(Scene scene, Placement parent, Vector3 localPosition)
    {
        var obj = scene.CreateObject("Health Bar", parent);
        obj.Layer = Layers.Character;
        obj.Placement.LocalPosition = localPosition;
        var bar = obj.AddComponent<EnemyHealthBar>();
        bar.back = obj.AddComponent<MeshRenderer>();
        bar.back.Mesh = BarMesh.Value;
        bar.back.Material = BackMaterial;
        obj.Placement.LocalScale = new Vector3(Width, Height, 0.01f);
        var f = scene.CreateObject("Fill", obj.Placement);
        f.Layer = Layers.Character;
        bar.fill = f.AddComponent<MeshRenderer>();
        bar.fill.Mesh = BarMesh.Value;
        bar.fill.Material = FillMaterial;
        bar.fillPlacement = f.Placement;
        bar.Show();
        return bar;
    }

    public void SetMaximum(int max)
    {
        maximum = Math.Max(1, max);
        value = maximum;
        Show();
    }

    /// <summary>The health to show (the character's hit points, whole).</summary>
    public void SetValue(int hitPoints)
    {
        value = hitPoints;
        Show();
    }

    private void Show()
    {
        bool visible = value > 0 && value < maximum;
        if (back != null)
            back.Enabled = visible;
        if (fill != null)
            fill.Enabled = visible;
        if (fillPlacement != null)
        {
            float f = Math.Clamp(value / (float)maximum, 0f, 1f);
            // In the bar's unit space: the fill keeps its left end and stands a little proud of the back.
            fillPlacement.LocalScale = new Vector3(Math.Max(0.001f, f), 0.8f, 1.5f);
            fillPlacement.LocalPosition = new Vector3(-(1f - f) * 0.5f, 0f, -0.6f);
        }
    }

    protected override void OnLateFrame()
    {
        if (!Showing)
            return;
        viewer ??= Scene.FindWithTag(Tags.MainCamera)?.Placement;
        if (viewer == null)
            return;
        var to = viewer.Position - Placement.Position;
        float k = Math.Clamp(to.Length() / FullSizeFrom, SmallestScale, 1f);
        Placement.LocalScale = new Vector3(Width * k, Height * k, 0.01f);
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f)
            return;
        // The bar faces away from the camera so that its left end is the viewer's left.
        Placement.Rotation = GameMath.LookRotation(-Vector3.Normalize(to));
    }
}
