using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Enemies;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Red dots on the minimap where the living hostile characters are, blue ones for the player's
/// allies. The map itself leaves the characters out (from up there they are specks of a pixel or
/// two), so without these a last enemy who keeps away is not to be found, nor an officer who went
/// on ahead. One beyond the map's edge sits on the edge, in its direction.
/// </summary>
public sealed class MiniMapMarkers : Behaviour
{
    private const float Edge = 5f;

    public MiniMap? Map;
    public NPCRegistry? Registry;
    public Color MarkerColor = new(0.9f, 0.15f, 0.12f);
    public Color AllyColor = new(0.25f, 0.6f, 1f);

    private readonly List<Image> dots = [], allyDots = [];

    /// <summary>Enemy dots now shown, in the map frame's pixels from its centre (x right, y up).</summary>
    public IEnumerable<Vector2> Shown => Positions(dots);

    /// <summary>Ally dots now shown, as <see cref="Shown"/>.</summary>
    public IEnumerable<Vector2> ShownAllies => Positions(allyDots);

    private static IEnumerable<Vector2> Positions(List<Image> list) => list.Where(d => d.Object.ActiveSelf).Select(d => d.Object.GetComponent<RectPlacement>()!.AnchoredPosition);

    protected override void OnLateFrame()
    {
        Map ??= GetComponent<MiniMap>();
        Registry ??= Scene.Find(NPCRegistry.ObjectName)?.GetComponent<NPCRegistry>();
        var camera = Map?.MapCamera;
        var frame = GetComponent<RectPlacement>();
        int used = 0, allies = 0;
        if (camera != null && frame != null && Registry != null)
        {
            var half = frame.SizeDelta * 0.5f - new Vector2(Edge);
            foreach (var npc in Registry.npcs)
            {
                if (!npc.Object.ActiveInHierarchy)
                    continue;
                var vp = camera.WorldToViewportPoint(npc.Placement.Position);
                var at = new Vector2((vp.X - 0.5f) * frame.SizeDelta.X, (vp.Y - 0.5f) * frame.SizeDelta.Y);
                // Off the map: pull it back along its direction onto the edge.
                float scale = MathF.Max(MathF.Abs(at.X) / half.X, MathF.Abs(at.Y) / half.Y);
                if (scale > 1f)
                    at /= scale;
                if (npc.factionNum == 1)
                    Dot(allyDots, allies++, "Ally Marker", AllyColor).AnchoredPosition = at;
                else
                    Dot(dots, used++, "Enemy Marker", MarkerColor).AnchoredPosition = at;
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
            Dot(dots, dots.Count, "Enemy Marker", MarkerColor);
        ShowFirst(dots, used);
        ShowFirst(allyDots, allies);
    }

    private static void ShowFirst(List<Image> list, int used)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Object.ActiveSelf != i < used)
                list[i].Object.SetActive(i < used);
        }
    }

    private RectPlacement Dot(List<Image> list, int i, string name, Color colour)
    {
        if (i == list.Count)
        {
            var dot = UiObjects.CreateImage(Scene, name, Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f), colour);
            dot.CornerRadius = 4f;
            dot.RaycastTarget = false;
            list.Add(dot);
        }
        return list[i].Object.GetComponent<RectPlacement>()!;
    }
}
