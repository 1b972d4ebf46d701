namespace GrimQuarter.Engine;

/// <summary>
/// A named factory for a hierarchy of objects: Build fills a fresh root with components and
/// children. Copies are made with <see cref="Scene.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Placement?)"/>.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    public void Build(SceneObject root) => build(root);

    public override string ToString() => Name;
}

/// <summary>A scene the app can load: its name, its build index and the code that builds it.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);
