using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Enemies;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Red dots on the minimap where the living hostile characters are. The map itself leaves the
/// characters out (from up there they are specks of a pixel or two), so without these a last enemy
/// who keeps away is not to be found. One beyond the map's edge sits on the edge, in its direction.
/// </summary>
public sealed class MiniMapMarkers : Behaviour
{
    private const float Edge = 5f;

    public MiniMap? Map;
    public NPCRegistry? Registry;
    public Color MarkerColor = new(0.9f, 0.15f, 0.12f);

    private readonly List<Image> dots = [];

    /// <summary>Dots now shown, in the map frame's pixels from its centre (x right, y up).</summary>
    public IEnumerable<Vector2> Shown => dots.Where(d => d.Object.ActiveSelf).Select(d => d.Object.GetComponent<RectPlacement>()!.AnchoredPosition);

    protected override void OnLateFrame()
    {
        Map ??= GetComponent<MiniMap>();
        Registry ??= Scene.Find(NPCRegistry.ObjectName)?.GetComponent<NPCRegistry>();
        var camera = Map?.MapCamera;
        var frame = GetComponent<RectPlacement>();
        int used = 0;
        if (camera != null && frame != null && Registry != null)
        {
            var half = frame.SizeDelta * 0.5f - new Vector2(Edge);
            foreach (var npc in Registry.npcs)
            {
                if (npc.factionNum == 1 || !npc.Object.ActiveInHierarchy)
                    continue;
                var vp = camera.WorldToViewportPoint(npc.Placement.Position);
                var at = new Vector2((vp.X - 0.5f) * frame.SizeDelta.X, (vp.Y - 0.5f) * frame.SizeDelta.Y);
                // Off the map: pull it back along its direction onto the edge.
                float scale = MathF.Max(MathF.Abs(at.X) / half.X, MathF.Abs(at.Y) / half.Y);
                if (scale > 1f)
                    at /= scale;
                Dot(used++).AnchoredPosition = at;
            }
        }
        // Dots for those the spawners hold ready, so that one sent in play finds its dot made.
        var spawners = Scene.ComponentsOfType<NPCSpawner>();
        int ahead = used;
        for (int i = 0; i < spawners.Count; i++)
        {
            if (!spawners[i].IsDestroyed)
                ahead += spawners[i].PreparedCount;
        }
        while (dots.Count < ahead)
            Dot(dots.Count);
        for (int i = 0; i < dots.Count; i++)
        {
            if (dots[i].Object.ActiveSelf != i < used)
                dots[i].Object.SetActive(i < used);
        }
    }

    private RectPlacement Dot(int i)
    {
        if (i == dots.Count)
        {
            var dot = UiObjects.CreateImage(Scene, "Enemy Marker", Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f), MarkerColor);
            dot.CornerRadius = 4f;
            dot.RaycastTarget = false;
            dots.Add(dot);
        }
        return dots[i].Object.GetComponent<RectPlacement>()!;
    }
}
