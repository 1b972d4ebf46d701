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
    public static readonly string[] Views = ["street", "above"];

    public static void Build(Scene scene, int environment, string view)
    {
        if (Array.IndexOf(Views, view) < 0)
            throw new ArgumentException($"The view is 'street' or 'above', not '{view}'.", nameof(view));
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
            var start = layout.Missions[0].Start;
            camObj.Placement.Position = start.Position + new Vector3(0, 1.7f, 0);
            camObj.Placement.EulerAngles = new Vector3(2f, start.Yaw, 0f);
        }
        else
        {
            // Over the first mission's start, looking down across the district toward its middle.
            var start = layout.Missions[0].Start.Position;
            var centre = (layout.Min + layout.Max) * 0.5f;
            var away = Vector3.Normalize(new Vector3(start.X - centre.X, 0f, start.Z - centre.Z) + new Vector3(0.01f, 0f, -1f));
            camObj.Placement.Position = start + away * 30f + new Vector3(0f, 55f, 0f);
            camObj.Placement.LookAt(new Vector3(centre.X, 0f, centre.Z) * 0.5f + start * 0.5f);
        }
    }
}
