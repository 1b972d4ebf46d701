using System.Numerics;

namespace GrimQuarter.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world values
/// derived on demand and cached until something above changes.
/// </summary>
public sealed class Placement
{
    private readonly List<Placement> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    /// <summary>Bumped whenever the world values go stale; physics compares it to spot moved objects.</summary>
    internal uint Stamp;

    /// <summary>Static physics colliders sit here: tell the scene when the world values go stale.</summary>
    internal bool Watched;

    internal Placement(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Placement? Parent { get; private set; }
    public IReadOnlyList<Placement> Children => children;
    public int ChildCount => children.Count;
    public Placement GetChild(int index) => children[index];

    public Placement Root
    {
        get
        {
            var p = this;
            while (p.Parent != null)
                p = p.Parent;
            return p;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles (pitch, yaw, roll) in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => GameMath.ToEuler(localRotation);
        set => LocalRotation = GameMath.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns so that forward points at target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f)
            Rotation = GameMath.LookRotation(dir, up);
    }

    /// <summary>Rotates by Euler angles about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = GameMath.Euler(eulerDegrees);
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Like a direction, but scaled too.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public bool IsChildOf(Placement ancestor)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this placement under another parent (or to the root). With keepWorld the object stays
    /// where it is in the world; without, its local values are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Placement? parent, bool keepWorld = true)
    {
        if (parent == Parent)
            return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{parent.Object.Name}'.");
        if (parent != null && parent.Object.Scene != Object.Scene)
            throw new InvalidOperationException("A placement cannot be parented across scenes.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        bool wasActive = Object.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Object.Scene.OnParentChanged(Object);
        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0f ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0f ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0f ? scale.Z : scale.Z / parentScale.Z);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            MarkDirty();
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
        }
        MarkDirty();
        Object.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Moves this child to a new place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public int SiblingIndex => Parent == null ? 0 : Parent.children.IndexOf(this);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Placement? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Placement? next = null;
            foreach (var c in current.children)
            {
                if (!c.Object.IsDestroyed && c.Object.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Placement? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Object.IsDestroyed)
                continue;
            if (c.Object.Name == name)
                return c;
            var found = c.FindDeep(name);
            if (found != null)
                return found;
        }
        return null;
    }

    private void MarkDirty()
    {
        // A clean placement always has clean ancestors, so a dirty one has only dirty descendants.
        if (dirty)
            return;
        dirty = true;
        Stamp++;
        if (Watched)
            Object.Scene.PlacementMoved(this);
        foreach (var c in children)
            c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty)
            return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
