/*
 * Turns compiled district geometry into a tree of scene objects below one root. Build opens a
 * construction bracket on the scene and then adds static meshes, colliders, lights, atmosphere,
 * markers and props, largely under a group object for each kind. The geometry is expressed in the
 * district's own frame, so these steps write local placements and the root carries the whole
 * district. Materials come from a cache the caller passes in, which lets several districts share
 * them. Names are composed from the constants at the top, so changing one also changes what a
 * lookup by name must ask for.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>Names of the objects a built district holds, for the scene data that wires behaviours to them.</summary>
public static class DistrictObjectNames
{
    public const string Static = "Static";
    public const string Colliders = "Colliders";
    public const string Lights = "Lights";
    public const string Sun = "Sun";
    public const string Markers = "Markers";
    public const string Props = "Props";
    /// <summary>
    /// Used as a prefix: the builder appends one running number shared by the trigger kinds, so a
    /// district may hold "Ladder 1", "EdgeClimb 2" and "WaterZone 3".
    /// </summary>
    public const string Ladder = "Ladder";
    public const string EdgeClimb = "EdgeClimb";
    public const string WaterZone = "WaterZone";
    public const string Fire = "Fire";
    public const string FenceRustle = "FenceRustle";
    public const string FoliageRustle = "FoliageRustle";
    /// <summary>
    /// Followed by the collision mesh's name, which already ends in its cell's coordinates.
    /// </summary>
    public const string Terrain = "Terrain";

    /// <summary>The object holding mission <paramref name="mission"/>'s enemy spots and props.</summary>
    public static string Site(int mission) => "Site " + mission;
}

/// <summary>One material per kit texture, shared by every district built into a scene.</summary>
public sealed class KitMaterials(ContentKit kit)
{
    private readonly Dictionary<string, Material> made = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns the cached material or makes and stores it on first request. The name serves both as
    /// cache key and as key into the kit's textures, so it has to be one the kit holds.
    /// </summary>
    public Material this[string texture]
    {
        get
        {
            if (made.TryGetValue(texture, out var m))
                return m;
            var kind = texture switch
            {
                TextureNames.Glass or TextureNames.Water => MaterialKind.Transparent,
                TextureNames.Glow => MaterialKind.Unlit,
                _ => MaterialKind.Lit,
            };
            m = new Material(texture, kind) { MainTexture = kit.Textures[texture] };
            if (texture == TextureNames.Water)
                m.DoubleSided = true;
            // Emission lets lit panes show without any light falling on them; the material stays a
            // Lit one, so sun and lamps still add to it.
            if (texture is TextureNames.WindowLit or TextureNames.ShopFrontLit)
                m.EmissionColor = new Color(0.35f, 0.3f, 0.2f);
            made.Add(texture, m);
            return m;
        }
    }
}

/// <summary>
/// Turns a district's geometry into scene objects under one root named after the district
/// ("Environment1" …): merged static renderers per cell and material, colliders grouped by tag and
/// turn (each group one object carrying the tag), trigger volumes for ladders and water, lights,
/// the sun and fog, markers, the mission start points and sites, and the dynamic props.
/// </summary>
public static class DistrictBuilder
{
    /// <summary>
    /// Needs geometry from DistrictGeometry.Compile and returns the root. BuildLights runs before
    /// the atmosphere is filled in because the atmosphere takes the sun it returns.
    /// </summary>
    public static SceneObject Build(Scene scene, DistrictGeometry g, KitMaterials materials)
    {
        var root = scene.CreateObject(g.Layout.Name);
        scene.BeginConstruction();
        try
        {
            BuildStatic(scene, root, g, materials);
            BuildColliders(scene, root, g);
            var sun = BuildLights(scene, root, g);
            // The atmosphere's OnEnable gives up when lighting is null and copies the values only
            // when it runs, so both fields have to be set before it is enabled.
            var atmosphere = root.AddComponent<DistrictAtmosphere>();
            atmosphere.lighting = g.Layout.Lighting;
            atmosphere.sun = sun;
            BuildMarkers(scene, root, g);
            BuildProps(scene, root, g, materials);
            WorldProps.FallOut(root, g.Layout.Min, g.Layout.Max);
        }
        finally
        {
            // Closing the bracket in a finally keeps a step that throws from leaving the scene in
            // construction.
            scene.EndConstruction();
        }
        return root;
    }

    /// <summary>
    /// Makes one renderer per cell and material. Compile has already baked each piece's position
    /// and turn into the vertices, so these objects are left unmoved under the group.
    /// </summary>
    private static void BuildStatic(Scene scene, SceneObject root, DistrictGeometry g, KitMaterials materials)
    {
        var group = scene.CreateObject(DistrictObjectNames.Static, root.Placement);
        foreach (var (x, z, meshes) in g.Cells)
        {
            foreach (var (material, mesh) in meshes)
            {
                var o = scene.CreateObject($"{x},{z} {material}", group.Placement);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = materials[material];
                r.Static = true;
            }
        }
    }

    /// <summary>
    /// Sorts each collider into one of three cases: a terrain mesh gets its own object, a trigger
    /// gets its own object with the spec's full rotation, and a solid box joins a holder shared by
    /// tag and yaw.
    /// </summary>
    private static void BuildColliders(Scene scene, SceneObject root, DistrictGeometry g)
    {
        var group = scene.CreateObject(DistrictObjectNames.Colliders, root.Placement);
        var holders = new Dictionary<(string, int), SceneObject>();
        int triggers = 0;
        // Remembers a ladder until the next ledge claims it. This relies on the collider list
        // keeping the order in which the kit emitted it, which Compile preserves within a cell.
        SceneObject? lastLadder = null;
        foreach (var c in g.Colliders)
        {
            if (c.Shape == ColliderShape.Mesh)
            {
                var t = scene.CreateObject(DistrictObjectNames.Terrain + " " + c.MeshName, group.Placement);
                t.Tag = c.SurfaceTag;
                // Compile gives the spec and the mesh dictionary the same cell-suffixed name, so
                // this lookup matches; a mesh collider without a name cannot be built.
                t.AddComponent<MeshCollider>().Mesh = g.CollisionMeshes[c.MeshName!];
                var textures = t.AddComponent<World.TerrainTextures>();
                textures.patches = g.Terrains;
                textures.district = root.Placement;
                continue;
            }
            if (c.IsTrigger)
            {
                string name = c.Role switch
                {
                    ColliderRole.Ladder => DistrictObjectNames.Ladder,
                    ColliderRole.EdgeClimb => DistrictObjectNames.EdgeClimb,
                    ColliderRole.WaterZone => DistrictObjectNames.WaterZone,
                    ColliderRole.DamageZone => DistrictObjectNames.Fire,
                    ColliderRole.FenceRustle => DistrictObjectNames.FenceRustle,
                    ColliderRole.FoliageRustle => DistrictObjectNames.FoliageRustle,
                    _ => "Trigger",
                };
                var t = scene.CreateObject($"{name} {++triggers}", group.Placement);
                t.Tag = c.SurfaceTag;
                t.Placement.LocalPosition = c.Centre;
                t.Placement.LocalRotation = c.Rotation;
                var box = t.AddComponent<BoxCollider>();
                box.Size = c.Size;
                box.IsTrigger = true;
                WorldProps.DressTrigger(t, c.Role);
                // A ladder's kit gives its volume and then the ledge at its top.
                if (c.Role == ColliderRole.Ladder)
                    lastLadder = t;
                else if (c.Role == ColliderRole.EdgeClimb && lastLadder != null)
                {
                    WorldProps.ArmLedge(lastLadder, t);
                    // Cleared so that one ladder arms one ledge; a ledge with no ladder waiting is
                    // left unarmed.
                    lastLadder = null;
                }
                continue;
            }
            // Solid boxes share an object per tag and turn, so the tag sits on the object that was hit.
            int yawKey = (int)MathF.Round(YawOf(c.Rotation)) % 360;
            // The modulo folds 360 back to 0: a yaw of 359.7 rounds to 360 and shares the holder
            // for 0. Boxes are grouped by whole degrees of turn about Y.
            if (!holders.TryGetValue((c.SurfaceTag, yawKey), out var holder))
            {
                holder = scene.CreateObject($"{c.SurfaceTag} {yawKey}", group.Placement);
                holder.Tag = c.SurfaceTag;
                holder.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawKey * MathF.PI / 180f);
                holders.Add((c.SurfaceTag, yawKey), holder);
            }
            var b = holder.AddComponent<BoxCollider>();
            b.Size = c.Size;
            // The holder is turned but not moved, so the district-frame centre is turned back into
            // its frame. With yaw 90, a centre of (3, 1, 0) is stored as (0, 1, 3), and the
            // holder's turn brings it back to (3, 1, 0).
            b.Center = Vector3.Transform(c.Centre, Quaternion.Inverse(holder.Placement.LocalRotation));
            b.NavigationWalkable = c.Role != ColliderRole.Obstacle;
        }
    }

    /// <summary>
    /// Turns +Z by the rotation and measures its heading: 0 faces +Z, 90 faces +X. Negative angles
    /// gain 360, so -90 becomes 270.
    /// </summary>
    private static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float deg = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return deg < 0f ? deg + 360f : deg;
    }

    /// <summary>
    /// Makes the directional sun and the point lights, and returns the sun for the atmosphere. Lamp
    /// lights are already absent from the list when street lights are off.
    /// </summary>
    private static Light BuildLights(Scene scene, SceneObject root, DistrictGeometry g)
    {
        var group = scene.CreateObject(DistrictObjectNames.Lights, root.Placement);
        var lit = g.Layout.Lighting;
        var sunObj = scene.CreateObject(DistrictObjectNames.Sun, group.Placement);
        sunObj.Placement.LocalEulerAngles = lit.SunAngles;
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = lit.SunColor;
        sun.Intensity = lit.SunIntensity;
        int n = 0;
        foreach (var l in g.Lights)
        {
            var o = scene.CreateObject($"Light {++n}", group.Placement);
            o.Placement.LocalPosition = l.Position;
            var light = o.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = l.Color;
            light.Range = l.Range;
            // Remaining point lights of whatever kind are boosted while street lights are on: an
            // intensity of 2 becomes 3.2.
            light.Intensity = l.Intensity * (lit.StreetLightsOn ? 1.6f : 1f);
        }
        return sun;
    }

    /// <summary>
    /// Mission start points hang directly under the root, while enemy spots and mission props go
    /// under their site object, so switching a site off leaves its start in place.
    /// </summary>
    private static void BuildMarkers(Scene scene, SceneObject root, DistrictGeometry g)
    {
        var markers = scene.CreateObject(DistrictObjectNames.Markers, root.Placement);
        foreach (var m in g.Markers)
            Place(scene.CreateObject(m.Name, markers.Placement), m.Position, m.Yaw);
        foreach (var site in g.Layout.Missions)
        {
            Place(scene.CreateObject(site.Start.Name, root.Placement), site.Start.Position, site.Start.Yaw);
            var s = scene.CreateObject(DistrictObjectNames.Site(site.Mission), root.Placement);
            int i = 0;
            // Spots are numbered from 1 in list order and turned to face the mission's start.
            foreach (var spot in site.EnemySpots)
                Place(scene.CreateObject($"Spot {++i}", s.Placement), spot, YawToward(spot, site.Start.Position));
            foreach (var p in site.Props)
                Place(scene.CreateObject(p.Name, s.Placement), p.Position, p.Yaw);
        }
    }

    /// <summary>
    /// Uses the same heading convention as YawOf and ignores height. A target 5 metres along -X
    /// gives 270; identical points give 0.
    /// </summary>
    private static float YawToward(Vector3 from, Vector3 to)
    {
        float deg = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
        return deg < 0f ? deg + 360f : deg;
    }

    /// <summary>
    /// Yaw is in degrees about Y, relative to the parent.
    /// </summary>
    private static void Place(SceneObject o, Vector3 position, float yaw)
    {
        o.Placement.LocalPosition = position;
        o.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }

    /// <summary>
    /// Each prop is one object holding its colliders, with its meshes as child objects, so moving
    /// the prop moves everything together. Renderers are not marked static here, unlike the merged
    /// cells.
    /// </summary>
    private static void BuildProps(Scene scene, SceneObject root, DistrictGeometry g, KitMaterials materials)
    {
        var group = scene.CreateObject(DistrictObjectNames.Props, root.Placement);
        foreach (var p in g.Props)
        {
            var o = scene.CreateObject(p.Name, group.Placement);
            Place(o, p.Position, p.Yaw);
            // An object has a single tag, so the first collider's surface stands for the whole
            // prop.
            if (p.Colliders.Count > 0)
                o.Tag = p.Colliders[0].SurfaceTag;
            foreach (var (material, mesh) in p.Meshes)
            {
                var part = scene.CreateObject(material, o.Placement);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = materials[material];
            }
            foreach (var c in p.Colliders)
            {
                if (c.IsTrigger)
                    continue;
                var b = o.AddComponent<BoxCollider>();
                b.Size = c.Size;
                // No turning back is needed here: the prop was compiled at the origin without yaw,
                // so its centres are already in the object's frame.
                b.Center = c.Centre;
                b.NavigationWalkable = c.Role != ColliderRole.Obstacle;
            }
            WorldProps.Dress(o, p.Kind);
        }
    }
}
