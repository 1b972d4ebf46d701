/*
 * Builds one of three display scenes from the generated models, chosen by name in Build.
 * Characters and Weapons share a pattern: Stage sets light and sky, Floor lays the ground,
 * MainCamera places the camera, and Label then projects world points through that camera to put
 * text on a canvas. Views instead gives each weapon its own camera and a cell of the screen, and
 * works out label positions from the grid. Label positions are fixed when the scene is built, so
 * they do not follow a camera moved later.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;
using GrimQuarter.Game.Content.Weapons;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>
/// Line-ups for looking the generated characters and weapons over: every outfit in two variants on
/// a plain floor, every weapon's world model on a wall display, and every view model as the player
/// sees it (one small view each). Labels name each model; the frame is laid out for 16:9.
/// </summary>
public static class LineUpPreview
{
    /// <summary>
    /// Used here only for the error text; the switch in Build decides what is accepted, so a new
    /// line-up has to be added in both places.
    /// </summary>
    public static readonly string[] Names = ["characters", "weapons", "views"];

    private const float Aspect = 16f / 9f;
    /// <summary>
    /// Canvas size that label positions are worked out in. Its ratio has to stay equal to Aspect,
    /// or projected labels drift sideways from their models.
    /// </summary>
    private const float RefWidth = 1280f, RefHeight = 720f;

    public static void Build(Scene scene, string lineUp)
    {
        switch (lineUp)
        {
            case "characters": Characters(scene); break;
            case "weapons": Weapons(scene); break;
            case "views": Views(scene); break;
            default: throw new ArgumentException($"The line-up is one of {string.Join(", ", Names)}, not '{lineUp}'.", nameof(lineUp));
        }
    }

    private static void Characters(Scene scene)
    {
        Stage(scene, new Color(0.42f, 0.5f, 0.6f), sunAngles: new Vector3(38f, 25f, 0f));
        Floor(scene, TextureNames.Pavement, 40f);
        // The camera's position and the depth of the back row are shared with the placing of the
        // back figures below, so moving the camera keeps the two rows interleaved.
        const float camX = 0.45f, camZ = -7.2f, back = 1.6f;
        var cam = MainCamera(scene, new Vector3(camX, 2.2f, camZ), new Vector3(camX, 0.85f, 0.8f), 40f);
        var canvas = UiObjects.CreateCanvas(scene, "Labels", sortOrder: 5).Object;
        Title(scene, canvas, "Characters: each outfit in two variants (front and back row)");
        // Variant 0 in front, another variant behind, placed to show between the front figures.
        const float spacing = 1.5f;
        int count = CharacterOutfits.All.Length;
        for (int i = 0; i < count; i++)
        {
            var outfit = CharacterOutfits.All[i];
            // Centres the row on x = 0: four outfits would stand at -2.25, -0.75, 0.75 and 2.25.
            float x = (i - (count - 1) * 0.5f) * spacing;
            for (int v = 0; v < 2; v++)
            {
                var body = scene.CreateObject($"{outfit} {v}");
                // Follows the line of sight from the camera through the midpoint between two front
                // figures on to the back row. For x = 0 the midpoint is 0.75, and 0.45 + 0.3 * 8.8
                // / 7.2 gives about 0.82. Simply adding half the spacing would let perspective
                // pull the back figure towards the middle of the picture.
                float bx = camX + (x + spacing * 0.5f - camX) * (back - camZ) / -camZ;
                body.Placement.Position = v == 0 ? new Vector3(x, 0f, 0f) : new Vector3(bx, 0f, back);
                body.Placement.EulerAngles = new Vector3(0f, 180f + (v == 0 ? 10f : -10f), 0f);
                // The front figure gets variant 1 and the back one variant 4.
                CharacterRig.Build(body, outfit, v * 3 + 1);
            }
            // One label serves both figures of an outfit, set just below the front one's feet.
            Label(scene, canvas, cam, new Vector3(x, -0.12f, 0f), outfit.ToString(), 22);
        }
    }

    private static void Weapons(Scene scene)
    {
        Stage(scene, new Color(0.2f, 0.22f, 0.26f), sunAngles: new Vector3(35f, -20f, 0f));
        Floor(scene, TextureNames.Concrete, 20f);
        var wall = scene.CreateObject("Display Wall");
        wall.Placement.Position = new Vector3(0f, 1.2f, 0.35f);
        // The plane is made lying flat, as Floor uses it; this turn stands it upright, facing the
        // camera, behind the weapons at z = 0.
        wall.Placement.EulerAngles = new Vector3(-90f, 0f, 0f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = MeshBuilder.Plane("wall", 8f, 3f, uvPerMetre: 2f);
        wr.Material = new Material("wall") { MainTexture = ContentKit.Shared.Textures[TextureNames.Concrete], Color = new Color(0.85f, 0.85f, 0.88f) };
        var cam = MainCamera(scene, new Vector3(0.15f, 1.25f, -2.9f), new Vector3(0.15f, 1.2f, 0f), 40f);
        var canvas = UiObjects.CreateCanvas(scene, "Labels", sortOrder: 5).Object;
        Title(scene, canvas, "Weapons: world models (true size), muzzles marked red, ejection ports yellow");
        (WeaponModel Model, Vector3 At)[] rows =
        [
            (WeaponModel.Shotgun, new Vector3(-1.0f, 1.78f, 0f)), (WeaponModel.Sniper, new Vector3(0.35f, 1.78f, 0f)),
            (WeaponModel.AK47, new Vector3(-1.0f, 1.4f, 0f)), (WeaponModel.M4, new Vector3(0.2f, 1.4f, 0f)),
            (WeaponModel.MP5, new Vector3(-1.05f, 1.02f, 0f)), (WeaponModel.M1911, new Vector3(-0.4f, 1.02f, 0f)),
            (WeaponModel.Knife, new Vector3(0.05f, 1.02f, 0f)), (WeaponModel.Grenade, new Vector3(0.45f, 1.02f, 0f)),
            (WeaponModel.Hands, new Vector3(0.8f, 1.02f, 0f)), (WeaponModel.Bow, new Vector3(1.45f, 1.28f, 0f)),
        ];
        foreach (var (model, at) in rows)
        {
            var holder = scene.CreateObject(model.ToString());
            var g = WeaponModels.WorldGeometry(model);
            // Side on, muzzle to the right, centred on its spot.
            holder.Placement.EulerAngles = new Vector3(0f, 90f, 0f);
            var (min, max) = Bounds(g);
            // The bounds are in the model's own space, so their centre is turned with the holder
            // before it is subtracted; the rotation must therefore be set first. With a turned
            // centre of (0.2, 0.05, 0), the AK47's holder goes to (-1.2, 1.35, 0) and its box is
            // centred on (-1, 1.4, 0).
            var centre = Vector3.Transform((min + max) * 0.5f, holder.Placement.Rotation);
            holder.Placement.Position = at - centre;
            var root = WeaponModels.BuildWorld(scene, holder.Placement, model);
            // The exclamation mark only quiets the compiler and checks nothing: every model listed
            // above is expected to have both named points.
            Marker(scene, root.Placement.Find(WeaponModels.MuzzleName)!, new Color(1f, 0.15f, 0.1f));
            Marker(scene, root.Placement.Find(WeaponModels.ShellEjectName)!, new Color(1f, 0.85f, 0.1f));
            // Half the model's height plus a gap, so a weapon 0.2 high has its label 0.17 below
            // its centre. The holder's turn is about the vertical axis and leaves the height as
            // measured. The bow has its own drop and a shift to the left.
            float below = model == WeaponModel.Bow ? 0.68f : (max.Y - min.Y) * 0.5f + 0.07f;
            Label(scene, canvas, cam, at - new Vector3(model == WeaponModel.Bow ? 0.3f : 0f, below, 0f), model.ToString(), 18);
        }
    }

    private static void Views(Scene scene)
    {
        Stage(scene, new Color(0.3f, 0.34f, 0.4f), sunAngles: new Vector3(40f, 30f, 0f));
        var canvas = UiObjects.CreateCanvas(scene, "Labels", sortOrder: 5).Object;
        // Room for twelve models; a thirteenth would fall below the bottom of the screen.
        const int cols = 4, rowsN = 3;
        for (int i = 0; i < WeaponModels.All.Length; i++)
        {
            var model = WeaponModels.All[i];
            int col = i % cols, row = i / cols;
            var eye = scene.CreateObject(model + " View");
            // The eyes stand side by side 30 m apart while each weapon hangs close to its own eye,
            // so no camera catches a neighbour's weapon.
            eye.Placement.Position = new Vector3(i * 30f, 50f, 0f);
            var cam = eye.AddComponent<Camera>();
            cam.FieldOfView = 55f;
            cam.NearClipPlane = 0.45f;
            cam.FarClipPlane = 50f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // Alternates two slightly different backgrounds like a chessboard, so that the edges
            // between cells show.
            cam.BackgroundColor = new Color(0.5f + 0.04f * ((col + row) % 2), 0.56f, 0.64f);
            // Rows count from the top but the rectangle's y counts from the bottom. Model 5 is
            // column 1, row 1 and gets (0.25, 0.33) as its corner. The casts matter: whole-number
            // division would give 0 for each column.
            cam.Rect = new ViewportRect(col / (float)cols, 1f - (row + 1) / (float)rowsN, 1f / cols, 1f / rowsN);
            // Only the first camera is tagged, so a search for the main camera has one answer.
            if (i == 0)
                eye.Tag = Camera.MainCameraTag;
            var weapon = scene.CreateObject(model.ToString(), eye.Placement);
            // The rest position is relative to the eye, so the weapon must already be its child.
            // The model goes under the object the rig returns, which lets the rig move it without
            // disturbing this offset.
            weapon.Placement.LocalPosition = WeaponModels.ViewRestPosition(model);
            var animated = WeaponViewRig.Build(weapon);
            WeaponModels.BuildView(scene, animated.Placement, model);
            // Measured from the bottom centre of the canvas, the label's anchor: columns 0 to 3
            // give -480, -160, 160 and 480, and rows 0 to 2 give heights of 496, 256 and 16.
            float px = (col + 0.5f) * RefWidth / cols - RefWidth * 0.5f;
            float py = RefHeight - (row + 1) * RefHeight / rowsN + 16f;
            UiObjects.CreateLabel(scene, model + " Label", canvas, new Vector2(0.5f, 0f), new Vector2(px, py), new Vector2(300f, 30f),
                model.ToString(), 18, TextAnchor.MiddleCenter, Color.White).Outline = true;
        }
        // Sits in the right half of the bottom row, which is free of models only while there are
        // at most ten.
        UiObjects.CreateLabel(scene, "Title", canvas, new Vector2(0.5f, 0f), new Vector2(RefWidth * 0.25f, RefHeight / rowsN * 0.5f), new Vector2(600f, 60f),
            "View models: what the player holds, one view each", 22, TextAnchor.MiddleCenter, Color.White);
    }

    // ---- stage -----------------------------------------------------------------------------

    private static void Stage(Scene scene, Color sky, Vector3 sunAngles)
    {
        var rs = scene.RenderSettings;
        // Fog and ambient light belong to the whole scene and are set outright, so the models look
        // the same whatever was there before.
        rs.Fog = false;
        rs.AmbientLight = new Color(0.42f, 0.44f, 0.48f);
        rs.SkyColor = sky;
        var sunObj = scene.CreateObject("Sun");
        sunObj.Placement.EulerAngles = sunAngles;
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Intensity = 1.05f;
        rs.Sun = sun;
    }

    private static void Floor(Scene scene, string texture, float size)
    {
        var floor = scene.CreateObject("Floor");
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane("floor", size, size, uvPerMetre: TextureNames.TileMetres(texture));
        r.Material = new Material("floor") { MainTexture = ContentKit.Shared.Textures[texture], Color = new Color(0.8f, 0.8f, 0.8f) };
    }

    private static Camera MainCamera(Scene scene, Vector3 position, Vector3 target, float fov)
    {
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        // Position comes before LookAt, which works out the turn from where the camera stands.
        // Both must be done before the first Label call.
        camObj.Placement.Position = position;
        camObj.Placement.LookAt(target);
        return cam;
    }

    private static void Title(Scene scene, SceneObject canvas, string text) =>
        UiObjects.CreateLabel(scene, "Title", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(1200f, 40f), text, 24, TextAnchor.MiddleCenter, Color.White).Outline = true;

    /// <summary>A label under a point of the world, placed by projecting it through the camera for a 16:9 frame.</summary>
    private static void Label(Scene scene, SceneObject canvas, Camera cam, Vector3 world, string text, int size)
    {
        // Perspective projection by hand. The division by 360 rather than 180 halves the field of
        // view, and nx and ny run from -1 to 1 across the frame. At 40 degrees, a camera-space
        // point (1, -0.5, 5) gives nx of about 0.31 and ny of about -0.27, so the label goes to
        // about (198, -111), the last 12 units being the drop below the point. The point must lie
        // in front of the camera, with local.Z above zero.
        var local = cam.Placement.InverseTransformPoint(world);
        float t = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float nx = local.X / (local.Z * t * Aspect), ny = local.Y / (local.Z * t);
        var label = UiObjects.CreateLabel(scene, text + " Label", canvas, new Vector2(0.5f, 0.5f), new Vector2(nx * RefWidth * 0.5f, ny * RefHeight * 0.5f - 12f),
            new Vector2(200f, 30f), text, size, TextAnchor.MiddleCenter, Color.White);
        label.Outline = true;
    }

    private static void Marker(Scene scene, Placement at, Color color)
    {
        // A child of the marked point, so it sits exactly there and turns with the weapon; the
        // unlit material keeps its colour readable in shadow.
        var m = scene.CreateObject("Marker", at);
        var r = m.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box("marker", new Vector3(0.012f));
        r.Material = new Material("marker", MaterialKind.Unlit) { Color = color };
    }

    private static (Vector3 Min, Vector3 Max) Bounds(WeaponGeometry g)
    {
        // Joins the boxes of the weapon's meshes in the model's own space, before the holder's
        // turn. The inside-out start lets the first mesh set both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mesh in g.Meshes.Values)
        {
            var (a, b) = mesh.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }
}
