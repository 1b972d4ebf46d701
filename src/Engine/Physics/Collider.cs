using System.Numerics;
using GrimQuarter.Engine.Rendering;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GrimQuarter.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It moves with the nearest enabled <see cref="PhysicsBody"/>
/// on its object or an ancestor; without one it is static and follows its placement when moved.
/// Disabling it, or deactivating its object, takes it out of the world (with exit and end reports).
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private Vector3 center;
    private FrictionMaterial? material;

    internal readonly List<RigidBodyShape> Shapes = [];
    internal RigidBody? StaticRigid;
    /// <summary>
    /// A static collider switched off keeps its solver body, shapeless, and its shapes for the
    /// next switch-on (so that things switched on and off again in play allocate nothing).
    /// </summary>
    internal RigidBody? ParkedRigid;
    internal bool ShapesStale;
    internal PhysicsBody? Body;
    internal bool InWorld;
    internal bool QueuedDirty;
    internal int Id;
    internal int LayerCache;
    internal uint SyncedStamp;
    internal Vector3 BuiltRelPos;
    internal Quaternion BuiltRelRot = Quaternion.Identity;
    internal Vector3 BuiltScale = Vector3.One;
    internal int QueryMark;
    internal int QueryIndex;
    internal int IgnoreCount;
    internal List<Collider>? IgnoredWith;
    internal int IgnoreRoom;
    internal int StaticIndex;
    internal bool QueuedMove;
    internal JVector StaticVelocity;
    internal double StaticMovedAt;

    /// <summary>A trigger volume reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => SetShapeValue(ref isTrigger, value);
    }

    /// <summary>
    /// Part of the standing world the navigation mesh is baked from. Off for things taken or
    /// carried away in play (pickups), which would otherwise leave their mark in the mesh and
    /// make every stage of a district bake a mesh of its own.
    /// </summary>
    public bool ShapesNavigation { get; set; } = true;

    /// <summary>
    /// Whether walkers may stand on its top when it shapes navigation (on a walkable layer). Off
    /// for what is only in the way: a car, whose roof would be an island of mesh nobody reaches,
    /// or the floor of a pool under the water.
    /// </summary>
    public bool NavigationWalkable { get; set; } = true;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetShapeValue(ref center, value);
    }

    /// <summary>Surface friction and bounciness; null uses the world's default material.</summary>
    public FrictionMaterial? Material
    {
        get => material;
        set
        {
            if (material == value)
                return;
            material?.RemoveUser(this);
            material = value;
            material?.AddUser(this);
            MaterialChanged();
        }
    }

    /// <summary>The body this collider moves with, or null while static or out of the world.</summary>
    public PhysicsBody? AttachedBody => InWorld ? Body : null;

    /// <summary>The collider is in the physics world now (enabled, on an active object).</summary>
    public bool IsInWorld => InWorld;

    /// <summary>World-space box around the collider; empty at the placement when out of the world.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (!InWorld || Shapes.Count == 0)
            {
                var p = Placement.Position;
                return (p, p);
            }
            var box = Shapes[0].WorldBoundingBox;
            var min = box.Min.ToV();
            var max = box.Max.ToV();
            for (int i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, b.Min.ToV());
                max = Vector3.Max(max, b.Max.ToV());
            }
            return (min, max);
        }
    }

    /// <summary>Only mesh colliders are always static, whatever bodies are above them.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>
    /// Adds the collider's solver shapes, posed in the frame of the solver body they go on:
    /// relPos/relRot place the object in that frame and scale is the object's world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale);

    /// <summary>The smallest size, radius or extent a shape is built with.</summary>
    private protected const float Thinnest = 1e-4f;

    /// <summary>Stores a value the shapes are built from, and has them rebuilt when it changed.</summary>
    private protected void SetShapeValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        ShapeChanged();
    }

    /// <summary>Where <see cref="Center"/> lands in the frame of the body the shapes go on.</summary>
    private protected Vector3 PlacedCenter(Vector3 relPos, Quaternion relRot, Vector3 scale) =>
        relPos + Vector3.Transform(center * scale, relRot);

    private protected void AddBall(float radius, Vector3 offset) =>
        AddPlaced(new SphereShape(radius), c => new SpherePart(c, radius), offset, Quaternion.Identity);

    /// <summary>Call after changing a value the shapes are built from.</summary>
    protected void ShapeChanged()
    {
        ShapesStale = true;
        if (ObjectOrNull != null && !IsDestroyed && IsActiveAndEnabled)
            Scene.Physics.MarkDirty(this);
    }

    internal void MaterialChanged()
    {
        if (ObjectOrNull != null && InWorld)
            Scene.Physics.RefreshMaterial(this);
    }

    internal float Friction(FrictionMaterial fallback) => (material ?? fallback).DynamicFriction;

    /// <summary>Wraps a centred primitive so it sits at offset/rotation in its body's frame.</summary>
    private protected void AddPlaced(RigidBodyShape centred, Func<Collider, RigidBodyShape> direct, Vector3 offset, Quaternion rotation)
    {
        bool plain = offset.LengthSquared() < 1e-12f && Math.Abs(Math.Abs(rotation.W) - 1f) < 1e-6f;
        if (plain)
            Shapes.Add(direct(this));
        else
            Shapes.Add(new PlacedPart(this, centred, offset.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ())));
    }

    protected internal sealed override void OnEnable() => Scene.Physics.ColliderEnabled(this);

    protected internal sealed override void OnDisable() => Scene.Physics.ColliderDisabled(this);

    protected internal sealed override void OnDestroy()
    {
        Scene.Physics.ColliderDestroyed(this);
        material?.RemoveUser(this);
    }
}

/// <summary>Which local axis a capsule's length runs along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set => SetShapeValue(ref size, Vector3.Max(value, new Vector3(Thinnest)));
    }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var s = (size * Vector3.Abs(scale)).ToJ();
        AddPlaced(new BoxShape(s), c => new BoxPart(c, s), PlacedCenter(relPos, relRot, scale), relRot);
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => SetShapeValue(ref radius, Math.Max(Thinnest, value));
    }

    internal float WorldRadius(Vector3 scale) => radius * MaxAbs(scale);

    internal static float MaxAbs(Vector3 s) => Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale) =>
        AddBall(WorldRadius(scale), PlacedCenter(relPos, relRot, scale));
}

/// <summary>
/// A capsule: a cylinder with half-ball ends, <see cref="Height"/> long overall (ends included) and
/// <see cref="Radius"/> thick, its length along <see cref="Direction"/>. A height below twice the
/// radius makes a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set => SetShapeValue(ref radius, Math.Max(Thinnest, value));
    }

    public float Height
    {
        get => height;
        set => SetShapeValue(ref height, Math.Max(0f, value));
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set => SetShapeValue(ref direction, value);
    }

    /// <summary>Local rotation that turns the solver's up-pointing capsule onto <see cref="Direction"/>.</summary>
    internal Quaternion AxisRotation => direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal (float Radius, float Length) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float along, across;
        switch (direction)
        {
            case CapsuleDirection.X: along = s.X; across = Math.Max(s.Y, s.Z); break;
            case CapsuleDirection.Z: along = s.Z; across = Math.Max(s.X, s.Y); break;
            default: along = s.Y; across = Math.Max(s.X, s.Z); break;
        }
        float r = radius * across;
        float length = Math.Max(0f, height * along - 2f * r);
        return (r, length);
    }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var offset = PlacedCenter(relPos, relRot, scale);
        if (length <= Thinnest)
            AddBall(r, offset);
        else
            AddPlaced(new CapsuleShape(r, length), c => new CapsulePart(c, r, length), offset, relRot * AxisRotation);
    }
}

/// <summary>
/// Static triangle geometry for level pieces, from a <see cref="Rendering.Mesh"/> or from arrays, in
/// the object's local space. Triangles are wound clockwise seen from the front, as meshes are; rays
/// hit only fronts. It never moves with a body; moving its object rebuilds it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private Vector3[] vertices = [];
    private int[] indices = [];

    /// <summary>The render mesh whose triangles collide; setting it replaces any arrays given.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            vertices = value?.Vertices ?? [];
            indices = value?.Indices ?? [];
            ShapeChanged();
        }
    }

    public int TriangleCount => indices.Length / 3;

    /// <summary>Uses these vertex positions and index triples.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Indices come in threes; got {indices.Length}.", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        }
        mesh = null;
        this.vertices = vertices;
        this.indices = indices;
        ShapeChanged();
    }

    internal override bool AlwaysStatic => true;

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        // Built in world space on a body at the origin, so that moving the object means a rebuild.
        if (indices.Length < 3)
            return;
        var toWorld = Placement.LocalToWorld;
        var world = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            world[i] = Vector3.Transform(vertices[i], toWorld).ToJ();
        var triangles = new TriangleMesh(world, indices, true);
        for (int i = 0; i < triangles.Indices.Length; i++)
            Shapes.Add(new TrianglePart(this, triangles, i));
    }
}

/// <summary>The solver shapes remember their collider, so that filters and queries find it directly.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

// The tree stretches a proxy's enlarged box along its velocity, so that a moving one is reinserted
// less often. A static has none in the solver, so a moving static (a hit box on a walking
// character's bone) reports how fast its placement has been moving instead.
internal sealed class BoxPart(Collider owner, JVector size) : BoxShape(size), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;
    JVector IDynamicTreeProxy.Velocity => RigidBody is { MotionType: MotionType.Static } ? Owner.StaticVelocity : Velocity;
}

internal sealed class SpherePart(Collider owner, float radius) : SphereShape(radius), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;
    JVector IDynamicTreeProxy.Velocity => RigidBody is { MotionType: MotionType.Static } ? Owner.StaticVelocity : Velocity;
}

internal sealed class CapsulePart(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;
    JVector IDynamicTreeProxy.Velocity => RigidBody is { MotionType: MotionType.Static } ? Owner.StaticVelocity : Velocity;
}

internal sealed class PlacedPart(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;
    JVector IDynamicTreeProxy.Velocity => RigidBody is { MotionType: MotionType.Static } ? Owner.StaticVelocity : Velocity;
}

internal sealed class TrianglePart(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}
