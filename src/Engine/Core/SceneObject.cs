namespace GrimQuarter.Engine;

/// <summary>An object of a scene: name, tag, layer, active flag, placement and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private int layer;
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Placement = new Placement(this);
        CreationIndex = scene.NextCreationIndex();
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Placement Placement { get; }
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; internal set; }
    internal long CreationIndex { get; }

    /// <summary>Layer 0..31; physics and cameras filter by it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            if (layer == value)
                return;
            layer = value;
            Scene.OnLayerChanged(this);
        }
    }

    /// <summary>Sets the layer of this object and every descendant.</summary>
    public void SetLayerRecursively(int value)
    {
        Layer = value;
        foreach (var c in Placement.Children)
            c.Object.SetLayerRecursively(value);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
                return false;
            for (var p = Placement; p != null; p = p.Parent)
            {
                if (!p.Object.activeSelf)
                    return false;
            }
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now != wasActive)
            Scene.OnActiveChanged(this, now);
    }

    /// <summary>Adds a component of type T; a behaviour gets its creation call now if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component made by the caller (with fields already set).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.ObjectOrNull != null)
            throw new InvalidOperationException("A component belongs to one object.");
        c.ObjectOrNull = this;
        components.Add(c);
        Scene.OnComponentAdded(c);
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First T on this object or a descendant (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        // Indexed: a foreach over the read-only view would box its enumerator at every level.
        var children = Placement.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Object.IsDestroyed)
                continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
            return;
        GetComponents(results);
        var children = Placement.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Object.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First T on this object or an ancestor; inactive ones only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var p = Placement; p != null; p = p.Parent)
        {
            if (!includeInactive && !p.Object.ActiveInHierarchy)
                continue;
            var found = p.Object.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var p = Placement; p != null; p = p.Parent)
        {
            if (!includeInactive && !p.Object.ActiveInHierarchy)
                continue;
            p.Object.GetComponents(results);
        }
    }

    /// <summary>
    /// Calls the operation named op on every behaviour of this object that has one (public or not,
    /// no parameters). Nobody answering is fine. Inactive or destroyed objects get nothing.
    /// </summary>
    public void Send(string op) => Messages.Send(this, op, Messages.Reach.Object);

    /// <summary>Like <see cref="Send(string)"/>, passing arg to operations that take one parameter.</summary>
    public void Send<T>(string op, T arg) => Messages.Send(this, op, arg, Messages.Reach.Object);

    /// <summary>Sends to this object, then to each ancestor in turn.</summary>
    public void SendUpwards(string op) => Messages.Send(this, op, Messages.Reach.Ancestors);

    public void SendUpwards<T>(string op, T arg) => Messages.Send(this, op, arg, Messages.Reach.Ancestors);

    /// <summary>Sends to this object and every descendant.</summary>
    public void Broadcast(string op) => Messages.Send(this, op, Messages.Reach.Descendants);

    public void Broadcast<T>(string op, T arg) => Messages.Send(this, op, arg, Messages.Reach.Descendants);

    public override string ToString() => $"{Name} ({Tag}, layer {Layer})";
}
