/*
 * Builds a basic playable district in code: a flat floor, a grid of box-shaped blocks with streets
 * between them, and the district's fog and sky. Build picks the look by district number and
 * gathers the visible blocks into one mesh, while each block keeps its own collider. It also hands
 * the fog colour to a DistrictAtmosphere on the root, which writes it to the scene's shared render
 * settings when enabled.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Simple stand-ins for the three districts (a street cross between blocks, each district with its
/// own ground, tone and fog) until the full district layouts are wired in.
/// </summary>
public static class PlaceholderDistricts
{
    private static readonly (Color Tone, Color Fog, string Facade, string Ground)[] Looks =
    [
        (new Color(0.85f, 0.8f, 0.75f), new Color(0.55f, 0.6f, 0.66f), TextureNames.FacadeConcrete, TextureNames.Asphalt),
        (new Color(0.8f, 0.62f, 0.5f), new Color(0.5f, 0.48f, 0.46f), TextureNames.FacadeBrick, TextureNames.Pavement),
        (new Color(0.7f, 0.72f, 0.74f), new Color(0.42f, 0.5f, 0.56f), TextureNames.FacadePlaster, TextureNames.Concrete),
    ];

    public static SceneObject Build(Scene scene, int district, Placement parent)
    {
        // District numbers run from 1 to 3; anything else throws here, before an object is
        // created.
        var look = Looks[district - 1];
        var root = scene.CreateObject("envirnment" + district, parent);
        root.AddComponent<DistrictAtmosphere>().FogColor = look.Fog;
        var kit = ContentKit.Shared.Textures;
        var ground = new Material("Ground " + district) { MainTexture = kit.GetValueOrDefault(look.Ground), TextureScale = new Vector2(40f, 40f) };
        var facade = new Material("Facade " + district) { MainTexture = kit.GetValueOrDefault(look.Facade), Color = look.Tone, TextureScale = new Vector2(2f, 2f) };

        var floor = scene.CreateObject("Ground", root.Placement);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = MeshBuilder.Plane("Ground", 160f, 160f);
        fr.Material = ground;
        fr.Static = true;
        floor.Tag = "Stone";
        var fc = floor.AddComponent<BoxCollider>();
        fc.Size = new Vector3(160f, 1f, 160f);
        // Half a metre down, so the one-metre-thick box has its top at height 0, level with the
        // visible plane.
        fc.Center = new Vector3(0f, -0.5f, 0f);

        // Blocks on a grid, leaving a cross of streets through the middle.
        var rng = new GameRandom((ulong)(district * 7919));
        var blocks = new MeshBuilder();
        for (int gx = -3; gx <= 3; gx++)
        {
            for (int gz = -3; gz <= 3; gz++)
            {
                // Leaves out the middle row and column and the four blocks touching the centre, so
                // 32 of the 49 cells are built.
                if (gx == 0 || gz == 0 || (Math.Abs(gx) == 1 && Math.Abs(gz) == 1))
                    continue;
                // The seed depends only on the district, so its layout repeats. Adding or
                // reordering draws reshapes the blocks that follow.
                float h = rng.Range(6f, 22f);
                var size = new Vector3(rng.Range(10f, 14f), h, rng.Range(10f, 14f));
                var centre = new Vector3(gx * 20f, h * 0.5f, gz * 20f);
                // The mesh takes the same centre as the collider object, so walls and collisions
                // match only while the root stays at the world origin, unturned.
                blocks.AddBox(centre, size, Color.White, uvPerMetre: 0.25f);
                var block = scene.CreateObject("Block", root.Placement);
                block.Placement.Position = centre;
                block.Tag = "Stone";
                block.AddComponent<BoxCollider>().Size = size;
            }
        }
        var city = scene.CreateObject("Buildings", root.Placement);
        var cr = city.AddComponent<MeshRenderer>();
        cr.Mesh = blocks.ToMesh("Buildings " + district);
        cr.Material = facade;
        cr.Static = true;
        return root;
    }
}

/// <summary>A district's own sky and fog, applied when it is switched on.</summary>
public sealed class DistrictAtmosphere : Behaviour
{
    public Color FogColor = new(0.55f, 0.6f, 0.66f);
    public float FogStart = 25f;
    public float FogEnd = 150f;

    protected override void OnEnable()
    {
        var rs = Scene.RenderSettings;
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        rs.FogStartDistance = FogStart;
        rs.FogEndDistance = FogEnd;
        rs.FogColor = FogColor;
        // Sky and fog share a colour, so distant blocks fade into the sky; with the default
        // distances, fog is half strength at 87.5.
        rs.SkyColor = FogColor;
        rs.AmbientLight = new Color(0.3f, 0.31f, 0.34f);
    }
}
