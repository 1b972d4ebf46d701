using System.Numerics;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Engine.Navigation;

public sealed partial class NavigationWorld
{
    /// <summary>
    /// The scene's static colliders as bake shapes: enabled, solid colliders on active objects
    /// that no dynamic body carries and that shape navigation, on layers that are not ignored. Boxes and mesh triangles
    /// are taken as they are (walkable on a walkable layer unless the collider says otherwise);
    /// balls and capsules, which nobody stands on, become boxes that are only in the way.
    /// </summary>
    partial void CollectColliderShapes(List<NavigationShape> shapes)
    {
        var colliders = scene.ComponentsOfType<Collider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.IsTrigger || !c.ShapesNavigation)
                continue;
            int layer = c.Object.Layer;
            if ((settings.IgnoredLayers & (1 << layer)) != 0 || CarriedByDynamicBody(c))
                continue;
            bool walkable = c.NavigationWalkable && (settings.WalkableLayers & (1 << layer)) != 0;
            var pl = c.Placement;
            var scale = Vector3.Abs(pl.LossyScale);
            var rot = pl.Rotation;
            switch (c)
            {
                case BoxCollider box:
                    shapes.Add(NavigationShape.Box(pl.TransformPoint(box.Center), box.Size * scale, rot, walkable));
                    break;
                case SphereCollider ball:
                    {
                        float r = ball.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                        shapes.Add(NavigationShape.Box(pl.TransformPoint(ball.Center), new Vector3(2f * r), Quaternion.Identity, walkable: false));
                        break;
                    }
                case CapsuleCollider capsule:
                    {
                        var (r, length) = capsule.Scaled(scale);
                        var size = capsule.Direction switch
                        {
                            CapsuleDirection.X => new Vector3(length + 2f * r, 2f * r, 2f * r),
                            CapsuleDirection.Z => new Vector3(2f * r, 2f * r, length + 2f * r),
                            _ => new Vector3(2f * r, length + 2f * r, 2f * r),
                        };
                        shapes.Add(NavigationShape.Box(pl.TransformPoint(capsule.Center), size, rot, walkable: false));
                        break;
                    }
                case MeshCollider meshCollider:
                    {
                        // Terrain collides through triangles set from its height map; rebuild them from there.
                        var mesh = meshCollider.Mesh ?? meshCollider.Object.GetComponent<Terrain>()?.BuildMesh();
                        if (mesh == null)
                        {
                            if (meshCollider.TriangleCount > 0)
                                scene.App.Log.Warning("Navigation", $"The triangles of the mesh collider on '{meshCollider.Name}' are not readable; it is left out of the bake. Give it a mesh.");
                            break;
                        }
                        var toWorld = pl.LocalToWorld;
                        var v = mesh.Vertices;
                        var idx = mesh.Indices;
                        for (int t = 0; t + 2 < idx.Length; t += 3)
                        {
                            if ((uint)idx[t] >= (uint)v.Length || (uint)idx[t + 1] >= (uint)v.Length || (uint)idx[t + 2] >= (uint)v.Length)
                                continue;
                            shapes.Add(NavigationShape.Triangle(
                                Vector3.Transform(v[idx[t]], toWorld),
                                Vector3.Transform(v[idx[t + 1]], toWorld),
                                Vector3.Transform(v[idx[t + 2]], toWorld),
                                walkable));
                        }
                        break;
                    }
            }
        }
    }

    /// <summary>The nearest enabled body on the collider's object or above it moves it, unless kinematic.</summary>
    private static bool CarriedByDynamicBody(Collider c)
    {
        if (c is MeshCollider)
            return false;
        for (var p = c.Placement; p != null; p = p.Parent)
        {
            var body = p.Object.GetComponent<PhysicsBody>();
            if (body != null && body.IsActiveAndEnabled)
                return !body.IsKinematic;
        }
        return false;
    }
}
