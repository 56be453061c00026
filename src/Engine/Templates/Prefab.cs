namespace Tilepath.Engine;

/// <summary>
/// A template of scene objects: a named builder that makes a fresh object tree each time it is
/// instantiated. The builder gets the scene and the parent to build under (null for a root).
/// </summary>
public sealed class Prefab
{
    private readonly Func<Scene, Transform?, GameObject> build;

    public Prefab(string name, Func<Scene, Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => Instantiate(Runtime.Scene, parent);

    public GameObject Instantiate(Scene scene, Transform? parent)
    {
        var go = build(scene, parent);
        if (parent != null && go.transform.parent != parent) go.transform.SetParent(parent, false);
        return go;
    }

    public override string ToString() => Name;
}
