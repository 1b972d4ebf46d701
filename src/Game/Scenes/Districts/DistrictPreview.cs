/*
 * Fills a scene with static geometry and one tagged main camera, so the result can be looked at
 * without running a mission. Build checks the view name, then either hands over to BuildKitLineUp
 * or compiles the district's layout, builds it and places the camera from the first mission's
 * start. BuildKitLineUp compiles a layout holding a single floor piece and sets the kit samples on
 * it in two rows, using Bounds to space them.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>
/// A scene that shows one district on its own, from street level at its first mission's start
/// point or from above, for screenshots and for looking the districts over.
/// </summary>
public static class DistrictPreview
{
    public static readonly string[] Views = ["street", "above", "kit"];

    /// <summary>
    /// Every kit piece side by side on a plain floor, under the given district's light, seen from
    /// the front and a little above.
    /// </summary>
    public static void BuildKitLineUp(Scene scene, int environment)
    {
        var pieces = new List<PlacedPiece> { new(PieceKind.Outskirts, Vector3.Zero, 0f, new Vector3(400f, 0, 400f)) };
        var layout = DistrictCatalog.Layout(environment);
        // Swapping out the pieces and missions keeps the rest of the layout, so the floor still
        // gets this district's lighting.
        var geometry = DistrictGeometry.Compile(layout with { Pieces = pieces, Missions = [] });
        DistrictBuilder.Build(scene, geometry, new KitMaterials(ContentKit.Shared));
        var materials = new KitMaterials(ContentKit.Shared);
        // Small pieces in a front row, large ones behind.
        float xs = -24f, xl = -52f;
        foreach (var (name, build, _) in KitSamples.All)
        {
            var k = new KitOutput();
            // Placed at the origin without a turn, so the bounds below are in the piece's own
            // space.
            k.Place(Vector3.Zero, 0f);
            build(k);
            var (min, max) = Bounds(k);
            float w = max.X - min.X;
            bool large = w > 6f || max.Y > 6f;
            // Skipped before the row position moves on, so these pieces leave no gap.
            if (name is "sea" or "quay_wall" or "road" or "junction" or "pavement")
                continue;
            // A reference, not a copy: the addition at the end of the loop advances the row this
            // piece stands in.
            ref float x = ref large ? ref xl : ref xs;
            var o = scene.CreateObject(name);
            // Subtracting min.X puts the piece's left edge at x wherever its origin lies. A piece
            // from -2 to 2 at x = -24 stands at -22, and the next one starts at -24 + 4 + 1.5 =
            // -18.5.
            o.Placement.Position = new Vector3(x - min.X, 0f, large ? 30f : 0f);
            foreach (var (material, mesh) in k.Batch.ToMeshes("kit/" + name))
            {
                var part = scene.CreateObject(material, o.Placement);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = materials[material];
            }
            x += w + 1.5f;
        }
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 600f;
        cam.BackgroundColor = layout.Lighting.Sky;
        camObj.Placement.Position = new Vector3(-4f, 11f, -24f);
        camObj.Placement.LookAt(new Vector3(-4f, 2f, 14f));
        cam.FieldOfView = 75f;
    }

    private static (Vector3 Min, Vector3 Max) Bounds(KitOutput k)
    {
        // Starts inside out so that the first mesh replaces both corners; with no materials these
        // start values are returned as they are.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in k.Batch.Materials)
        {
            var mesh = k.Batch.Part(m).ToMesh("b");
            var (a, b) = mesh.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    public static void Build(Scene scene, int environment, string view)
    {
        // Checked before the scene is touched, so a bad name leaves it unchanged.
        if (Array.IndexOf(Views, view) < 0)
            throw new ArgumentException($"The view is 'street', 'above' or 'kit', not '{view}'.", nameof(view));
        if (view == "kit")
        {
            BuildKitLineUp(scene, environment);
            return;
        }
        var geometry = DistrictGeometry.Compile(DistrictCatalog.Layout(environment));
        var root = DistrictBuilder.Build(scene, geometry, new KitMaterials(ContentKit.Shared));
        root.SetActive(true);

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 600f;
        cam.BackgroundColor = geometry.Layout.Lighting.Sky;
        var layout = geometry.Layout;
        if (view == "street")
        {
            // Needs a layout with at least one mission; the order of the mission list decides
            // which start is shown.
            var start = layout.Missions[0].Start;
            camObj.Placement.Position = start.Position + new Vector3(0, 1.7f, 0);
            camObj.Placement.EulerAngles = new Vector3(2f, start.Yaw, 0f);
        }
        else
        {
            // Over the first mission's start, looking down across the district toward its middle.
            var start = layout.Missions[0].Start.Position;
            var centre = (layout.Min + layout.Max) * 0.5f;
            // Level direction from the centre out to the start. The small added vector keeps the
            // sum from being zero, which could not be normalised, when the start lies on the
            // centre. In Downtown the start (0, -22.5) and centre (50, 0) give about (-0.9, 0,
            // -0.43), so the camera backs off to the south-west.
            var away = Vector3.Normalize(new Vector3(start.X - centre.X, 0f, start.Z - centre.Z) + new Vector3(0.01f, 0f, -1f));
            camObj.Placement.Position = start + away * 30f + new Vector3(0f, 55f, 0f);
            // Aims halfway between the start and the centre, which keeps both towards the middle
            // of the picture.
            camObj.Placement.LookAt(new Vector3(centre.X, 0f, centre.Z) * 0.5f + start * 0.5f);
        }
    }
}
