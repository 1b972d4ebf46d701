using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// Blinks whatever its object shows: a sprite between grey and yellow, a mesh and a light between
/// red and yellow, a canvas group's alpha between 0.4 and 1, all by the same ping-pong of game time.
/// </summary>
public sealed class Flasher : Behaviour
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f);
    public static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>Blink cycles per second factor.</summary>
    public float speed = 1f;

    private SpriteRenderer? sprite;
    private MeshRenderer? mesh;
    private Light? lamp;
    private CanvasGroup? group;

    protected override void OnCreate()
    {
        sprite = GetComponent<SpriteRenderer>();
        mesh = GetComponent<MeshRenderer>();
        lamp = GetComponent<Light>();
        group = GetComponent<CanvasGroup>();
        // Blink this object only, not every renderer sharing its material.
        if (mesh?.Material is { } shared)
            mesh.Material = shared.Clone();
        if (sprite != null)
            sprite.Material = sprite.Material.Clone();
    }

    protected override void OnFrame()
    {
        float p = GameMath.PingPong((float)Clock.Time * speed, 1f);
        if (sprite != null)
            sprite.Material.Color = Color.Lerp(Grey, Yellow, p);
        if (mesh?.Material is { } m)
            m.Color = Color.Lerp(Red, Yellow, p);
        if (lamp != null)
            lamp.Color = Color.Lerp(Red, Yellow, p);
        if (group != null)
            group.Alpha = 0.4f + 0.6f * p;
    }
}
