/*
 * Checks RightHanded on both things a change of handedness affects: where points land in view
 * space, and which way triangles wind. The first test transforms single points with the view
 * matrix. The second projects a whole box and requires the winding on screen to agree with the
 * mesh normals, so the view matrix and Wind are proved as a pair.
 */
using System.Numerics;
using GrimQuarter.Desktop.Rendering;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Desktop.Tests;

/// <summary>The one conversion from the scene's left-handed axes to the graphics convention.</summary>
public class RightHandedTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 5f, 1f, 0f, -5f)]    // ahead is −Z for the graphics camera, right stays +X
    [InlineData(90f, 5f, 0f, 0f, 0f, 0f, -5f)]   // turned right (+90 yaw): +X world is ahead
    [InlineData(90f, 0f, 0f, -3f, 3f, 0f, 0f)]   // ... and −Z world is on its right
    public void The_view_matrix_puts_what_the_camera_faces_down_negative_z(float yaw, float wx, float wy, float wz, float vx, float vy, float vz)
    {
        // The eye is at the origin, so only the turn and the flipped Z axis affect the result.
        var view = RightHanded.ViewMatrix(Vector3.Zero, GameMath.Euler(0f, yaw, 0f));
        var v = Vector3.Transform(new Vector3(wx, wy, wz), view);
        Assert.True(Vector3.Distance(new Vector3(vx, vy, vz), v) < 1e-4f, $"got {v}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void Front_faces_seen_by_the_camera_come_out_counter_clockwise_on_screen(float yaw)
    {
        var rot = GameMath.Euler(10f, yaw, 0f);
        var eye = new Vector3(2f, 1f, -3f);
        var view = RightHanded.ViewMatrix(eye, rot);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 100f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var box = MeshBuilder.Box("B", Vector3.One);
        // The box stands 6 units ahead of the eye at each yaw, well past the near plane, so W
        // stays positive in Project.
        var world = Matrix4x4.CreateTranslation(eye + forward * 6f);
        int facing = 0;
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            RightHanded.Wind(box.Indices[i], box.Indices[i + 1], box.Indices[i + 2], out int a, out int b, out int c);
            var pa = Project(box.Vertices[a]);
            var pb = Project(box.Vertices[b]);
            var pc = Project(box.Vertices[c]);
            // Twice the signed area of the projected triangle: with Y pointing up, positive means
            // counter-clockwise.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            var centre = Vector3.Transform((box.Vertices[a] + box.Vertices[b] + box.Vertices[c]) / 3f, world);
            // Facing is decided in world space, apart from winding. The box is only moved, never
            // turned, so its normals serve as they are.
            bool front = Vector3.Dot(box.Normals[a], eye - centre) > 0f;
            Assert.True(front == area > 0f, $"triangle {i / 3}: front {front}, screen area {area}");
            facing += front ? 1 : 0;
        }
        // With two triangles to a face, 2 to 6 means one to three faces, the most a box can show
        // at once.
        Assert.InRange(facing, 2, 6); // some faces seen, some not: both cases were checked

        Vector2 Project(Vector3 local)
        {
            // Row vectors multiply from the left, so the view comes before the projection;
            // dividing by W then gives screen proportions.
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(local, world), 1f), view * proj);
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }
    }
}
