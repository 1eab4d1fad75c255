namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => ObjectLists.Remove(_roots, o);

    internal int IndexOfRoot(SceneObject o) => ObjectLists.IndexOf(_roots, o);

    internal void MoveRoot(SceneObject o, int index)
    {
        ObjectLists.Remove(_roots, o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }
}
