/*
 * Checks that parts baked into one skinned mesh are drawn just where separate renderers would have
 * put them, and that the building, collecting and culling of skins keep their limits. Arm builds a
 * small skeleton, binds a skin to it with RigidSkin, and computes the expected result part by
 * part. Tests then pose the bones, refresh the palette directly or through a collector pass, and
 * compare. The later tests use SkinBuilder directly for bone limits and for dropping hidden faces.
 * Vertex order matters throughout: parts lie in the mesh in the order they were added.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Rendering;

public class SkinningTests
{
    /// <summary>
    /// A two-bone arm under a root: an upper arm with a stretched box hanging under it (a part object
    /// scaled unevenly) and a forearm that is its own part, skinned from where they stand at build.
    /// </summary>
    private sealed class Arm
    {
        public SceneObject Root = null!;
        public Placement Upper = null!, Lower = null!, UpperPart = null!;
        public Mesh Box = MeshBuilder.Box("Box", Vector3.One);
        public SkinnedMeshRenderer Skin = null!;

        /// <summary>
        /// Binding records where the bones and parts stand, so all of them are placed before
        /// RigidSkin.Build is called; poses come afterwards. The root's scale is the same on all
        /// axes, which the normal check in the pose test depends on.
        /// </summary>
        public Arm(Scene s, Vector3 at, float rootScale)
        {
            Root = s.CreateObject("Root");
            Root.Placement.Position = at;
            Root.Placement.LocalScale = new Vector3(rootScale);
            Root.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            Upper = s.CreateObject("Upper", Root.Placement).Placement;
            Upper.LocalPosition = new Vector3(0f, 1.4f, 0f);
            UpperPart = s.CreateObject("Part", Upper).Placement;
            UpperPart.LocalPosition = new Vector3(0f, -0.15f, 0f);
            // The uneven scale sits on the part, not on the upper bone, so the forearm under that
            // bone does not inherit it.
            UpperPart.LocalScale = new Vector3(0.1f, 0.3f, 0.12f);
            Lower = s.CreateObject("Lower", Upper).Placement;
            Lower.LocalPosition = new Vector3(0f, -0.3f, 0f);
            // The first placement is the bone that moves the part, the second is where its box
            // stands. The forearm is both. The array order gives the bone indices, upper 0 and
            // forearm 1, and the vertex order that PerPartDraw follows.
            var parts = new[] { new RigidPart(Upper, UpperPart, Box), new RigidPart(Lower, Lower, Box) };
            var skin = s.CreateObject("Skin", Root.Placement);
            Skin = skin.AddComponent<SkinnedMeshRenderer>();
            Skin.Mesh = RigidSkin.Build(Root.Placement, parts, "Arm");
            Skin.Bones = RigidSkin.BonesOf(parts);
            Skin.Material = new Material("Arm");
        }

        /// <summary>Where each vertex would be drawn by its part's own renderer: upper part first, then the forearm.</summary>
        public IEnumerable<(Vector3 Position, Vector3 Normal)> PerPartDraw()
        {
            foreach (var part in new[] { UpperPart, Lower })
            {
                var m = part.LocalToWorld;
                Matrix4x4.Invert(m, out var inv);
                // Normals need the inverse transpose: under the uneven scale (0.1, 0.3, 0.12) the
                // plain matrix would tilt any normal not along an axis.
                var nm = Matrix4x4.Transpose(inv);
                for (int i = 0; i < Box.Vertices.Length; i++)
                    yield return (Vector3.Transform(Box.Vertices[i], m), Vector3.Normalize(Vector3.TransformNormal(Box.Normals[i], nm)));
            }
        }
    }

    public static TheoryData<float, float, float, float> Poses() => new()
    {
        // root scale, shoulder swing, elbow bend (radians), root moved this far along X
        { 1f, 0f, 0f, 0f },
        { 1f, 1.1f, -0.7f, 3f },
        { 0.68f, -0.5f, 1.6f, -12f },
        { 1.3f, 2.8f, 0.2f, 40f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_posed_skin_puts_every_vertex_and_normal_where_its_part_would_have_been_drawn(float scale, float swing, float bend, float shift)
    {
        using var host = new TestHost();
        Arm arm = null!;
        host.Load(s => arm = new Arm(s, new Vector3(2f, 0f, 5f), scale));
        // The skin's object is a child of the root, so the shift carries skin and bones together,
        // after binding.
        arm.Root.Placement.Position += new Vector3(shift, 0f, 0f);
        arm.Upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        // The fixed yaw of 0.3 turns the forearm in all the rows, so even the one with zero swing
        // and bend differs from the bind pose.
        arm.Lower.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, bend, 0f);
        // The palette is computed from the bones' current placements, so it has to be refreshed
        // after posing and before it is read.
        arm.Skin.UpdatePalette();

        var mesh = arm.Skin.Mesh!;
        var palette = arm.Skin.Palette;
        int i = 0;
        foreach (var (expected, normal) in arm.PerPartDraw())
        {
            // The index runs in step with PerPartDraw: 24 vertices of the upper part, then 24 of
            // the forearm.
            var w = mesh.BoneWeights[i];
            Assert.Equal(1f, w.Sum, 5);
            var got = w.Apply(mesh.Vertices[i], palette);
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"vertex {i}: {got}, drawn on its own at {expected}");
            // The bone matrix can be used on the normal as it is: the part's uneven scale went
            // into the mesh at build, and what remains is rotation and uniform scale, which
            // normalizing removes.
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], palette[w.Bone0]));
            Assert.True(Vector3.Dot(n, normal) > 0.9999f, $"normal {i}: {n} against {normal}");
            var (min, max) = arm.Skin.WorldBounds;
            // Clamping leaves a point alone only if it is already inside the box, so any movement
            // means the bounds miss the vertex.
            Assert.True(Vector3.Distance(Vector3.Clamp(expected, min, max), expected) < 1e-4f, $"the posed bounds {min}..{max} leave out {expected}");
            i++;
        }
        // Catches a mesh with more vertices than the parts account for, which the loop alone would
        // not notice.
        Assert.Equal(mesh.Vertices.Length, i);
    }

    [Fact]
    public void Blended_weights_mix_the_bones_and_come_out_summing_to_one()
    {
        Matrix4x4[] palette = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, 2f, 0f)];
        // Weights 3 and 3 become 0.5 each, so (1, 0, 0) and its copy raised by 2 average to (1, 1,
        // 0).
        var half = new BoneWeight(0, 3f, 1, 3f).Normalized();
        Assert.Equal(1f, half.Sum, 6);
        Assert.Equal(new Vector3(1f, 1f, 0f), half.Apply(Vector3.UnitX, palette));
        // Nothing at all: the vertex stays with its first bone rather than collapsing to the origin.
        var none = new BoneWeight(1, 0f).Normalized();
        Assert.Equal(new Vector3(1f, 2f, 0f), none.Apply(Vector3.UnitX, palette));
        Assert.Equal(1, new BoneWeight(1, 1f, 0, 0f).MaxBone);
    }

    [Fact]
    public void The_palette_holds_at_most_the_bone_limit_and_parts_name_bones_that_exist()
    {
        var bones = new Matrix4x4[Mesh.MaxBones + 1];
        // Identity, because a default matrix is all zeros and has no inverse; a bone that cannot
        // be inverted is refused, as the zero scale below shows.
        Array.Fill(bones, Matrix4x4.Identity);
        Assert.Equal(Mesh.MaxBones, new SkinBuilder(bones.AsSpan(0, Mesh.MaxBones)).BoneCount);
        Assert.Throws<ArgumentException>(() => new SkinBuilder(bones));
        var two = new SkinBuilder(bones.AsSpan(0, 2));
        // With two bones the valid indices are 0 and 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => two.Add(MeshBuilder.Box("Box", Vector3.One), 2, Matrix4x4.Identity));
        Assert.Throws<ArgumentException>(() => new SkinBuilder([Matrix4x4.CreateScale(0f)]));
        // A mesh made by hand with more bones than a draw can send is not drawn as a skin.
        var big = new SkinBuilder(bones.AsSpan(0, 1)).Add(MeshBuilder.Box("Box", Vector3.One), 0, Matrix4x4.Identity).ToMesh("Big");
        Assert.True(big.IsSkinned);
        big.BindPoses = bones;
        Assert.False(big.IsSkinned);
    }

    [Fact]
    public void A_skin_is_one_draw_whose_bounds_follow_its_bones_and_a_lost_bone_leaves_its_part_with_the_body()
    {
        using var host = new TestHost();
        Arm arm = null!;
        Camera cam = null!;
        host.Load(s =>
        {
            arm = new Arm(s, new Vector3(0f, 0f, 6f), 1f);
            cam = s.CreateObject("Camera").AddComponent<Camera>();
            cam.Placement.Position = new Vector3(0f, 1.2f, 0f);
        });
        var rc = new RenderCollector(host.Scene);
        // One list is reused for all the passes. Collect has to empty it first, or the later
        // checks for nothing drawn would find the earlier item.
        var list = new CameraDrawList();
        rc.BeginFrame();
        rc.Collect(cam, list);
        var item = Assert.Single(list.Opaque);
        Assert.Same(arm.Skin.Mesh, item.Mesh);
        // The palette already takes vertices to world space, so a world matrix on top would move
        // them twice.
        Assert.Equal(Matrix4x4.Identity, item.World);
        Assert.Equal(arm.Skin.Palette.ToArray(), item.Skin);
        Assert.Equal(arm.Skin.Mesh!.TriangleCount, list.TriangleCount);

        // The arm raised overhead: the drawn box reaches up with it.
        float rest = item.Max.Y;
        // A half turn at the shoulder puts the forearm's unit box above it. Its centre goes from
        // 1.4 - 0.3 to 1.4 + 0.3, so its top rises from 1.6 to 2.2, clear of the 0.4 asked for.
        arm.Upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        rc.BeginFrame();
        rc.Collect(cam, list);
        Assert.True(list.Opaque[0].Max.Y > rest + 0.4f, $"raised arm reaches {list.Opaque[0].Max.Y}, at rest {rest}");

        // Turned away out of view: nothing drawn; hidden: nothing either.
        cam.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        rc.BeginFrame();
        rc.Collect(cam, list);
        Assert.Empty(list.Opaque);
        cam.Placement.Rotation = Quaternion.Identity;
        arm.Skin.Enabled = false;
        rc.BeginFrame();
        rc.Collect(cam, list);
        Assert.Empty(list.Opaque);
        arm.Skin.Enabled = true;

        host.Scene.Destroy(arm.Lower.Object);
        host.Step();
        arm.Skin.UpdatePalette();
        // With its bone gone, entry 1 falls back on the skin's own placement, so the forearm keeps
        // its bind position relative to the body.
        Assert.Equal(arm.Skin.Mesh.BindPoses[1] * arm.Skin.Placement.LocalToWorld, arm.Skin.Palette[1]);
    }

    /// <summary>
    /// The first box spans Z -0.5..0.5, and a hidden face costs two triangles. An end cap at 0.1 is
    /// inside and one at 0.5 lies against the front face, so both go. At X offset 0.5 the cap spans
    /// 0.4..0.6 and sticks out past the side, so it stays whole. The plate loses its back and four
    /// sides, 24 - 10 = 14; its front is level with the box's front but faces the same way, so it
    /// can still be seen.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, int> HiddenFaceCases() => new()
    {
        // case, second box's near end along Z, its far end, its X offset, its width, its bone, triangles left of 24
        { "end cap buried in the other box", 0.1f, 1.1f, 0f, 0.2f, 0, 22 },
        { "end cap flush on the other box's face", 0.5f, 1.5f, 0f, 0.2f, 0, 22 },
        { "end cap half off the other box", 0.1f, 1.1f, 0.5f, 0.2f, 0, 24 },
        { "a hair's gap between them", 0.51f, 1.5f, 0f, 0.2f, 0, 24 },
        { "flush plate: only its face level with the box's front stays", 0.45f, 0.5f, 0f, 0.2f, 0, 14 },
        { "end cap buried, but the boxes ride different bones", 0.1f, 1.1f, 0f, 0.2f, 1, 24 },
    };

    [Theory]
    [MemberData(nameof(HiddenFaceCases))]
    public void Faces_buried_in_another_box_on_the_same_bone_are_left_out(string name, float near, float far, float x, float width, int bone, int left)
    {
        var unit = MeshBuilder.Box("A", Vector3.One);
        // Near and far ends become centre and length: 0.1 and 1.1 give a box 1 long centred at
        // 0.6.
        var b = new MeshBuilder().AddBox(new Vector3(x, 0f, (near + far) / 2f), new Vector3(width, width, far - near), Color.White).ToMesh("B");
        // The second bone stands apart from the first, and boxes on different bones can move
        // against each other, so a face covered at bind may show later.
        var bones = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, 0f, 0.3f) };
        Mesh Build(bool drop) => new SkinBuilder(bones) { DropHiddenFaces = drop }
            .Add(unit, 0, Matrix4x4.Identity)
            .Add(b, bone, Matrix4x4.Identity)
            .ToMesh(name);

        // The control: without the option both boxes keep their 12 triangles, so the losses below
        // come from dropping hidden faces.
        Assert.Equal(24, Build(false).Indices.Length / 3);
        var mesh = Build(true);
        Assert.True(mesh.Indices.Length / 3 == left, $"{name}: {mesh.Indices.Length / 3} triangles left, not {left}");
        // The first box is never inside the second, and corners no kept triangle uses are gone.
        Assert.Equal(unit.Indices, mesh.Indices[..36]);
        Assert.Equal(mesh.Vertices.Length, mesh.Indices.Distinct().Count());
    }

    [Fact]
    public void A_box_open_on_one_side_hides_nothing()
    {
        var open = MeshBuilder.Box("A", Vector3.One);
        // Cuts off the last face, two triangles of three indices, leaving 10. The shape is no
        // longer closed, so what is inside it may be seen through the gap.
        open.Indices = open.Indices[..^6];
        // The same box as in the buried end cap case, with its near end at 0.1, so a closed first
        // box would have hidden two of its triangles.
        var b = new MeshBuilder().AddBox(new Vector3(0f, 0f, 0.6f), new Vector3(0.2f, 0.2f, 1f), Color.White).ToMesh("B");
        var mesh = new SkinBuilder([Matrix4x4.Identity]) { DropHiddenFaces = true }
            .Add(open, 0, Matrix4x4.Identity)
            .Add(b, 0, Matrix4x4.Identity)
            .ToMesh("open");
        Assert.Equal(10 + 12, mesh.Indices.Length / 3);
    }
}
