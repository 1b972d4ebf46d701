/*
 * Checks that a character's separate body parts are drawn as one skinned mesh without moving any
 * of them. The first test poses a running rig, applies the bone palette to the skin's vertices on
 * the CPU and compares them with the vertices of the hidden per-part renderers. The second test
 * collects what the player's camera would draw and follows one enemy from standing to lying dead.
 * Both recognise a character's drawing by the shared outfit material.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Tests.Enemies;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Tests.Content.Characters;

public sealed class CharacterSkinTests
{
    [Theory]
    [InlineData(Outfit.Zombie, 2)]
    [InlineData(Outfit.Girl, 1)] // the whole body scaled down
    [InlineData(Outfit.Police, 3)]
    public void A_running_body_skins_every_part_where_the_part_alone_would_be_drawn(Outfit outfit, int variant)
    {
        using var host = new TestHost();
        Animator anim = null!;
        host.Load(s =>
        {
            var body = s.CreateObject("Body");
            // The body stands off the origin and turned, so a palette that left out the root's
            // position or rotation would miss the parts' world positions below.
            body.Placement.SetPositionAndRotation(new Vector3(7f, 0f, -3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f));
            anim = CharacterRig.Build(body, outfit, variant);
        });
        anim.SetInteger(N.AnimState, N.StateRun);
        host.StepSeconds(0.4);

        var skin = Assert.Single(anim.Object.GetComponentsInChildren<SkinnedMeshRenderer>());
        Assert.Same(CharacterOutfits.Material, skin.Material);
        Assert.Equal(Enum.GetValues<BoneRole>().Length, skin.Bones.Distinct().Count());
        // The palette is refreshed here, after the last step, so that it matches the bone
        // transforms the parts are compared with.
        skin.UpdatePalette();
        var mesh = skin.Mesh!;
        var palette = skin.Palette;
        for (int b = 0; b < skin.Bones.Length; b++)
        {
            var part = skin.Bones[b].Find(HumanoidRigBuilder.PartName)!;
            var own = part.Object.GetComponent<MeshRenderer>()!;
            Assert.False(own.IsVisible); // the skin draws it
            // The index k only moves forward through the part's own vertices. If the part has A,
            // B, C, D and the skin kept A and C, k matches at 0, goes on to 1, passes B and
            // matches at 2. A vertex that is out of order runs k off the end and fails.
            int k = 0;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                if (mesh.BoneWeights[i].Bone0 != b)
                    continue;
                Assert.Equal(1f, mesh.BoneWeights[i].Sum, 5);
                // Corners of faces buried inside the part are left out, so the skin's corners are the
                // part's own in order with some skipped.
                var got = mesh.BoneWeights[i].Apply(mesh.Vertices[i], palette);
                while (k < own.Mesh!.Vertices.Length && Vector3.Distance(Vector3.Transform(own.Mesh.Vertices[k], part.LocalToWorld), got) >= 1e-4f)
                    k++;
                Assert.True(k < own.Mesh!.Vertices.Length, $"{skin.Bones[b].Object.Name} vertex {i} at {got} is not one of the part's own, in order");
                k++;
            }
            // Each match leaves k at least 1, so zero means that no skin vertex was bound to this
            // bone.
            Assert.True(k > 0, $"{skin.Bones[b].Object.Name} lost all its faces");
        }
    }

    /// <summary>
    /// Runs one collection for the player's main camera and keeps the opaque items with the outfit
    /// material, which leaves out the scenery.
    /// </summary>
    private static List<DrawItem> CharacterDraws(EnemyFixture f)
    {
        var rc = new RenderCollector(f.Scene);
        var list = new CameraDrawList();
        rc.BeginFrame();
        rc.Collect(f.Player.Rig.MainCamera, list);
        return list.Opaque.Where(d => d.Material == CharacterOutfits.Material).ToList();
    }

    [Theory]
    [InlineData(NpcKind.Zombie)]
    [InlineData(NpcKind.RifleCriminal)]
    public void A_character_is_one_draw_alive_and_as_a_ragdoll_lying_where_its_bones_fell(NpcKind kind)
    {
        using var f = new EnemyFixture();
        var ai = f.Spawn(kind, new Vector3(0f, 0f, 6f), setup: a => { a.attackRange = 1f; a.listenRange = 1f; });
        f.Host.StepSeconds(0.5);
        var standing = Assert.Single(CharacterDraws(f));
        Assert.NotNull(standing.Skin);
        Assert.InRange(standing.Max.Y, 1.6f, 2.1f);

        ai.GetComponent<CharacterDamage>()!.ApplyDamage(500f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        f.Host.StepSeconds(3);
        var lying = Assert.Single(CharacterDraws(f));
        var head = ai.Placement.Find(HumanoidRigBuilder.Paths.Head)!.Position;
        Assert.True(lying.Max.Y < 1f, $"the fallen body is drawn up to {lying.Max.Y}");
        // Clamping returns the head position unchanged only if it already lies inside the draw
        // bounds on all three axes, so bounds left behind at the standing pose would fail.
        Assert.Equal(head, Vector3.Clamp(head, lying.Min, lying.Max));
    }
}
